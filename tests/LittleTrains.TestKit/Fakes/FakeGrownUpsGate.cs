namespace LittleTrains.Platform;

/// <summary>
/// Stand-in gate for tests: holds the question until the test answers it, or, answered at once, lets everything
/// through as the desktop does with its question switched off.
/// </summary>
public sealed class FakeGrownUpsGate : IGrownUpsGate
{
    private Action? _pending;

    /// <summary>Every question is passed as soon as it is asked.</summary>
    public bool AnsweredAtOnce { get; init; }

    public int Asked { get; private set; }

    public bool IsOpen => _pending != null;

    public void Ask(Action onPass)
    {
        Asked++;
        if (AnsweredAtOnce) onPass();
        else _pending ??= onPass;
    }

    /// <summary>A grown-up answers right: what waited behind the question runs.</summary>
    public void Pass()
    {
        var a = _pending ?? throw new InvalidOperationException("no question is up");
        _pending = null;
        a();
    }

    /// <summary>A wrong answer or the close button: nothing runs.</summary>
    public void Fail() => _pending = null;
}
