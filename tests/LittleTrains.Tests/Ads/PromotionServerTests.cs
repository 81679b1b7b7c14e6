using System.Text;
using LittleTrains.Platform;
using LittleTrains.Tests.Ads;
using Xunit;
using LittleTrains.Ads;

namespace LittleTrains.Tests.Ads;

/// <summary>
/// A promotion server on this machine that misbehaves for the first title (the second is served well): the game
/// takes nothing it should not, opens no link it should not, and its log stays short and printable.
/// </summary>
public class PromotionServerTests
{
    private static readonly byte[] Binary = Enumerable.Range(0, 256).Select(b => (byte)b).Concat("\u001b[2J\u001b]0;owned\u0007"u8.ToArray()).ToArray();

    // (what the server does for title 0, whether its picture shows, whether a press opens its link)
    public static TheoryData<string, bool, bool> Misbehaviours => new()
    {
        { "404 with a page", false, false },
        { "503 with a page", false, false },
        { "endless body", false, false },
        { "slow", false, false },
        { "undecodable picture", false, true },
        { "non-web link", true, false },
        { "binary text", true, false },
        { "long status text", true, true },
    };

    [Theory]
    [MemberData(nameof(Misbehaviours))]
    public void A_misbehaving_server_costs_only_its_own_title(string what, bool shows, bool opens)
    {
        using var rig = new PromoRig(panels: new[] { 0, 1 }, timeout: TimeSpan.FromMilliseconds(400), maxBytes: 100_000);
        var server = rig.Server;
        rig.ServeGood(0);
        rig.ServeGood(1);
        switch (what)
        {
            case "404 with a page":
            case "503 with a page":
                var status = what.StartsWith("404", StringComparison.Ordinal) ? 404 : 503;
                foreach (var leaf in new[] { "link.txt", "status.txt" }) server.Answer($"/t0/{leaf}", status, "https://error.example/page");
                server.Answer("/t0/picture.png", status, PromoRig.Png(), "image/png");
                break;
            case "endless body":
                foreach (var leaf in new[] { "link.txt", "status.txt", "picture.png" }) server.Endless($"/t0/{leaf}");
                break;
            case "slow":
                foreach (var leaf in new[] { "link.txt", "status.txt", "picture.png" }) server.Stall($"/t0/{leaf}");
                break;
            case "undecodable picture":
                server.Answer("/t0/picture.png", 200, new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0, 0, 13, 1, 2, 3 }, "image/png");
                break;
            case "non-web link":
                server.Answer("/t0/link.txt", 200, "file:///etc/passwd");
                break;
            case "binary text":
                server.Answer("/t0/link.txt", 200, Binary);
                server.Answer("/t0/status.txt", 200, Binary);
                break;
            case "long status text":
                server.Answer("/t0/status.txt", 200, Encoding.UTF8.GetBytes(new string('s', 90_000)));
                break;
        }

        rig.StartMenu();
        rig.Load("Promo");
        rig.Until(() => PromoRig.Shows(rig.Panel(1)) || !shows || PromoRig.Shows(rig.Panel(0)));
        if (shows) rig.Until(() => PromoRig.Shows(rig.Panel(0)));
        else if (what != "non-web link" && what != "binary text") rig.WaitForFailures(rig.Manager._links[0].ImageUrl, 2);
        rig.Runner.Frame();

        // The well-served title is whole whatever the other one did.
        var good = rig.Manager._links[1];
        Assert.Equal((PromoRig.GoodLink, "live"), (good.Link, good.shouldShow));
        Assert.True(PromoRig.Shows(rig.Panel(1)), $"{what}: the good title's panel is hidden");

        Assert.True(shows == PromoRig.Shows(rig.Panel(0)), $"{what}: the panel {(shows ? "is hidden" : "shows")}");
        rig.Panel(0).Require<LoadCp>().OpenLink();
        Assert.True(opens == (rig.Device.Opened.Count == 1), $"{what}: opened {string.Join(", ", rig.Device.Opened)}");

        // What the server sent reaches the log only as a short, printable excerpt (the press's own "link is" line aside).
        foreach (var line in rig.Runner.Log.Lines.Where(l => !l.Text.StartsWith("link is ", StringComparison.Ordinal)))
        {
            Assert.True(line.Text.Length <= 1300, $"{what}: a log line of {line.Text.Length} characters");
            Assert.False(line.Text.Any(c => char.IsControl(c) && c != '\n'), $"{what}: a log line with control characters: {line.Text[..Math.Min(80, line.Text.Length)]}");
        }
        Assert.DoesNotContain(rig.Runner.Log.Lines, l => l.Level == LogLevel.Error);
        // Only the stalled title's downloads ran into the timeout: at least its three and its panel's own try of the picture.
        Assert.True(what == "slow" ? rig.TimedOut >= 4 : rig.TimedOut == 0, $"{what}: {rig.TimedOut} downloads timed out");
    }
}
