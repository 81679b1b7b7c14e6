using System.Diagnostics;
using System.Globalization;

namespace LittleTrains.WindowTests;

/// <summary>
/// An X display of its own with a screen of a chosen size (a laptop's, a tablet's, a 4K monitor's), started with
/// Xvfb, which picks a free display number itself; optionally with a window manager (openbox), which full screen needs.
/// The game started with <see cref="Environment"/> opens its window there, and <see cref="Run"/> runs a tool there.
/// </summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private readonly Process? _manager;

    public VirtualScreen(int width, int height, bool windowManager = false)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var number = _server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(WindowSession.Deadline)) || string.IsNullOrWhiteSpace(number.Result))
        {
            Dispose();
            throw new TimeoutException($"Xvfb gave no display for a {width}x{height} screen");
        }
        Display = ":" + number.Result.Trim();
        if (!windowManager) return;
        var wm = new ProcessStartInfo("openbox") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        wm.Environment["DISPLAY"] = Display;
        _manager = Process.Start(wm)!;
        _manager.OutputDataReceived += (_, _) => { };
        _manager.ErrorDataReceived += (_, _) => { };
        _manager.BeginOutputReadLine();
        _manager.BeginErrorReadLine();
        // The window manager is up once it has named itself on the root window.
        var clock = Stopwatch.StartNew();
        while (!Run("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").Contains("window id", StringComparison.Ordinal))
        {
            if (clock.Elapsed.TotalSeconds > WindowSession.Deadline || _manager.HasExited)
            {
                Dispose();
                throw new TimeoutException("openbox did not start on the virtual screen");
            }
            _manager.WaitForExit(50);
        }
    }

    /// <summary>The display's name, such as ":12".</summary>
    public string Display { get; }

    /// <summary>The environment that puts a started game on this screen.</summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?> { ["DISPLAY"] = Display };

    /// <summary>Runs an X tool on this display and returns what it printed (its errors too).</summary>
    public string Run(string file, params string[] args) => Run(Display, 30, file, true, args);

    /// <summary>
    /// Runs a tool on an X display (null: the process's own) and returns what it printed on its output, and on its
    /// error output too with <paramref name="withErrors"/>.
    /// </summary>
    public static string Run(string? display, int seconds, string file, bool withErrors, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var text = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            p.Kill(true);
            throw new TimeoutException($"{file} {string.Join(' ', args)} did not finish in {seconds} s");
        }
        p.WaitForExit();
        return withErrors ? text.Result + errors.Result : text.Result;
    }

    /// <summary>Where the window of this id is and how large its inside is, as the X server says.</summary>
    public (int X, int Y, int Width, int Height) Geometry(string window)
    {
        var text = Run("xwininfo", "-id", window);
        int Field(string name)
        {
            var line = text.Split('\n').First(l => l.Trim().StartsWith(name, StringComparison.Ordinal));
            return int.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
        }
        return (Field("Absolute upper-left X"), Field("Absolute upper-left Y"), Field("Width"), Field("Height"));
    }

    public void Dispose()
    {
        foreach (var p in new[] { _manager, _server })
        {
            if (p == null) continue;
            try
            {
                if (!p.HasExited) p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
            catch (InvalidOperationException)
            {
            }
            p.Dispose();
        }
    }
}
