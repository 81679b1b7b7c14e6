using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// The grown-ups' question as the game asks it on the desktop: the window's own question (or, with --no-parent-gate,
/// none); what waits behind it runs on the game's main thread in the next frame.
/// </summary>
public sealed class HostGate : IGrownUpsGate
{
    private readonly ParentGate? _gate;
    private readonly MainThreadQueue _main;

    public HostGate(ParentGate? gate, MainThreadQueue main)
    {
        _gate = gate;
        _main = main;
    }

    public void Ask(Action onPass)
    {
        if (_gate == null) _main.Post(onPass);
        else _gate.Ask(() => _main.Post(onPass));
    }
}
