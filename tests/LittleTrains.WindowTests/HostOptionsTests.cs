/*
 * Checks the contract of HostOptions.Parse: a command line gives either an options object and a
 * null error, or a null object and an error saying what is wrong. Two tests read the parsed values
 * back, for an empty command line and for a long one. Two theories then run accepted and refused
 * command lines row by row. The tests share no state and open no window, so they run in any order.
 */
using LittleTrains.Desktop;
using Xunit;

namespace LittleTrains.WindowTests;

public class HostOptionsTests
{
    [Fact]
    public void NoArgumentsMeansTheFirstSceneInAWindowWithSoundAndTheGate()
    {
        var o = HostOptions.Parse(Array.Empty<string>(), out var error)!;
        // Checked before any property is read, so a refused command line fails here and shows its
        // message, not as a null reference below.
        Assert.Null(error);
        Assert.Equal(0, o.Scene);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Seed);
        Assert.False(o.Mute || o.Fullscreen || o.HideCursor || o.NoParentGate || o.Help);
        Assert.Null(o.Windowed);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // The seed's value starts with a dash and is still read as a value, while "--scene --mute"
        // below counts as a missing one.
        var o = HostOptions.Parse(new[]
        {
            "--scene", "3", "--screenshot", "out/a.png", "--after", "2.5", "--screenshots", "out/s", "--every", "0.25",
            "--settings", "my settings.json", "--seed", "-7", "--mute", "--windowed", "900x600", "--hide-cursor", "--no-parent-gate",
        }, out var error)!;
        Assert.Null(error);
        Assert.Equal(3, o.Scene);
        Assert.Equal("out/a.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.ScreenshotAfter);
        Assert.Equal("out/s", o.ScreenshotsPrefix);
        Assert.Equal(0.25, o.ScreenshotsEvery);
        Assert.Equal("my settings.json", o.SettingsPath);
        Assert.Equal(-7, o.Seed);
        Assert.True(o.Mute && o.HideCursor && o.NoParentGate);
        Assert.Equal((900, 600), o.Windowed);
        // Parse refuses --fullscreen beside --windowed, so it can only be seen off here.
        Assert.False(o.Fullscreen);
    }

    /// <summary>
    /// Edge cases that must stay accepted: a capital X in the size, and zero seconds for --after,
    /// though --every refuses zero.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("--help")]
    [InlineData("--screenshot", "x.png")]
    [InlineData("--windowed", "160X120")]
    [InlineData("--after", "0", "--screenshot", "x.png")]
    [InlineData("--scene-file", "scenes/test.yaml")]
    public void GoodCommandLines(params string[] args)
    {
        Assert.NotNull(HostOptions.Parse(args, out var error));
        Assert.Null(error);
    }

    /// <summary>
    /// The first string of each row is the expected message and the rest are the arguments.
    /// 99999999999 has only digits but exceeds an int's 2147483647.
    /// </summary>
    [Theory]
    [InlineData("unknown option --bogus", "--bogus")]
    [InlineData("unexpected argument \"scene\"", "scene", "2")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--mute")]
    [InlineData("--scene wants a whole number", "--scene", "two")]
    [InlineData("--scene wants a whole number", "--scene", "-1")]
    [InlineData("--scene wants a whole number", "--scene", "1.5")]
    [InlineData("--seed wants a whole number", "--seed", "99999999999")]
    [InlineData("--after wants seconds", "--screenshot", "a.png", "--after", "soon")]
    [InlineData("--every wants seconds above 0", "--screenshots", "s", "--every", "0")]
    [InlineData("--windowed wants a size", "--windowed", "900")]
    [InlineData("--windowed wants a size", "--windowed", "900x")]
    [InlineData("--windowed wants a size", "--windowed", "10x10")]
    [InlineData("--windowed wants a size", "--windowed", "-900x600")]
    [InlineData("--after needs --screenshot", "--after", "2")]
    [InlineData("--every needs --screenshots", "--every", "2")]
    [InlineData("--fullscreen and --windowed cannot both be given", "--fullscreen", "--windowed", "900x600")]
    [InlineData("--scene and --scene-file cannot both be given", "--scene", "1", "--scene-file", "t.yaml")]
    [InlineData("--scene-file needs a value", "--scene-file")]
    [InlineData("option --mute is given twice", "--mute", "--mute")]
    [InlineData("option --scene is given twice", "--scene", "1", "--scene", "2")]
    public void BadCommandLinesSayWhatIsWrong(string message, params string[] args)
    {
        Assert.Null(HostOptions.Parse(args, out var error));
        Assert.NotNull(error);
        // Matches a case-sensitive part of the error, so Parse may add words around it.
        Assert.Contains(message, error);
    }
}
