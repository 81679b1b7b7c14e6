using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using LittleTrains.Platform;
using LittleTrains.Tests.Services;
using Xunit;

namespace LittleTrains.Tests.Services;

/// <summary>
/// The game's store in its own process, writing settings in a loop, killed with SIGKILL at random moments: the file
/// always reads back whole, as the value before the save being made or the value after it, and no temporary
/// files gather beside it.
/// </summary>
public class SettingsDurabilityTests
{
    private const int Lanes = 4;
    private const int TrialsPerLane = 75;

    [Fact]
    public async Task Killed_at_any_moment_the_file_holds_the_old_or_the_new_value()
    {
        using var folder = new ScratchFolder();
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(() => RunLane(folder.Path, lane))).ToArray();
        var counts = await Task.WhenAll(lanes);

        // The trials were real: most kills landed while saves were going on.
        Assert.True(counts.Sum() > Lanes * TrialsPerLane / 2, $"only {counts.Sum()} trials were killed during a save");
    }

    private static int RunLane(string root, int lane)
    {
        var dir = Path.Combine(root, $"lane{lane}");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        var random = new Random(1000 + lane);
        var before = 0;
        var beforeTwice = 0;
        var duringSaves = 0;
        for (var trial = 0; trial < TrialsPerLane; trial++)
        {
            var output = new List<string>();
            using (var driver = Driver.Start(output, "write", path))
            {
                // Mostly once the store is open and saving; now and then while it is still starting.
                if (trial % 8 == 0) Thread.Sleep(random.Next(0, 120));
                else
                {
                    Driver.WaitFor(output, l => l.StartsWith('D'), driver);
                    Thread.Sleep(random.Next(0, 25));
                }
                driver.Kill();
                driver.WaitForExit();
            }

            string[] lines;
            lock (output) lines = output.ToArray();
            var place = $"lane {lane}, trial {trial}: {string.Join(" | ", lines.TakeLast(4))}";
            Assert.DoesNotContain(lines, l => l.StartsWith('E'));
            var started = lines.Where(l => l.StartsWith('W')).Select(Number).ToList();
            var done = lines.Where(l => l.StartsWith('D')).Select(Number).ToList();
            if (started.Count > 0) duringSaves++;

            // Whole and valid as the game writes it: a strict JSON object of whole numbers.
            var (trialValue, twice) = ReadStrictly(path, before, place);
            var old = done.Count > 0 ? done[^1] : before;
            var @new = started.Count > 0 ? started[^1] : before;
            Assert.True(trialValue == old || trialValue == @new, $"{place}: the file holds {trialValue}, not {old} or {@new}");
            // The second key is saved just after the first, so it is the pair's own, the one before, or (a run killed
            // between the two saves of its first pair) what the file held when this run began.
            Assert.True(twice == 2 * trialValue || twice == 2 * (trialValue - 1) || twice == beforeTwice || trialValue == 0,
                $"{place}: twice is {twice} beside {trialValue}");

            // Nothing piles up: at most the one temporary file of the save that was cut short.
            var names = Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order().ToArray();
            Assert.True(names.All(n => n is "settings.json" or "settings.json.tmp"), $"{place}: {string.Join(", ", names)}");

            // The game's own reading of it agrees, finds nothing to complain about, and clears away the temporary
            // file of a save that was cut short, though it saves nothing itself.
            var log = GameLog.Quiet();
            Assert.Equal(trialValue, new SettingsStore(path, log).GetInt("trial"));
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            Assert.False(File.Exists(path + ".tmp"), $"{place}: the temporary file stayed");
            before = trialValue;
            beforeTwice = twice;
        }

        // The next ordinary save leaves the settings file alone in its folder.
        new SettingsStore(path, GameLog.Quiet()).SetInt("trial", before + 1);
        Assert.Equal(new[] { "settings.json" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        return duringSaves;
    }

    private static (int Trial, int Twice) ReadStrictly(string path, int before, string place)
    {
        if (!File.Exists(path))
        {
            Assert.True(before == 0, $"{place}: the settings file is gone");
            return (0, 0);
        }

        var bytes = File.ReadAllBytes(path);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var trial = doc.RootElement.TryGetProperty("trial", out var t) ? t.GetInt32() : 0;
            var twice = doc.RootElement.TryGetProperty("twice", out var w) ? w.GetInt32() : 0;
            return (trial, twice);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Assert.Fail($"{place}: the file is not whole ({bytes.Length} bytes): {e.Message}");
            throw;
        }
    }

    private static int Number(string line) => int.Parse(line.AsSpan(2), NumberStyles.Integer, CultureInfo.InvariantCulture);

    [Fact]
    public void On_a_fresh_account_the_settings_go_to_the_users_data_folder()
    {
        using var home = new ScratchFolder();
        using var started = new ScratchFolder();
        var output = new List<string>();
        using (var driver = Driver.Start(output, started.Path, new Dictionary<string, string?> { ["HOME"] = home.Path, ["XDG_DATA_HOME"] = null }, "default-path"))
        {
            Assert.True(driver.WaitForExit(60_000), "the driver did not finish");
            driver.WaitForExit();
            Assert.Equal(0, driver.ExitCode);
        }

        var expected = Path.Combine(home.Path, ".local", "share", "LittleTrains", "settings.json");
        Assert.Equal(new[] { expected }, output);
        Assert.True(File.Exists(expected));
        Assert.Empty(Directory.GetFileSystemEntries(started.Path));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_costs_the_saving_not_the_start()
    {
        using var started = new ScratchFolder();
        // The home folder sits below a plain file, so nothing can be made inside it.
        var blocker = Path.Combine(started.Path, "blocker");
        File.WriteAllText(blocker, "");
        var home = Path.Combine(blocker, "home");
        var output = new List<string>();
        using (var driver = Driver.Start(output, started.Path, new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null }, "default-path"))
        {
            Assert.True(driver.WaitForExit(60_000), "the driver did not finish");
            driver.WaitForExit();
            Assert.True(driver.ExitCode == 0, string.Join("\n", output));
        }

        Assert.Equal(Path.Combine(home, ".local", "share", "LittleTrains", "settings.json"), output.First(l => !l.StartsWith("E ", StringComparison.Ordinal)));
        Assert.Contains(output, l => l.StartsWith("E settings could not be saved", StringComparison.Ordinal));
        Assert.Equal(new[] { blocker }, Directory.GetFileSystemEntries(started.Path));
    }

    private static class Driver
    {
        public static Process Start(List<string> output, params string[] args) => Start(output, null, null, args);

        public static Process Start(List<string> output, string? workDir, IDictionary<string, string?>? env, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = workDir ?? AppContext.BaseDirectory,
            };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "LittleTrains.SettingsDriver.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["DOTNET_TieredPGO"] = "0";
            if (env != null)
            {
                foreach (var (k, v) in env)
                {
                    if (v == null) psi.Environment.Remove(k);
                    else psi.Environment[k] = v;
                }
            }

            var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.Add("E " + e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return p;
        }

        // The long cut-off only keeps a broken driver from hanging the run; nothing here measures speed.
        public static void WaitFor(List<string> output, Func<string, bool> seen, Process driver)
        {
            var giveUp = DateTime.UtcNow.AddSeconds(30);
            while (true)
            {
                lock (output)
                {
                    if (output.Any(seen)) return;
                }
                if (driver.HasExited || DateTime.UtcNow > giveUp)
                {
                    lock (output) Assert.Fail($"the driver stopped before saving: {string.Join(" | ", output)}");
                }
                Thread.Sleep(1);
            }
        }
    }
}
