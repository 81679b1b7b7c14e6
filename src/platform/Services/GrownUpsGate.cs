namespace LittleTrains.Platform;

/// <summary>
/// The grown-ups' question, as the game asks it: whatever is behind it (a link, the parents' corner) runs only after a
/// grown-up has answered. The host decides how the question looks and what counts as an answer.
/// </summary>
public interface IGrownUpsGate
{
    /// <summary>Puts the question up; <paramref name="onPass"/> runs on the main thread only if it is answered right.</summary>
    void Ask(Action onPass);
}

/// <summary>Stand-in gate for tests: holds the question until the test answers it.</summary>
public sealed class FakeGrownUpsGate : IGrownUpsGate
{
    private Action? _pending;

    public int Asked { get; private set; }

    public bool IsOpen => _pending != null;

    public void Ask(Action onPass)
    {
        Asked++;
        _pending ??= onPass;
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
