using System.Globalization;
using LittleTrains.Platform;

// write PATH: reads "trial" from the settings at PATH and saves trial + 1, + 2, ... for ever, saying
// "W n" before each save of n and "D n" once it returned, so whoever kills it knows what may be on disk.
// default-path: saves one value at the game's default settings path and prints that path.
var log = new GameLog(console: false);
var trial = Setting.Number("trial", 0, 0, int.MaxValue);
var twice = Setting.Number("twice", 0, 0, int.MaxValue);
var probe = Setting.Switch("probe");
switch (args.FirstOrDefault())
{
    case "write" when args.Length == 2:
    {
        var store = new SettingsStore(args[1], log);
        var n = store.Get(trial);
        Console.Out.WriteLine($"R {n.ToString(CultureInfo.InvariantCulture)}");
        while (true)
        {
            n++;
            var text = n.ToString(CultureInfo.InvariantCulture);
            Console.Out.WriteLine($"W {text}");
            store.Set(trial, n);
            // A second key changes with it, so a save half on disk would show as a mismatch.
            store.Set(twice, 2 * n);
            Console.Out.WriteLine($"D {text}");
            foreach (var line in log.Lines) Console.Out.WriteLine($"E {line.Text}");
            log.Clear();
        }
    }
    case "default-path":
    {
        var path = SettingsStore.DefaultPath();
        new SettingsStore(path, log).Set(probe, true);
        Console.Out.WriteLine(path);
        foreach (var line in log.Lines) Console.Out.WriteLine($"E {line.Text}");
        return 0;
    }
    default:
        Console.Error.WriteLine("usage: LittleTrains.SettingsDriver write PATH | default-path");
        return 2;
}
