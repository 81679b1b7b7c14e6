using System.Globalization;
using LittleTrains.Desktop;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// A session played with fingers instead of the mouse: the host reads finger events from a script file (its
/// <see cref="FingerScript"/>) and puts them into SDL's queue as a touch screen would. <see cref="MoveTo"/>,
/// <see cref="Down"/> and <see cref="Up"/> (and so taps, drags and holds) then use finger 1; more fingers are
/// put down with <see cref="Finger"/> and <see cref="Fingers"/>.
/// </summary>
internal sealed partial class WindowSession
{
    private string? _fingers;

    /// <summary>A session whose taps, drags and holds are made with a finger.</summary>
    public static WindowSession WithFingers(DirectoryInfo dir, ITestOutputHelper output, params string[] args) =>
        WithFingers(dir, output, null, args);

    /// <summary>A session played with fingers, its host started with these environment variables (a display of its own, say).</summary>
    public static WindowSession WithFingers(DirectoryInfo dir, ITestOutputHelper output, IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var script = Path.Combine(dir.FullName, $"fingers-{Interlocked.Increment(ref _sessions)}.txt");
        File.WriteAllText(script, "");
        var env = new Dictionary<string, string?>(environment ?? new Dictionary<string, string?>()) { [FingerScript.Variable] = script };
        return new WindowSession(dir, output, env, args) { _fingers = script };
    }

    /// <summary>Lines written to the finger script so far (the game says which line it has played up to).</summary>
    private int _fingerLines;

    private static string Event(string what, int finger, (int X, int Y) p) =>
        string.Create(CultureInfo.InvariantCulture, $"{what} {finger} {p.X} {p.Y}");

    /// <summary>One line of the script: its events reach the game together, in one frame. Returns the line's number.</summary>
    private int WriteFingers(IEnumerable<string> events)
    {
        File.AppendAllText(_fingers!, string.Join("; ", events) + "\n");
        return ++_fingerLines;
    }

    /// <summary>
    /// One finger event ("down", "move" or "up") at a window pixel, read by the game at its next frame; finger 1
    /// lifted so is no longer held for <see cref="MoveTo"/>. It does not wait (<see cref="Fingers"/> does).
    /// </summary>
    public void Finger(string what, int finger, (int X, int Y) p)
    {
        WriteFingers(new[] { Event(what, finger, p) });
        if (finger == 1 && what == "up") _held = null;
    }

    /// <summary>
    /// Several finger events that reach the game in one frame (a palm), and a wait until the game has played them and
    /// every line before them: what it saw of the pointer in those frames is then in its log.
    /// </summary>
    public void Fingers(params (string What, int Finger, (int X, int Y) At)[] events)
    {
        var line = WriteFingers(events.Select(e => Event(e.What, e.Finger, e.At)));
        WaitForFingers(line);
    }

    /// <summary>Waits until the game has played the finger script up to this line (the frame's step has taken it).</summary>
    private void WaitForFingers(int line) =>
        Until(() => Host.Last(l => l.StartsWith(FingerScript.PlayedPrefix, StringComparison.Ordinal)) is { } l
                    && int.Parse(l[FingerScript.PlayedPrefix.Length..], CultureInfo.InvariantCulture) >= line,
            $"the finger script played to line {line}");

    /// <summary>The report lines the game wrote of the pointer from line <paramref name="from"/> on ("down 450,300", "at 451,300", "up 452,300").</summary>
    public List<string> PointerSeen(int from) =>
        Host.LinesFrom(from).Where(l => l.StartsWith("play report: pointer ", StringComparison.Ordinal))
            .Select(l => l["play report: pointer ".Length..].Replace("down at ", "down ").Replace("up at ", "up ")).ToList();
}
