using System.Diagnostics;
using System.Runtime.InteropServices;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Desktop;

public static class Program
{
    /// <summary>Exit code for a command line that could not be read.</summary>
    public const int BadCommandLine = 2;

    [STAThread]
    public static int Main(string[] args)
    {
        var code = Play(args, out var ending);
        return ending?.Invoke(code) ?? code;
    }

    /// <summary>
    /// The whole run, up to the process's end: the exit code, and in <paramref name="ending"/> how the process ends
    /// once a window was made (null: it ends as any program does).
    /// </summary>
    private static int Play(string[] args, out Func<int, int>? ending)
    {
        ending = null;
        var sinceStart = Stopwatch.StartNew();
        MemoryRelease.Configure();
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

        // The framework's window and its device open on this thread, the longest wait of the start; the game's
        // own beginning (the log's first line, the runtime) is made meanwhile on a worker, and from there what does
        // not need the window starts on workers too (StartEarly). Once the window is made (before its GL context),
        // the game's set-up and its first scene follow on a worker as well (HostGame.SetUpAhead).
        var log = new GameLog(console: true, filePath: Boot.LogFile());
        var early = Task.Run(() => StartEarly(log, options));

        HostGame? game = null;
        try
        {
            game = new HostGame(early.ContinueWith(e => (e.Result.Runtime, (Task<GameFonts>?)e.Result.Fonts), TaskScheduler.Default),
                options, sinceStart, g => LoadFirstScene(g.Runtime, options.Scene));
            var (runtime, content, services, _, sound, drawn, rasters) = early.Result;
            game.SoundOpening = sound;
            game.FirstFrameDrawn = () => drawn.TrySetResult();
            game.Rasters = rasters;
            // Once the GL context is up, the window still hidden: a bad --scene or content ends the run unseen.
            game.Prepare = () =>
            {
                try
                {
                    return PrepareContent();
                }
                catch (Exception e) when (e is not HostStartException)
                {
                    // A fault of the game's own start is no fault of the window: said as what it is.
                    var inner = e is AggregateException a ? a.Flatten().InnerException ?? e : e;
                    log.Error($"the game could not start: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
                    throw new HostStartException($"the game could not start: {inner.GetType().Name}: {inner.Message}", 1);
                }
            };
            game.SetUpAhead();
            game.Run();
            return game.ScreenshotFailed || runtime.Scenes.Broken ? 1 : 0;

            string PrepareContent()
            {
                if (!Boot.Prepare(runtime, options, content.Result, out var contentRoot, out var problem, services.Result))
                    throw new HostStartException(problem!, problem!.StartsWith("--scene", StringComparison.Ordinal) ? BadCommandLine : 1);
                if (options.Train is { } train && !PlayStart.Choose(runtime, train - 1, options.Paint, out var paintProblem))
                    throw new HostStartException($"--paint: {paintProblem}", BadCommandLine);
                log.Info($"content ready {sinceStart.Elapsed.TotalMilliseconds:0} ms after start");
                return contentRoot;
            }
        }
        catch (NoWindowException e)
        {
            FirstLineWritten(early);
            log.Info(e.Message);
            Console.Error.WriteLine(WindowCheck.Message(e.Message));
            return 1;
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine($"LittleTrains: {e.Message}");
            return e.ExitCode;
        }
        catch (Exception e)
        {
            FirstLineWritten(early);
            log.Error($"the window failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            Console.Error.WriteLine(WindowCheck.Message($"{e.GetType().Name}: {e.Message}"));
            return 1;
        }
        finally
        {
            var made = game;
            ending = code => End(made, code, early);
        }
    }

    /// <summary>The log's first line comes first, even before a window that failed as it opened.</summary>
    private static void FirstLineWritten(Task early)
    {
        try
        {
            early.Wait();
        }
        catch (AggregateException)
        {
            // What failed there is what the caller is about to log.
        }
    }

    /// <summary>What the start makes on workers while the window opens.</summary>
    private sealed record Early(Runtime Runtime, Task<(GameContent? Content, string? Problem)> Content,
        Task<(SettingsStore Settings, IHttp Http)> Services, Task<GameFonts> Fonts, Task<SoundOutput> Sound,
        TaskCompletionSource Drawn, RasterStore? Rasters);

    /// <summary>
    /// The game's beginning, on a worker while the window opens: the log's first line and the runtime, then on
    /// workers of their own the content (table, catalogs, the first scene's and the pieces' files), the settings
    /// file, the font, the sound device, the first scene's pictures from the raster cache and, on a first run, the
    /// SVG renderer.
    /// </summary>
    private static Early StartEarly(GameLog log, HostOptions options)
    {
        log.Info(Boot.FirstLine());
        LastWords.Install(log);
        var runtime = new Runtime(log, options.Seed ?? Environment.TickCount) { StrictErrors = false };
        runtime.Scenes.MenuOnFailure = true;
        var content = Task.Run(() => GameScenes.Read(options.Scene));
        // The promotions' downloads go out once the first frame is drawn (or, a window that opens hidden drawing
        // nothing, three seconds after the start).
        var drawn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var downloadsFrom = Task.WhenAny(drawn.Task, Task.Delay(TimeSpan.FromSeconds(3)));
        var services = Task.Run(() => Boot.MakeServices(runtime, options, downloadsFrom));
        var fonts = Task.Run(() => new GameFonts(log));
        // The pictures the first scene drew last time at this window size are read back from the raster cache.
        // Each comes readied on its worker (what of it paints), and the keys' hashing is made ready meanwhile, so the
        // window's thread only uploads the first scene's pictures.
        var rasters = RasterStore.DefaultFolder() is { } folder ? new RasterStore(folder, log) : null;
        if (rasters != null)
        {
            var (w, h) = options.Windowed ?? HostGame.DefaultWindow;
            if (!options.Fullscreen) _ = Task.Run(() => rasters.ReadListAhead(RasterStore.StartList(options.Scene, w, h), r => TextureCache.Ready(r)));
            _ = Task.Run(RasterStore.WarmUp);
        }
        var sound = content.ContinueWith(c => SoundOutput.Open(c.Result.Content?.Root ?? "", log, options.Mute), TaskScheduler.Default);
        // The SVG renderer is only needed for pictures the raster cache does not hold yet: started on the first
        // run (an empty cache), it otherwise stays unloaded, and a later miss loads it when it comes.
        if (RasterStore.LooksEmpty(rasters?.Folder)) _ = SvgArt.WarmUp();
        return new Early(runtime, content, services, fonts, sound, drawn, rasters);
    }

    /// <summary>
    /// Ends the process once the game is done. By now its settings are saved (each change is written at once), its
    /// log lines are written (each as it comes) and, when the window closed, its sound and raster cache were let go.
    /// On Linux and macOS the process then ends at once, leaving the window, the GL context and the window library to
    /// the system: software GL's clean-up of its drawing threads can hang for ever when it meets them still taking up
    /// their first work (a game that ends right after its window opened), and nothing of that clean-up is ours to keep.
    /// </summary>
    private static int End(HostGame? game, int code, Task<Early> early)
    {
        if (game == null || !early.IsCompletedSuccessfully || OperatingSystem.IsWindows())
        {
            game?.Dispose();
            return code;
        }
        // A run that ended before its window was shown never let go of what it opened meanwhile on workers.
        try
        {
            var (_, _, services, _, sound, _, _) = early.Result;
            if (!game.Unloaded && sound.Wait(TimeSpan.FromSeconds(5))) sound.Result.Dispose();
            // The settings file is read (and a broken one kept aside) on a worker: not cut off half-way.
            services.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // What failed there was logged where it failed; the run ends all the same.
        }
        Console.Out.Flush();
        Console.Error.Flush();
        Native.EndProcess(code);
        return code;
    }

    /// <summary>A scene that cannot be built is logged; the window stays open on what was built (play goes on).</summary>
    private static void LoadFirstScene(Runtime runtime, int index)
    {
        try
        {
            var watch = Stopwatch.StartNew();
            runtime.LoadFirstScene(index);
            runtime.Log.Info($"scene {index} built in {watch.Elapsed.TotalMilliseconds:0.0} ms");
        }
        catch (Exception e)
        {
            runtime.Log.Error($"scene {index} could not be built: {e.GetType().Name}: {e.Message}");
        }
    }

    private static class Native
    {
        /// <summary>Ends the process with this code, running nothing more (no exit handlers, no library clean-up).</summary>
        public static void EndProcess(int code) => _exit(code);

        [DllImport("libc", EntryPoint = "_exit")]
        private static extern void _exit(int status);
    }
}
