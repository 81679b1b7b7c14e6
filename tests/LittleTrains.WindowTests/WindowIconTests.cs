using System.Globalization;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The window carries the game's own icon, as the desktop reads it (the X window's icon property).</summary>
public sealed class WindowIconTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-icon");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [WindowFact(Tool = "xprop")]
    public void TheWindowShowsTheGamesOwnIcon()
    {
        using var host = new HostProcess(_dir.FullName, "--windowed", "640x400", "--screenshot", Path.Combine(_dir.FullName, "s.png"), "--after", "60");
        var svg = File.ReadAllText(Path.Combine(GameContent.FindContentDir(), "art", "icon", "little_trains.svg"));
        var ours = WindowIcon.Draw(svg, 128);
        // A picture, not an empty square: the corners are clear, the middle is drawn.
        Assert.Equal(0, ours[3]);
        Assert.Equal(255, ours[4 * (64 * 128 + 64) + 3]);

        // Looked up again until our icon shows: while the window opens, the graphics set-up may briefly show and
        // close a first window of the same name, and the toolkit's own icon is there until the game puts its own.
        var seen = "no window";
        bool Ours()
        {
            var wid = host.Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
            if (wid.Length == 0) return false;
            seen = Compare(host.Run(10, "xprop", "-id", wid, "-notype", "32c", "_NET_WM_ICON"), ours);
            return seen == "ours";
        }
        try
        {
            WindowSession.Until(host, Ours, "the game's icon on the window");
        }
        catch (TimeoutException)
        {
            Assert.Fail($"the window never showed the game's icon: {seen}\n{host.Output}");
        }
    }

    /// <summary>"ours" when the property holds our 128 px picture, else what it holds.</summary>
    private static string Compare(string xprop, byte[] rgba)
    {
        var start = xprop.IndexOf('=');
        if (start < 0) return $"no icon ({xprop.Trim()})";
        var values = xprop[(start + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => ulong.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        if (values.Length < 2 || values[0] != 128 || values[1] != 128 || values.Length != 2 + 128 * 128)
            return $"an icon of {(values.Length > 1 ? $"{values[0]} x {values[1]}" : "no size")}";
        // The very picture of our SVG, not the toolkit's default: compare with it drawn here, pixel by pixel.
        long off = 0;
        for (var i = 0; i < 128 * 128; i++)
        {
            var argb = (uint)values[2 + i];
            off += Math.Abs((int)((argb >> 16) & 0xFF) - rgba[4 * i])
                 + Math.Abs((int)((argb >> 8) & 0xFF) - rgba[4 * i + 1])
                 + Math.Abs((int)(argb & 0xFF) - rgba[4 * i + 2])
                 + Math.Abs((int)(argb >> 24) - rgba[4 * i + 3]);
        }
        var mean = off / (128.0 * 128 * 4);
        return mean < 2.0 ? "ours" : $"another 128 px picture (mean difference {mean:0.0} per channel)";
    }
}
