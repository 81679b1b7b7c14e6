using System.Diagnostics;
using System.Globalization;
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
/// The grown-ups' question in front of every link out of the game (and of anything else meant for grown-ups): a
/// written sum of a six-figure and a two-figure number whose six-figure answer is typed on a number pad and confirmed
/// with the tick. The right answer runs what was asked for. A wrong one (the tick on another number, or a seventh
/// figure) rests the pad and then asks a new sum; the rest grows with each wrong answer in a row (3 s, 10 s, 30 s,
/// 1 min, 2 min, then 5 min each), and closing the question does not end it. So a grown-up who slips waits a
/// moment, while random tapping passes about once in millions of answers, after many days of tapping. The close
/// button or the back key closes the question and runs nothing. While it is up the game gets no pointer input.
/// Drawn by the host, above the game. The same panel also carries short notices for the grown-up (a page that could
/// not be opened, with its address).
/// </summary>
public sealed class ParentGate
{
    /// <summary>How long the pad rests after the first, second, third ... wrong answer in a row; the last one repeats.</summary>
    public static readonly IReadOnlyList<double> RestSeconds = new[] { 3.0, 10, 30, 60, 120, 300 };
    /// <summary>Wrong answers in a row are forgotten when none came for this long after the last rest ended.</summary>
    public const double ForgetSeconds = 600;
    /// <summary>The figures of every answer (and so the most the answer box takes).</summary>
    public const int AnswerFigures = 6;

    public const int CloseTarget = -1;
    public const int NoTarget = -2;
    /// <summary>Pad keys 0..9 are their figure; these two are the rub-out and the tick.</summary>
    public const int EraseKey = 10;
    public const int OkKey = 11;

    private readonly Random _random;
    private readonly GameLog _log;
    private readonly Func<double> _now;
    private Action? _onPass;
    private int _pressedTarget = NoTarget;
    private string _typed = "";
    private double _restUntil = double.NegativeInfinity;
    private double _restLength = 1;
    private int _wrongInARow;
    private GateLayout? _layout;
    private Vector2 _layoutScreen;

    public ParentGate(GameLog log, Random? random = null, Func<double>? now = null)
    {
        _log = log;
        _random = random ?? new Random();
        if (now == null)
        {
            var watch = Stopwatch.StartNew();
            now = () => watch.Elapsed.TotalSeconds;
        }
        _now = now;
    }

    /// <summary>The question or a notice is up (the game gets no input).</summary>
    public bool IsOpen => IsAsking || Notice != null;

    /// <summary>The sum is up, waiting for an answer.</summary>
    public bool IsAsking { get; private set; }

    public int First { get; private set; }
    public int Second { get; private set; }
    public int Sum => First + Second;
    /// <summary>The sum as written for the grown-up, the large number's thousands set apart ("123 457 + 68").</summary>
    public string Question => string.Create(CultureInfo.InvariantCulture, $"{First / 1000} {First % 1000:000} + {Second}");
    /// <summary>The figures typed so far.</summary>
    public string Typed => _typed;
    /// <summary>After a wrong answer the pad takes nothing for a while.</summary>
    public bool Locked => IsAsking && _now() < _restUntil;
    /// <summary>Seconds until the resting pad takes figures again (0 when it is not resting).</summary>
    public double RestLeft => Math.Max(0, _restUntil - _now());
    /// <summary>How far the rest has run, 0 at the wrong answer to 1 when the pad opens again.</summary>
    public float LockProgress => Locked ? (float)(1 - (_restUntil - _now()) / _restLength) : 1f;

    /// <summary>The lines of a notice for the grown-up on show, or null.</summary>
    public string[]? Notice { get; private set; }

    /// <summary>Which target the pointer went down on (a pad key, <see cref="CloseTarget"/> or <see cref="NoTarget"/>).</summary>
    public int PressedTarget => IsOpen ? _pressedTarget : NoTarget;

    /// <summary>Puts the question up; <paramref name="onPass"/> runs only once the right answer is typed.</summary>
    public void Ask(Action onPass)
    {
        if (IsAsking)
        {
            _log.Info("grown-ups' question already up; the new request is dropped");
            return;
        }
        Notice = null;
        NewSum();
        _onPass = onPass;
        _pressedTarget = NoTarget;
        IsAsking = true;
    }

    /// <summary>Shows a short message for the grown-up, closed with the close button or the back key.</summary>
    public void Tell(params string[] lines)
    {
        if (IsAsking) CloseSilently();
        Notice = lines;
        _pressedTarget = NoTarget;
    }

    private void NewSum()
    {
        First = _random.Next(100_100, 899_900);
        Second = _random.Next(11, 100);
        _typed = "";
    }

