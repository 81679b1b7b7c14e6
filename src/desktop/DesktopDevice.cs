using System.Diagnostics;
using System.Net.NetworkInformation;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// The computer as the game sees it: network state, links opened in the browser (only real web addresses, only
/// after the grown-ups' question), and quitting.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private readonly GameLog _log;
    private readonly ParentGate? _gate;
    private readonly ParentGate? _notices;
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Action _quit;
    private readonly Action<Action> _toMainThread;
    private readonly Func<string, ProcessStartInfo> _command;

    /// <param name="gate">The grown-ups' question, or null when it is turned off.</param>
    /// <param name="quit">Asks the window to close.</param>
    /// <param name="start">Starts the browser process (tests pass a fake).</param>
    /// <param name="notices">Where a page that could not be opened is told to the grown-up (the gate's panel by default).</param>
    /// <param name="toMainThread">Hands work from the browser's watcher thread to the game's main thread.</param>
    /// <param name="command">How the opener is started for an address (<see cref="BrowserCommand"/> by default).</param>
    public DesktopDevice(GameLog log, ParentGate? gate, Action quit, Func<ProcessStartInfo, bool>? start = null,
        ParentGate? notices = null, Action<Action>? toMainThread = null, Func<string, ProcessStartInfo>? command = null)
    {
        _command = command ?? BrowserCommand;
        _log = log;
        _gate = gate;
        _notices = notices ?? gate;
        _quit = quit;
        _start = start ?? StartProcess;
        _toMainThread = toMainThread ?? (a => a());
    }

    /// <summary>The lines shown to the grown-up when the browser could not be started for this address.</summary>
    public static string[] NotOpenedNotice(string address) =>
        new[] { "The page could not be opened.", "No web browser could be started. The address is:", address };

    public Reachability Reachability
    {
        get
        {
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                    if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                        return Reachability.ViaLocalNetwork;
            }
            catch (NetworkInformationException e)
            {
                _log.Info($"network state unknown: {e.Message}");
            }
            return Reachability.NotReachable;
        }
    }

    public event Action? Quitting;

    /// <summary>The window is not minimized or hidden, as far as the window system has said.</summary>
    public bool Seen => !SdlWindowState.Unseen;

    public void Quit() => _quit();

    /// <summary>The window is closing: tells the game.</summary>
    public void RaiseQuitting() => Quitting?.Invoke();

    public void OpenAddress(string address)
    {
        if (!WebAddress.IsOpenable(address))
        {
            _log.Error($"refused to open \"{Printable(address)}\": not a web address the game may open");
            return;
        }
        var bare = WebAddress.ForOpening(address);
        if (_gate == null) Launch(bare);
        else _gate.Ask(() => Launch(bare));
    }

    /// <summary>How the browser is started on this system: one program, the address as its only argument, no shell.</summary>
    public static ProcessStartInfo BrowserCommand(string address)
    {
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
        {
            // Windows opens a web address through its own association (shell execute, not a command shell).
            return new ProcessStartInfo(address) { UseShellExecute = true };
        }
        if (OperatingSystem.IsMacOS())
            psi = new ProcessStartInfo("open") { UseShellExecute = false };
        else
            psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(address);
        psi.RedirectStandardInput = false;
        psi.CreateNoWindow = true;
        return psi;
    }

    private void Launch(string address)
    {
        var psi = _command(address);
        try
        {
            _opening = address;
            if (_start(psi)) _log.Info($"opened {address} in the browser");
            else NotOpened(address, $"{psi.FileName} did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            NotOpened(address, e.Message);
        }
    }

    private string _opening = "";

    /// <summary>The browser could not be started: logged, and told on screen with the address.</summary>
    private void NotOpened(string address, string why)
    {
        _log.Error($"could not open {address}: {why}");
        _notices?.Tell(NotOpenedNotice(address));
    }

    // The opener (xdg-open, open) starts at once and reports a missing browser by its exit code a moment later.
    private bool StartProcess(ProcessStartInfo psi)
    {
        var p = Process.Start(psi);
        if (p == null) return false;
        var address = _opening;
        var name = psi.FileName;
        p.EnableRaisingEvents = true;
        p.Exited += (_, _) =>
        {
            int code;
            try { code = p.ExitCode; }
            catch (InvalidOperationException) { return; }
            finally { p.Dispose(); }
            if (code != 0) _toMainThread(() => NotOpened(address, $"{name} ended with code {code}"));
        };
        return true;
    }

    private static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 120 ? t[..120] + "..." : t;
    }
}
