/*
 * Checks the sum that a grown-up must answer before the game opens a web page, and the desktop
 * device that asks for it. An address passes the device's own check first, then the gate's
 * question if there is a gate, and only then reaches the program that opens it; a failure to open
 * comes back as a notice on the gate's screen. The gates get seeded random numbers, so their sums
 * repeat from run to run, and tests that depend on rests also hand in a clock they move
 * themselves. Most device tests replace the start of a process with a function that records it or
 * fails.
 */
using System.Diagnostics;
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// Works the pad through pointer events at places taken from the gate's layout, so finding the key
/// under a finger is tested along with the answer.
/// </summary>
public class ParentGateTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out = output;
    /// <summary>
    /// The layout and the pointer events must be given this same size, or a tap meant for one key
    /// would land somewhere else.
    /// </summary>
    private static readonly Vector2 Screen = new(1200, 800);

    /// <summary>
    /// Time in seconds that stands still until a test sets Now. The gate is handed Read, so it sees
    /// a new time at its next look.
    /// </summary>
    private sealed class FakeClock
    {
        public double Now;
        public double Read() => Now;
    }

    /// <summary>
    /// A press and a release as two separate events. Two different places make a finger that slides
    /// before it lifts.
    /// </summary>
    private static void Tap(ParentGate gate, Vector2 down, Vector2 up)
    {
        gate.Pointer(true, false, down, Screen);
        gate.Pointer(false, true, up, Screen);
    }

    /// <summary>
    /// The key's number is its index in the layout's Keys: a figure has its own value, and the
    /// erase key and the tick have named numbers.
    /// </summary>
    private static void TapKey(ParentGate gate, int key)
    {
        var at = ParentGate.Layout(Screen).Keys[key].Centre;
        Tap(gate, at, at);
    }

    /// <summary>
    /// Gives a whole answer, tick included: '7' - '0' is 7, the index of that key. Tests that must
    /// stop short of the tick call TapKey themselves.
    /// </summary>
    private static void Type(ParentGate gate, string figures)
    {
        foreach (var c in figures) TapKey(gate, c - '0');
        TapKey(gate, ParentGate.OkKey);
    }

    [Fact]
    public void TheSumIsASixFigureNumberPlusATwoFigureNumberSoEveryAnswerHasSixFigures()
    {
        var gate = new ParentGate(GameLog.Quiet(), new Random(1));
        for (var i = 0; i < 500; i++)
        {
            gate.Ask(() => { });
            Assert.InRange(gate.First, 100_000, 999_999);
            Assert.InRange(gate.Second, 10, 99);
            Assert.InRange(gate.Sum, 100_000, 999_999);
            // The first number is shown in two groups of three, the second group filled up with
            // zeros: 123045 and 67 read "123 045 + 67".
            Assert.Equal($"{gate.First / 1000} {gate.First % 1000:000} + {gate.Second}", gate.Question);
            gate.Dismiss();
        }
        var fixedSum = new ParentGate(GameLog.Quiet(), new Random(1));
        fixedSum.Ask(() => { });
        Assert.Matches(@"^\d\d\d \d\d\d \+ \d\d$", fixedSum.Question);
    }

    public enum Act { Right, RightAfterRubbingOut, Wrong, OnlyTwoFiguresOfIt, Close, PressReleaseElsewhere, ReleaseWithoutPress, NoTick }

    /// <summary>
    /// The columns are how often the guarded action ran and whether the gate is still up
    /// afterwards. Only the right answer and the close button take it down; a wrong answer leaves
    /// it open.
    /// </summary>
    [Theory]
    [InlineData(Act.Right, 1, false)]
    [InlineData(Act.RightAfterRubbingOut, 1, false)]
    [InlineData(Act.Wrong, 0, true)]
    [InlineData(Act.OnlyTwoFiguresOfIt, 0, true)]
    [InlineData(Act.Close, 0, false)]
    [InlineData(Act.PressReleaseElsewhere, 0, true)]
    [InlineData(Act.ReleaseWithoutPress, 0, true)]
    [InlineData(Act.NoTick, 0, true)]
    public void OnlyTheRightAnswerConfirmedWithTheTickOpens(Act act, int opens, bool stillUp)
    {
        var gate = new ParentGate(GameLog.Quiet(), new Random(7));
        var opened = 0;
        gate.Ask(() => opened++);
        var l = ParentGate.Layout(Screen);
        var sum = gate.Sum.ToString();
        var wrong = (gate.Sum + 1).ToString();
        switch (act)
        {
            case Act.Right: Type(gate, sum); break;
            case Act.RightAfterRubbingOut:
                // Any figure but the right first one: one higher, with 9 going round to 0. It must
                // be rubbed out completely, or the six figures typed next would make seven.
                TapKey(gate, (sum[0] - '0' + 1) % 10);
                TapKey(gate, ParentGate.EraseKey);
                Type(gate, sum);
                break;
            case Act.Wrong: Type(gate, wrong); break;
            case Act.OnlyTwoFiguresOfIt: Type(gate, sum[..2]); break;
            case Act.Close: Tap(gate, l.Close.Centre, l.Close.Centre); break;
            case Act.PressReleaseElsewhere:
                foreach (var c in sum) TapKey(gate, c - '0');
                // All six figures are right and the press is on the tick, but the finger lifts at
                // the middle of the panel, so the answer is not confirmed.
                Tap(gate, l.Keys[ParentGate.OkKey].Centre, l.Panel.Centre);
                break;
            case Act.ReleaseWithoutPress:
                foreach (var c in sum) TapKey(gate, c - '0');
                // A release on the tick with no press before it, as from a finger that came down
                // elsewhere, must not confirm the right figures.
                gate.Pointer(false, true, l.Keys[ParentGate.OkKey].Centre, Screen);
                break;
            case Act.NoTick: foreach (var c in sum) TapKey(gate, c - '0'); break;
        }
        Assert.Equal(opens, opened);
        Assert.Equal(stillUp, gate.IsOpen);
    }

    [Fact]
    public void AWrongAnswerRestsThePadForThreeSecondsThenAsksANewSum()
    {
        var clock = new FakeClock();
        var gate = new ParentGate(GameLog.Quiet(), new Random(11), clock.Read);
        var opened = 0;
        gate.Ask(() => opened++);
        var firstSum = gate.Sum;
        Type(gate, (gate.Sum + 10).ToString());
        Assert.True(gate.Locked);
        // The sum changes at once, when the rest begins, so the answer below is already the one to
        // the new question.
        Assert.NotEqual(firstSum, gate.Sum);

        // The right answer to the new sum typed while the pad rests does nothing, not even a figure.
        clock.Now = 2.9;
        Type(gate, gate.Sum.ToString());
        Assert.Equal(("", 0), (gate.Typed, opened));
        // 2.9 s of a 3 s rest is about 0.967, so the progress runs from 0 up to 1 as the rest
        // passes.
        Assert.InRange(gate.LockProgress, 0.95f, 0.98f);

        clock.Now = 3.01;
        Assert.False(gate.Locked);
        Type(gate, gate.Sum.ToString());
        Assert.Equal(1, opened);
        Assert.False(gate.IsOpen);
    }

    [Fact]
    public void RandomTappingPassesWellUnderOnceInAHundredThousandAnswersAndNotInADayOfTapping()
    {
        // A child taps anywhere on the panel (keys, close, between them), four taps a second without a break, through
        // the rests too; a closed question is asked again at once. Every tick on a number and every seventh figure
        // is an answer. The clock is the gate's own, driven here.
        const long answers = 1_000_000;
        // Seconds between taps, by which the clock goes on after each one. No real time is waited
        // for.
        const double tap = 0.25;
        var now = 0.0;
        var gate = new ParentGate(GameLog.Quiet(), new Random(99), () => now);
        var random = new Random(2024);
        var l = ParentGate.Layout(Screen);
        long answered = 0, passes = 0, taps = 0, fullAnswers = 0;
        var firstPass = double.NaN;
        // Counts answers, not taps: a tap that only types, erases, closes the question or hits
        // nothing leaves the count as it was.
        while (answered < answers)
        {
            if (!gate.IsOpen) gate.Ask(() => passes++);
            var before = passes;
            var at = new Vector2(l.Panel.X + (float)random.NextDouble() * l.Panel.Width, l.Panel.Y + (float)random.NextDouble() * l.Panel.Height);
            // A tick on six figures is the only kind of answer that can pass: each has one chance in a million.
            if (l.TargetAt(at) == ParentGate.OkKey && gate.Typed.Length == 6) fullAnswers++;
            Tap(gate, at, at);
            taps++;
            now += tap;
            if (passes != before && double.IsNaN(firstPass)) firstPass = now;
            // A rest is always skipped at the end of its round, so a locked pad here means that
            // this very tap gave a wrong answer.
            if (passes != before || gate.Locked) answered++;
            // Taps on a resting pad do nothing: the time they take passes all the same.
            if (gate.Locked) now += Math.Ceiling(gate.RestLeft / tap) * tap;
        }

        var days = now / 86400;
        // One in a million for each full answer, as a guide for the report only; the assertions
        // below use the passes really counted. Where it divides, the report puts a tiny number in
        // place of zero.
        var expected = fullAnswers / 1e6;
        _out.WriteLine($"random tapping: {passes} passes in {answered} answers ({taps} taps, {days:0} days of tapping); " +
            (passes == 0 ? $"no pass, so under 1 in {answered / 3} (95 %)" : $"1 pass in {answered / passes} answers, the first after {firstPass / 86400:0.0} days") +
            $"; {fullAnswers} answers had six figures, so about 1 pass in {answered / Math.Max(expected, 1e-9):0} answers, one in {days / Math.Max(expected, 1e-9):0} days");
        Assert.True(taps > answers * 3, "the child really tapped");
        // With a million answers this allows one pass at most: 1 times 1,000,000 is below
        // 2,000,000, while two passes would reach it.
        Assert.True(passes * 1_000_000 < answers * 2, $"{passes} passes in {answered} answers");
        Assert.True(double.IsNaN(firstPass) || firstPass > 86400, $"a pass after {firstPass / 3600:0.0} hours of tapping");
    }

    [Fact]
    public void EachWrongAnswerInARowRestsLongerAndClosingTheQuestionDoesNotEndTheRest()
    {
        var clock = new FakeClock();
        var gate = new ParentGate(GameLog.Quiet(), new Random(5), clock.Read);
        var opened = 0;
        gate.Ask(() => opened++);
        var rests = new List<double>();
        for (var i = 0; i < 8; i++)
        {
            Type(gate, (gate.Sum + 1).ToString());
            // Rounded, because the clock's sums of fractions leave tiny errors that would spoil
            // the exact comparison with the list below.
            rests.Add(Math.Round(gate.RestLeft, 6));
            // Half-way through the rest: closed and asked again, the pad still rests, and takes no figure.
            clock.Now += gate.RestLeft / 2;
            gate.Dismiss();
            gate.Ask(() => opened++);
            Assert.True(gate.Locked);
            Assert.InRange(gate.LockProgress, 0.49f, 0.51f);
            TapKey(gate, 1);
            Assert.Equal("", gate.Typed);
            // Goes just past the end of the rest. The gap before the next wrong answer is so short
            // that the run of wrong ones goes on and the rests keep growing.
            clock.Now += gate.RestLeft + 0.01;
            Assert.False(gate.Locked);
        }
        // From the sixth wrong answer on, the rest stays at 300 s. The eight rounds go past that
        // point to show that it grows no further.
        Assert.Equal(new[] { 3.0, 10, 30, 60, 120, 300, 300, 300 }, rests);

        // The right answer ends the run of wrong ones: the next wrong answer rests 3 s again.
        Type(gate, gate.Sum.ToString());
        Assert.Equal(1, opened);
        gate.Ask(() => opened++);
        Type(gate, (gate.Sum + 1).ToString());
        Assert.Equal(3.0, Math.Round(gate.RestLeft, 6));

        // So does a long quiet: ten minutes after a rest ended, a slip rests 3 s, not 10.
        clock.Now += 3 + 600.5;
        Type(gate, (gate.Sum + 1).ToString());
        Assert.Equal(3.0, Math.Round(gate.RestLeft, 6));
    }

    [Fact]
    public void ASeventhFigureIsAWrongAnswer()
    {
        var clock = new FakeClock();
        var gate = new ParentGate(GameLog.Quiet(), new Random(8), clock.Read);
        var opened = 0;
        gate.Ask(() => opened++);
        var sum = gate.Sum.ToString();
        // The right six figures with the last one typed again: 123456 becomes 1234566. The seventh
        // locks the pad by itself, without the tick.
        foreach (var c in sum + sum[^1]) TapKey(gate, c - '0');
        Assert.True(gate.Locked);
        // The tick now falls on a resting pad, so the six right figures typed first must not open
        // anything either.
        TapKey(gate, ParentGate.OkKey);
        Assert.Equal(0, opened);
    }

    [Fact]
    public void TheKeysAreBigAndApartInsideThePanelAtAnySize()
    {
        foreach (var screen in new[] { new Vector2(800, 533), new Vector2(1920, 1280), new Vector2(480, 320) })
        {
            var l = ParentGate.Layout(screen);
            var all = l.Keys.Append(l.Close).ToArray();
            // Two opposite corners inside the panel are enough to show that the whole rectangle is
            // inside.
            foreach (var r in all.Append(l.Question).Append(l.Answer))
                Assert.True(l.Panel.Contains(new Vector2(r.X, r.Y)) && l.Panel.Contains(new Vector2(r.X + r.Width, r.Y + r.Height)));
            foreach (var r in l.Keys) Assert.True(r.Height >= screen.Y * 0.11f, "a key a grown-up's finger can hit");
            // Each pair is looked at once and in both directions: neither of the two may hold the
            // other's centre.
            for (var i = 0; i < all.Length; i++)
                for (var j = i + 1; j < all.Length; j++)
                    Assert.False(all[i].Contains(all[j].Centre) || all[j].Contains(all[i].Centre));
            // Ties the index in Keys to the number TargetAt returns. TapKey and the gate's figures
            // rely on the two being the same.
            for (var k = 0; k < l.Keys.Length; k++) Assert.Equal(k, l.TargetAt(l.Keys[k].Centre));
        }
    }

    [Fact]
    public void ANoticeTakesTheScreenUntilItsCloseButtonOrTheBackKeyAndNeverOpensAnything()
    {
        var gate = new ParentGate(GameLog.Quiet(), new Random(3));
        gate.Tell("The page could not be opened.", "https://example.org/x");
        // A notice counts as open, so it holds the screen, but not as asking, which is how the
        // device tests tell it from a question.
        Assert.True(gate.IsOpen && !gate.IsAsking);
        TapKey(gate, 5); // where the pad would be: nothing
        Assert.True(gate.IsOpen);
        var close = ParentGate.Layout(Screen).Close.Centre;
        Tap(gate, close, close);
        Assert.False(gate.IsOpen);
        gate.Tell("again");
        gate.Dismiss();
        Assert.False(gate.IsOpen);
    }
}

