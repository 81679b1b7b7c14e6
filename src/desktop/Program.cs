using System.Diagnostics;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

public static class Program
{
    /// <summary>Exit code for a command line that could not be read.</summary>
    public const int BadCommandLine = 2;

    [STAThread]
    public static int Main(string[] args)
    {
        var sinceStart = Stopwatch.StartNew();
        var options = HostOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"LittleTrains: {error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return BadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (WindowCheck.BeforeWindow() is { } noDisplay)
        {
            Console.Error.WriteLine(WindowCheck.Message(noDisplay));
            return 1;
        }

        _ = SvgArt.WarmUp();
        var log = new GameLog(console: true, filePath: Boot.LogFile());
        var runtime = new Runtime(log, options.Seed ?? Environment.TickCount) { StrictErrors = false };
        runtime.Scenes.MenuOnFailure = true;
        if (!Boot.Prepare(runtime, options, out var contentRoot, out var problem))
        {
            Console.Error.WriteLine($"LittleTrains: {problem}");
            return problem!.StartsWith("--scene", StringComparison.Ordinal) ? BadCommandLine : 1;
        }

        if (options.Train is { } train && !PlayStart.Choose(runtime, train - 1, options.Paint, out var paintProblem))
        {
            Console.Error.WriteLine($"LittleTrains: --paint: {paintProblem}");
            return BadCommandLine;
        }

        try
        {
            using var game = new HostGame(runtime, options, contentRoot, sinceStart, _ => LoadFirstScene(runtime, options.Scene));
            game.Run();
            return game.ScreenshotFailed || runtime.Scenes.Broken ? 1 : 0;
        }
        catch (NoWindowException e)
        {
            log.Info(e.Message);
            Console.Error.WriteLine(WindowCheck.Message(e.Message));
            return 1;
        }
        catch (Exception e)
        {
            log.Error($"the window failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            Console.Error.WriteLine(WindowCheck.Message($"{e.GetType().Name}: {e.Message}"));
            return 1;
        }
    }

    /// <summary>A scene that cannot be built is logged; the window stays open on what was built (play goes on).</summary>
    private static void LoadFirstScene(Runtime runtime, int index)
    {
        try
        {
            runtime.LoadFirstScene(index);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"scene {index} could not be built: {e.GetType().Name}: {e.Message}");
        }
    }
}
