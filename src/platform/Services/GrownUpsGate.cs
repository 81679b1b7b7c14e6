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
