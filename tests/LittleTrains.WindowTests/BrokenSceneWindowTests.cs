using System.Diagnostics;
using System.Globalization;
using System.Text;
using SkiaSharp;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The real window when a scene cannot be built: back to the menu, or for the menu itself a plain screen that quits on a press.</summary>
[Collection("real window")]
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
        var failed = output.IndexOf("could not be built", StringComparison.Ordinal);
        Assert.True(failed >= 0, output);
        Assert.Contains(":5:", output[failed..output.IndexOf('\n', failed)], StringComparison.Ordinal);
        Assert.True(output.IndexOf("scene 0 \"MainMenu\"", failed, StringComparison.Ordinal) > failed, $"the menu did not follow:\n{output}");
        using var bmp = SKBitmap.Decode(shot);
        var colours = new HashSet<SKColor>();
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
        CopyFolder(HostProcess.OutputDir, copy);
        File.WriteAllText(Path.Combine(copy, "content", "scenes", "menu.yaml"), Broken);
        var exe = Path.Combine(copy, "LittleTrains");
        var psi = new ProcessStartInfo(File.Exists(exe) ? exe : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir.FullName };
        if (!File.Exists(exe)) psi.ArgumentList.Add(Path.Combine(copy, "LittleTrains.dll"));
        foreach (var a in new[] { "--windowed", "640x400", "--settings", Path.Combine(_dir.FullName, "settings.json") }) psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment["LITTLETRAINS_PROMO_BASE"] = "http://127.0.0.1:9";
        var output = new StringBuilder();
        using var game = new Process { StartInfo = psi };
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            var wid = WindowTests.Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
            Assert.False(string.IsNullOrEmpty(wid), "the window did not appear");
            var giveUp = DateTime.UtcNow.AddSeconds(30);
            while (!Text(output).Contains("first frame drawn", StringComparison.Ordinal) && DateTime.UtcNow < giveUp) Thread.Sleep(50);
            Thread.Sleep(300);
            WindowTests.Run(10, "xdotool", "mousemove", "--window", wid, "320", "200", "click", "1");
            Assert.True(game.WaitForExit(30_000), $"a press did not close the error screen:\n{Text(output)}");
            game.WaitForExit();
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }

        var log = Text(output);
        Assert.Contains("scenes/menu.yaml:5", log, StringComparison.Ordinal);
        Assert.Contains("nothing could be shown; the game ends", log, StringComparison.Ordinal);
        Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode}:\n{log}");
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
        lines[primer] = "primer: [ " + lines[primer]["primer: ".Length..];
        File.WriteAllLines(catalog, lines);

        var exe = Path.Combine(copy, "LittleTrains");
        var psi = new ProcessStartInfo(File.Exists(exe) ? exe : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _dir.FullName };
        if (!File.Exists(exe)) psi.ArgumentList.Add(Path.Combine(copy, "LittleTrains.dll"));
        psi.ArgumentList.Add("--settings");
        psi.ArgumentList.Add(Path.Combine(_dir.FullName, "settings.json"));
        using var game = Process.Start(psi)!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "the game did not stop");
        var text = stdout.Result + stderr.Result;

        Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode}:\n{text}");
        Assert.Contains("sprites.yaml:", text, StringComparison.Ordinal);
        Assert.Contains("the game's content has a mistake", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", text, StringComparison.Ordinal);
    }

    private static string Text(StringBuilder sb)
    {
        lock (sb) return sb.ToString();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            File.Copy(file, target);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(target, File.GetUnixFileMode(file));
        }
    }
}
