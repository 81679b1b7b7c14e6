/*
 * Breaks a YAML file on purpose, runs the program on it as a separate process and reads the
 * outcome from the log, the exit code and a screenshot. A broken scene file is passed by argument,
 * while a broken menu or sprite catalog is written into a private copy of the build made by
 * CopyFolder. The three outcomes differ: a bad scene leads to the menu and code 0, a bad menu to a
 * screen that a press closes with code 1, and a bad catalog to code 1 with no press needed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using SkiaSharp;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The real window when a scene cannot be built: back to the menu, or for the menu itself a plain screen that quits on a press.</summary>
public sealed class BrokenSceneWindowTests : IDisposable
{
    private const string Broken = "objects:\n  - name: Half\n  - name: A\n    position: [1, 2\n    scale: [1, 1]\n";
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-broken");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [WindowFact]
    public void A_scene_that_cannot_be_built_goes_back_to_the_menu()
    {
        var scene = Path.Combine(_dir.FullName, "broken.yaml");
        File.WriteAllText(scene, Broken);
        var shot = Path.Combine(_dir.FullName, "shot.png");
        using var host = new HostProcess(_dir.FullName, "--scene-file", scene, "--windowed", "640x400", "--screenshot", shot, "--after", "1");
        var code = host.WaitForExit();

        Assert.True(code == 0, $"exit code {code}:\n{host.Output}");
        var output = host.Output;
        // The position found here anchors the next two checks: the line number must stand in the
        // same output line as this message, and the menu must be logged after it. A menu line from
        // before the failure would not count, nor would a missing one, as -1 is not above it.
        var failed = output.IndexOf("could not be built", StringComparison.Ordinal);
        Assert.True(failed >= 0, output);
        Assert.Contains(":5:", output[failed..output.IndexOf('\n', failed)], StringComparison.Ordinal);
        Assert.True(output.IndexOf("scene 0 \"MainMenu\"", failed, StringComparison.Ordinal) > failed, $"the menu did not follow:\n{output}");
        using var bmp = SKBitmap.Decode(shot);
        var colours = new HashSet<SKColor>();
        // Every fifth pixel each way is enough: a 640 x 400 picture gives 128 x 80 = 10240
        // samples, and a plain screen has far fewer than 200 colours.
        for (var y = 0; y < bmp.Height; y += 5)
            for (var x = 0; x < bmp.Width; x += 5)
                colours.Add(bmp.GetPixel(x, y));
        Assert.True(colours.Count > 200, $"only {colours.Count} colours: the menu is not on show");
    }

    [WindowFact(Tool = "xdotool")]
    public void A_menu_that_cannot_be_built_shows_a_plain_screen_that_a_press_closes()
    {
        // The game's own build with its menu file broken.
        var copy = Path.Combine(_dir.FullName, "game");
        // The menu file is broken in a copy, because the other tests run from the same output
        // folder.
        CopyFolder(HostProcess.OutputDir, copy);
        File.WriteAllText(Path.Combine(copy, "content", "scenes", "menu.yaml"), Broken);
        using var game = new HostProcess(_dir.FullName, copy, new Dictionary<string, string?> { [LittleTrains.Desktop.PlayReport.Variable] = "1" }, "--windowed", "640x400");
        // The press comes once the error screen is drawn and the game has stepped on a few frames.
        WindowSession.Until(game, () => game.Output.Contains("first frame drawn", StringComparison.Ordinal)
                                        && game.Output.Contains(WindowSession.ReportTime, StringComparison.Ordinal), "the error screen");
        // The button goes down here and up only after the log has reported the press, so both
        // cannot fall within one frame.
        game.Run(10, "xdotool", "mousemove", "--window", WindowSession.Window(game), "320", "200", "mousedown", "1");
        WindowSession.Until(game, () => game.Output.Contains("play report: pointer down at 320,200", StringComparison.Ordinal), "the press");
        game.Run(10, "xdotool", "mouseup", "1");
        var code = game.WaitForExit(WindowSession.Deadline);

        var log = game.Output;
        Assert.Contains("scenes/menu.yaml:5", log, StringComparison.Ordinal);
        Assert.Contains("nothing could be shown; the game ends", log, StringComparison.Ordinal);
        Assert.True(code == 1, $"exit code {code}:\n{log}");
    }

    [Fact]
    public void A_list_left_open_in_the_sprite_catalog_stops_the_start_with_its_file_and_line()
    {
        var copy = Path.Combine(_dir.FullName, "game");
        CopyFolder(HostProcess.OutputDir, copy);
        var catalog = Path.Combine(copy, "content", "sprites.yaml");
        var lines = File.ReadAllLines(catalog).ToList();
        // The primer's colours put in a list that is never closed, before the next key.
        var primer = lines.FindIndex(l => l.StartsWith("primer: {", StringComparison.Ordinal));
        // "primer: { a }" becomes "primer: [ { a }", with nothing to close the bracket. Had the
        // catalog no such line, the index would be -1 and the test would stop here with an
        // exception.
        lines[primer] = "primer: [ " + lines[primer]["primer: ".Length..];
        File.WriteAllLines(catalog, lines);

        using var game = new HostProcess(_dir.FullName, copy, new Dictionary<string, string?>());
        var code = game.WaitForExit(WindowSession.Deadline);
        var text = game.Output;

        Assert.True(code == 1, $"exit code {code}:\n{text}");
        Assert.Contains("sprites.yaml:", text, StringComparison.Ordinal);
        Assert.Contains("the game's content has a mistake", text, StringComparison.Ordinal);
        // The .NET runtime prints these words when an exception escapes the program, so their
        // absence shows that the mistake was caught and reported.
        Assert.DoesNotContain("Unhandled exception", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Makes the whole folder tree first and then copies the files, since File.Copy does not create
    /// missing folders. An existing target file makes it throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Covers a source without subfolders, where the loop above creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            // Carries the execute permission over so that the copied program can be started; the
            // call is not supported on Windows.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }
}
