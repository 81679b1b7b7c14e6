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
    private readonly Func<ProcessStartInfo, bool> _start;
    private readonly Action _quit;

    /// <param name="gate">The grown-ups' question, or null when it is turned off.</param>
    /// <param name="quit">Asks the window to close.</param>
    /// <param name="start">Starts the browser process (tests pass a fake).</param>
    public DesktopDevice(GameLog log, ParentGate? gate, Action quit, Func<ProcessStartInfo, bool>? start = null)
    {
        _log = log;
        _gate = gate;
        _quit = quit;
        _start = start ?? StartProcess;
    }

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
        var psi = BrowserCommand(address);
        try
        {
            if (_start(psi)) _log.Info($"opened {address} in the browser");
            else _log.Error($"could not open {address}: {psi.FileName} did not start");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Error($"could not open {address}: {e.Message}");
        }
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }

    private static string Printable(string? s)
    {
        if (s == null) return "(null)";
        var t = new string(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return t.Length > 120 ? t[..120] + "..." : t;
    }
}