    /// <summary>A key of the pad: a figure, the rub-out or the tick.</summary>
    public void Key(int key)
    {
        if (!IsAsking || Locked || key is < 0 or > OkKey) return;
        if (key == EraseKey)
        {
            if (_typed.Length > 0) _typed = _typed[..^1];
            return;
        }
        if (key != OkKey)
        {
            // Every answer has six figures: a seventh is a wrong answer, not a figure dropped.
            if (_typed.Length < AnswerFigures) _typed += (char)('0' + key);
            else Wrong();
            return;
        }
        if (_typed.Length == 0) return;
        if (_typed != Sum.ToString(CultureInfo.InvariantCulture))
        {
            Wrong();
            return;
        }
        _wrongInARow = 0;
        var pass = _onPass;
        CloseSilently();
        try
        {
            pass?.Invoke();
        }
        catch (Exception e)
        {
            _log.Error($"what the grown-up asked for failed: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Wrong()
    {
        var now = _now();
        if (now - _restUntil > ForgetSeconds) _wrongInARow = 0;
        _restLength = RestSeconds[Math.Min(_wrongInARow, RestSeconds.Count - 1)];
        _wrongInARow++;
        _restUntil = now + _restLength;
        _log.Info(string.Create(CultureInfo.InvariantCulture, $"grown-ups' question: wrong answer, the pad rests for {_restLength:0} s"));
        NewSum();
    }

    /// <summary>Closes the question or notice without running anything (close button, back key).</summary>
    public void Dismiss()
    {
        if (Notice != null)
        {
            Notice = null;
            _pressedTarget = NoTarget;
            return;
        }
        if (!IsAsking) return;
        CloseSilently();
        _log.Info("grown-ups' question closed, nothing opened");
    }

    private void CloseSilently()
    {
        IsAsking = false;
        _onPass = null;
        _typed = "";
        _pressedTarget = NoTarget;
        // A rest goes on when the question is closed: closing and asking again never skips it.
    }

    /// <summary>One frame of the pointer (game-view pixels): a press and a release on the same target presses it.</summary>
    public void Pointer(bool pressed, bool released, Vector2 at, Vector2 screen)
    {
        if (!IsOpen) return;
        if (_layout == null || _layoutScreen != screen) (_layout, _layoutScreen) = (Layout(screen), screen);
        var layout = _layout;
        if (pressed) _pressedTarget = Target(layout, at);
        if (!released) return;
        var target = _pressedTarget;
        _pressedTarget = NoTarget;
        if (target == NoTarget || Target(layout, at) != target) return;
        if (target == CloseTarget) Dismiss();
        else Key(target);
    }

    private int Target(GateLayout layout, Vector2 at)
    {
        if (layout.Close.Contains(at)) return CloseTarget;
        return IsAsking ? layout.TargetAt(at) : NoTarget;
    }

    /// <summary>Where the panel and its keys are for a game view of this size.</summary>
    public static GateLayout Layout(Vector2 screen)
    {
        // Laid out on an 800 x 533 view and scaled to fit the real one.
        var s = MathF.Min(screen.X / 800f, screen.Y / 533.33f);
        var w = 640f * s;
        var h = 420f * s;
        var panel = new ViewRect((screen.X - w) / 2f, (screen.Y - h) / 2f, w, h);
        var margin = 24f * s;
        var kw = 84f * s;
        var kh = 72f * s;
        var gap = 10f * s;
        var padW = 3 * kw + 2 * gap;
        var padH = 4 * kh + 3 * gap;
        var padX = panel.X + w - margin - padW;
        var padY = panel.Y + margin;
        // Rows from the top: 1 2 3 / 4 5 6 / 7 8 9 / rub-out 0 tick.
        var keys = new ViewRect[12];
        for (var k = 0; k < 12; k++)
        {
            int row, col;
            if (k is >= 1 and <= 9) { row = (k - 1) / 3; col = (k - 1) % 3; }
            else if (k == 0) { row = 3; col = 1; }
            else if (k == EraseKey) { row = 3; col = 0; }
            else { row = 3; col = 2; }
            keys[k] = new ViewRect(padX + col * (kw + gap), padY + (3 - row) * (kh + gap), kw, kh);
        }
        var left = panel.X + margin;
        var leftW = padX - margin - left;
        var question = new ViewRect(left, padY + padH - 150f * s, leftW, 90f * s);
        var answer = new ViewRect(left + 30f * s, padY + padH - 260f * s, leftW - 60f * s, 90f * s);
        var cs = 56f * s;
        var close = new ViewRect(panel.X + w - cs - 12f * s, panel.Y + h - cs - 12f * s, cs, cs);
        var notice = new ViewRect(left, panel.Y + margin, w - 2 * margin, h - 2 * margin - cs);
        var title = new ViewRect(left, padY + padH - 40f * s, leftW, 40f * s);
        return new GateLayout(panel, title, question, answer, keys, close, notice, s);
    }
}

/// <summary>The places of the grown-ups' question in game-view pixels.</summary>
public sealed record GateLayout(ViewRect Panel, ViewRect Title, ViewRect Question, ViewRect Answer, ViewRect[] Keys, ViewRect Close, ViewRect Notice, float Scale)
{
    /// <summary>The pad key or close button at this point.</summary>
    public int TargetAt(Vector2 p)
    {
        if (Close.Contains(p)) return ParentGate.CloseTarget;
        for (var i = 0; i < Keys.Length; i++)
            if (Keys[i].Contains(p)) return i;
        return ParentGate.NoTarget;
    }
}
