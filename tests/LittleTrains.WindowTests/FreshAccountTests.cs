using System.Diagnostics;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The game started by a user who has never run it: no data folder yet, started from some other folder.</summary>
public sealed class FreshAccountTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-fresh");

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    [Fact]
    public async Task The_log_and_settings_go_to_the_users_data_folder_not_where_the_game_was_started()
    {
        var home = Directory.CreateDirectory(Path.Combine(_dir.FullName, "home")).FullName;
        var started = Directory.CreateDirectory(Path.Combine(_dir.FullName, "elsewhere")).FullName;
        var exe = Path.Combine(HostProcess.OutputDir, "LittleTrains");
        var psi = new ProcessStartInfo(File.Exists(exe) ? exe : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = started };
        if (!File.Exists(exe)) psi.ArgumentList.Add(Path.Combine(HostProcess.OutputDir, "LittleTrains.dll"));
        // A scene past the table: the game sets up its files, then stops before any window opens.
        psi.ArgumentList.Add("--scene");
        psi.ArgumentList.Add("999");
        psi.Environment["HOME"] = home;
        psi.Environment.Remove("XDG_DATA_HOME");
        using var game = Process.Start(psi)!;
        var reading = game.StandardOutput.ReadToEndAsync();
        var readingErrors = game.StandardError.ReadToEndAsync();
        Assert.True(game.WaitForExit(60_000), "the game did not stop");
        var text = await reading;
        var errors = await readingErrors;

        Assert.True(game.ExitCode == 2, $"exit code {game.ExitCode}: {text}{errors}");
        Assert.True(Directory.Exists(Path.Combine(home, ".local", "share", "LittleTrains")), $"no data folder: {errors}");
        Assert.Empty(Directory.GetFileSystemEntries(started));
    }
}
