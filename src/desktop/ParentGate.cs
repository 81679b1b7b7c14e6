using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>A rectangle in game-view pixels (origin bottom-left, y up).</summary>
public readonly record struct ViewRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
    public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);
}

/// <summary>
/// The grown-ups' question in front of every link out of the game: a written sum of two numbers from 11 to 49 and
/// three big answers, one of them right. The right answer opens the link; a wrong one or the close button closes
/// the question and opens nothing. While it is up, the game gets no pointer input. Drawn by the host, above the game.
/// </summary>
public sealed class ParentGate
{
    private readonly Random _random;
    private readonly GameLog _log;
    private Action? _onPass;
    private int _pressedTarget = NoTarget;

    public const int CloseTarget = -1;
    public const int NoTarget = -2;

    public ParentGate(GameLog log, Random? random = null)
    {
        _log = log;
        _random = random ?? new Random();
    }

    public bool IsOpen { get; private set; }
    public int First { get; private set; }
    public int Second { get; private set; }
    public int Sum => First + Second;
    /// <summary>The three answers in the order they are shown, left to right.</summary>
    public int[] Answers { get; } = new int[3];
    public int RightIndex { get; private set; }
    public string Question => $"{First} + {Second} = ?";
    /// <summary>Which target the pointer went down on (an answer index, <see cref="CloseTarget"/> or <see cref="NoTarget"/>).</summary>
    public int PressedTarget => IsOpen ? _pressedTarget : NoTarget;

    /// <summary>Puts the question up; <paramref name="onPass"/> runs only if the right answer is chosen.</summary>
    public void Ask(Action onPass)
    {
        if (IsOpen)
        {
            _log.Info("grown-ups' question already up; the new link is dropped");
            return;
        }
        First = _random.Next(11, 50);
        Second = _random.Next(11, 50);
        var sum = Sum;
        var wrong = new List<int>();
        int[] offsets = { -11, -10, -9, -2, -1, 1, 2, 9, 10, 11 };
        while (wrong.Count < 2)
        {
            var w = sum + offsets[_random.Next(offsets.Length)];
            if (w != sum && w > 0 && !wrong.Contains(w)) wrong.Add(w);
        }
        RightIndex = _random.Next(3);
        for (int i = 0, k = 0; i < 3; i++) Answers[i] = i == RightIndex ? sum : wrong[k++];
        _onPass = onPass;
        _pressedTarget = NoTarget;
        IsOpen = true;
    }

    /// <summary>Chooses the answer at this place; the question closes either way.</summary>
    public void Choose(int index)
    {
        if (!IsOpen || index is < 0 or > 2) return;
        var pass = Answers[index] == Sum ? _onPass : null;
        CloseSilently();
        if (pass == null)
        {
            _log.Info("grown-ups' question: wrong answer, the link stays closed");
            return;
        }
        try
        {
            pass();
        }
        catch (Exception e)
        {
            _log.Error($"opening the link failed: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Closes the question without opening anything (close button, back key).</summary>
    public void Dismiss()
    {
        if (!IsOpen) return;
        CloseSilently();
        _log.Info("grown-ups' question closed, the link stays closed");
    }

    private void CloseSilently()
    {
        IsOpen = false;
        _onPass = null;
        _pressedTarget = NoTarget;
    }

    /// <summary>One frame of the pointer (game-view pixels): a press and a release on the same target chooses it.</summary>
    public void Pointer(bool pressed, bool released, Vector2 at, Vector2 screen)
    {
        if (!IsOpen) return;
        var layout = Layout(screen);
        if (pressed) _pressedTarget = layout.TargetAt(at);
        if (!released) return;
        var target = _pressedTarget;
        _pressedTarget = NoTarget;
        if (target == NoTarget || layout.TargetAt(at) != target) return;
        if (target == CloseTarget) Dismiss();
        else Choose(target);
    }

    /// <summary>Where the panel and its buttons are for a game view of this size.</summary>
    public static GateLayout Layout(Vector2 screen)
    {
        // Laid out on an 800 x 533 view and scaled to fit the real one.
        var s = MathF.Min(screen.X / 800f, screen.Y / 533.33f);
        var w = 520f * s;
        var h = 320f * s;
        var panel = new ViewRect((screen.X - w) / 2f, (screen.Y - h) / 2f, w, h);
        var answers = new ViewRect[3];
        var bw = 130f * s;
        var bh = 100f * s;
        var gap = 25f * s;
        var left = panel.X + (w - (3 * bw + 2 * gap)) / 2f;
        for (var i = 0; i < 3; i++) answers[i] = new ViewRect(left + i * (bw + gap), panel.Y + 35f * s, bw, bh);
        var cs = 56f * s;
        var close = new ViewRect(panel.X + w - cs - 12f * s, panel.Y + h - cs - 12f * s, cs, cs);
        var question = new ViewRect(panel.X, panel.Y + 160f * s, w, 90f * s);
        return new GateLayout(panel, question, answers, close, s);
    }
}

/// <summary>The places of the grown-ups' question in game-view pixels.</summary>
public sealed record GateLayout(ViewRect Panel, ViewRect Question, ViewRect[] Answers, ViewRect Close, float Scale)
{
    public int TargetAt(Vector2 p)
    {
        if (Close.Contains(p)) return ParentGate.CloseTarget;
        for (var i = 0; i < Answers.Length; i++)
            if (Answers[i].Contains(p)) return i;
        return ParentGate.NoTarget;
    }
}