public class DesktopDeviceTests
{
    /// <summary>
    /// Takes the place of the real process start: it keeps what would have been started and reports
    /// success, so no browser opens during the tests.
    /// </summary>
    private sealed class Launcher
    {
        public readonly List<ProcessStartInfo> Started = new();
        public bool Start(ProcessStartInfo psi) { Started.Add(psi); return true; }
    }

    /// <summary>
    /// The expected value is the address as the opener gets it, or null for a refusal. The line
    /// break at the end of the first is trimmed; the second shows that ; | $ and &amp; are let
    /// through, as no shell reads them, while a space or a quotation mark inside has the address
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/app?id=1\n", "https://example.org/app?id=1")]
    [InlineData("https://example.org/a;b|c$(d)&e", "https://example.org/a;b|c$(d)&e")]
    [InlineData("http://example.org/a b", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("https://example.org/x;rm -rf ~", null)]
    [InlineData("https://example.org/x\"; echo hi", null)]
    [InlineData("", null)]
    public void OnlyWebAddressesReachTheBrowserAsOneArgumentWithoutAShell(string address, string? expected)
    {
        var launcher = new Launcher();
        var log = GameLog.Quiet();
        // Without a gate there is no question to answer, so an accepted address reaches the
        // launcher within the call.
        var device = new DesktopDevice(log, gate: null, quit: () => { }, launcher.Start);
        device.OpenAddress(address);
        if (expected == null)
        {
            Assert.Empty(launcher.Started);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("refused to open", StringComparison.Ordinal));
            return;
        }
        var psi = Assert.Single(launcher.Started);
        // The program's name and arguments are checked for Linux only; elsewhere the test asks
        // just for a single start.
        if (OperatingSystem.IsLinux())
        {
            Assert.Equal("xdg-open", psi.FileName);
            Assert.False(psi.UseShellExecute);
            Assert.Equal(new[] { expected }, psi.ArgumentList);
            Assert.Equal("", psi.Arguments);
        }
    }

