namespace LittleTrains.Platform;

// Stand-in device for tests: records what the game asked for.
public sealed class FakeDevice : IDevice
{
    public Reachability Reachability { get; set; } = Reachability.ViaLocalNetwork;

    // Every address passed to OpenAddress, as given.
    public List<string> Opened { get; } = new();

    public int QuitCalls { get; private set; }

    // False plays a minimized or hidden window.
    public bool Seen { get; set; } = true;

    public event Action? Quitting;

    public void OpenAddress(string address) => Opened.Add(address);

    // Only counts; tests call RaiseQuitting to play the device shutting the game down.
    public void Quit() => QuitCalls++;

    public void RaiseQuitting() => Quitting?.Invoke();
}
