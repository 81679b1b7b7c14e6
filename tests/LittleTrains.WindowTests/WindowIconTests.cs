using System.Globalization;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The window carries the game's own icon, as the desktop reads it (the X window's icon property).</summary>
[Collection("real window")]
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
        using var host = new HostProcess(_dir.FullName, "--windowed", "640x400", "--screenshot", Path.Combine(_dir.FullName, "s.png"), "--after", "6");
        var wid = WindowTests.Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
        Assert.False(string.IsNullOrEmpty(wid), "the window did not appear");
        Thread.Sleep(500);
        var text = WindowTests.Run(10, "xprop", "-id", wid, "-notype", "32c", "_NET_WM_ICON");
        var start = text.IndexOf('=');
        Assert.True(start > 0, $"the window has no icon: {text}");
        var values = text[(start + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => ulong.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal((128ul, 128ul), (values[0], values[1]));
        Assert.Equal(2 + 128 * 128, values.Length);

        // The very picture of our SVG, not the toolkit's default: compare with it drawn here, pixel by pixel.
        var svg = File.ReadAllText(Path.Combine(GameContent.FindContentDir(), "art", "icon", "little_trains.svg"));
        var rgba = WindowIcon.Draw(svg, 128);
        long off = 0;
        for (var i = 0; i < 128 * 128; i++)
        {
            var argb = (uint)values[2 + i];
            off += Math.Abs((int)((argb >> 16) & 0xFF) - rgba[4 * i])
                 + Math.Abs((int)((argb >> 8) & 0xFF) - rgba[4 * i + 1])
                 + Math.Abs((int)(argb & 0xFF) - rgba[4 * i + 2])
                 + Math.Abs((int)(argb >> 24) - rgba[4 * i + 3]);
        }
        Assert.True(off / (128.0 * 128 * 4) < 2.0, $"the window's icon is not the game's (mean difference {off / (128.0 * 128 * 4):0.0} per channel)");
        // And it is a picture, not an empty square: the corners are clear, the middle is drawn.
        Assert.Equal(0, rgba[3]);
        Assert.Equal(255, rgba[4 * (64 * 128 + 64) + 3]);
    }
}