    [Fact]
    public void WithTheGateNothingOpensUntilItIsPassed()
    {
        var launcher = new Launcher();
        var now = 0.0;
        var gate = new ParentGate(GameLog.Quiet(), new Random(5), () => now);
        var device = new DesktopDevice(GameLog.Quiet(), gate, () => { }, launcher.Start);

        device.OpenAddress("https://example.org/one");
        Assert.True(gate.IsOpen);
        Assert.Empty(launcher.Started);
        // One too many, so the pad starts its 3 s rest. Dismiss then drops the question together
        // with the address waiting behind it.
        Answer(gate, gate.Sum + 1);
        gate.Dismiss();
        Assert.False(gate.IsOpen);
        Assert.Empty(launcher.Started);

        // Asked again after the wrong answer's rest.
        now += 3.5;
        device.OpenAddress("https://example.org/two");
        Answer(gate, gate.Sum);
        // A single start also proves that the first address was not kept and opened along with the
        // second.
        Assert.Equal("https://example.org/two", Assert.Single(launcher.Started).ArgumentList.Single());

        device.OpenAddress("ftp://example.org/three");
        Assert.False(gate.IsOpen); // a refused address never even asks
    }

    /// <summary>
    /// Answers through Key, without places on a screen. On a resting pad it would do nothing, so
    /// the rest must be over first.
    /// </summary>
    private static void Answer(ParentGate gate, int value)
    {
        foreach (var c in value.ToString()) gate.Key(c - '0');
        gate.Key(ParentGate.OkKey);
    }

    public enum Failure { DidNotStart, Throws, EndsWithAnError }

    [Theory]
    [InlineData(Failure.DidNotStart)]
    [InlineData(Failure.Throws)]
    public void WhenNoBrowserStartsTheGrownUpIsToldOnScreenWithTheAddress(Failure failure)
    {
        var gate = new ParentGate(GameLog.Quiet(), new Random(5));
        var log = GameLog.Quiet();
        // Two ways for a start to fail: a false result, or the exception .NET throws when the
        // program does not exist. The device must turn both into the same notice and log line.
        bool Start(ProcessStartInfo psi) => failure == Failure.Throws ? throw new System.ComponentModel.Win32Exception(2, "No such file or directory") : false;
        var device = new DesktopDevice(log, gate, () => { }, Start);
        device.OpenAddress("https://example.org/rate-us");
        Answer(gate, gate.Sum);
        // The right answer closed the question, and the failed start then put a notice up on the
        // same gate. That is why it is open again but not asking.
        Assert.True(gate.IsOpen);
        Assert.False(gate.IsAsking);
        Assert.Contains("https://example.org/rate-us", gate.Notice!);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not open https://example.org/rate-us", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOpenerThatEndsWithAnErrorIsToldOnScreenToo()
    {
        // The test needs sh, so on other systems it ends here without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        // A real opener that cannot find a browser: a program that ends at once with code 3.
        var gate = new ParentGate(GameLog.Quiet(), new Random(5));
        // Plays the part of the game's main-thread queue. It must bear use by several threads, as
        // the opener's end is posted from another one than the test's.
        using var posted = new System.Collections.Concurrent.BlockingCollection<Action>();
        // No start function is given, so a real process runs, built by the command below. The gate
        // serves only for notices here: no question comes before the opening.
        var device = new DesktopDevice(GameLog.Quiet(), gate: null, () => { }, notices: gate, toMainThread: posted.Add,
            command: _ =>
            {
                var psi = new ProcessStartInfo("sh") { UseShellExecute = false };
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add("exit 3");
                return psi;
            });
        device.OpenAddress("https://example.org/rate-us");
        // The opener's end is told from its own thread; the game takes it on its main thread (here).
        Assert.True(posted.TryTake(out var work, TimeSpan.FromSeconds(WindowSession.Deadline)), "the opener's end was never posted");
        Assert.False(gate.IsOpen); // only on the main thread
        // Running the posted work is what brings up the notice. Anything else that was posted is
        // run too before the text is checked.
        work();
        while (posted.TryTake(out var more)) more();
        Assert.Contains("https://example.org/rate-us", gate.Notice!);
    }

    [Fact]
    public void QuitAsksTheWindowAndQuittingReachesTheGame()
    {
        var quits = 0;
        var heard = 0;
        var device = new DesktopDevice(GameLog.Quiet(), null, () => quits++);
        device.Quitting += () => heard++;
        device.Quit();
        // Quit only calls the function that asks the window to close; the game's Quitting event
        // waits for RaiseQuitting, which in turn does not ask the window again.
        Assert.Equal((1, 0), (quits, heard));
        device.RaiseQuitting();
        Assert.Equal((1, 1), (quits, heard));
    }
}
