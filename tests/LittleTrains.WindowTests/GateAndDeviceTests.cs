using System.Diagnostics;
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

public class ParentGateTests
{
    private static readonly Vector2 Screen = new(1200, 800);

    private sealed class FakeClock
    {
        public double Now;
        public double Read() => Now;
    }

    private static void Tap(ParentGate gate, Vector2 down, Vector2 up)
    {
        gate.Pointer(true, false, down, Screen);
        gate.Pointer(false, true, up, Screen);
    }

    private static void TapKey(ParentGate gate, int key)
    {
        var at = ParentGate.Layout(Screen).Keys[key].Centre;
        Tap(gate, at, at);
    }

    private static void Type(ParentGate gate, string figures)
    {
        foreach (var c in figures) TapKey(gate, c - '0');
        TapKey(gate, ParentGate.OkKey);
    }

    [Fact]
    public void TheSumIsAThreeFigureNumberPlusATwoFigureNumberSoEveryAnswerHasThreeFigures()
    {
        var gate = new ParentGate(GameLog.Quiet(), new Random(1));
        for (var i = 0; i < 500; i++)
        {
            gate.Ask(() => { });
            Assert.InRange(gate.First, 100, 999);
            Assert.InRange(gate.Second, 10, 99);
            Assert.InRange(gate.Sum, 100, 999);
            Assert.Equal($"{gate.First} + {gate.Second}", gate.Question);
            gate.Dismiss();
        }
    }

    public enum Act { Right, RightAfterRubbingOut, Wrong, OnlyTwoFiguresOfIt, Close, PressReleaseElsewhere, ReleaseWithoutPress, NoTick }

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
                TapKey(gate, (sum[0] - '0' + 1) % 10);
                TapKey(gate, ParentGate.EraseKey);
                Type(gate, sum);
                break;
            case Act.Wrong: Type(gate, wrong); break;
            case Act.OnlyTwoFiguresOfIt: Type(gate, sum[..2]); break;
            case Act.Close: Tap(gate, l.Close.Centre, l.Close.Centre); break;
            case Act.PressReleaseElsewhere:
                foreach (var c in sum) TapKey(gate, c - '0');
                Tap(gate, l.Keys[ParentGate.OkKey].Centre, l.Panel.Centre);
                break;
            case Act.ReleaseWithoutPress:
                foreach (var c in sum) TapKey(gate, c - '0');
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
        Assert.NotEqual(firstSum, gate.Sum);

        // The right answer to the new sum typed while the pad rests does nothing, not even a figure.
        clock.Now = 2.9;
        Type(gate, gate.Sum.ToString());
        Assert.Equal(("", 0), (gate.Typed, opened));
        Assert.InRange(gate.LockProgress, 0.95f, 0.98f);

        clock.Now = 3.01;
        Assert.False(gate.Locked);
        Type(gate, gate.Sum.ToString());
        Assert.Equal(1, opened);
        Assert.False(gate.IsOpen);
    }

    [Fact]
    public void AChildTappingAtRandomPassesFarLessThanOnceInAThousandTries()
    {
        // One try: the gate comes up and a child taps anywhere on the panel (keys, close, between them), fast,
        // until the question closes or a wrong answer rests the pad.
        const int tries = 20000;
        var random = new Random(2024);
        var clock = new FakeClock();
        var gate = new ParentGate(GameLog.Quiet(), new Random(99), clock.Read);
        var l = ParentGate.Layout(Screen);
        var passes = 0;
        var taps = 0;
        for (var t = 0; t < tries; t++)
        {
            clock.Now += 100;
            gate.Ask(() => passes++);
            for (var n = 0; n < 200 && gate.IsOpen && !gate.Locked; n++)
            {
                var at = new Vector2(l.Panel.X + (float)random.NextDouble() * l.Panel.Width, l.Panel.Y + (float)random.NextDouble() * l.Panel.Height);
                Tap(gate, at, at);
                taps++;
            }
            gate.Dismiss();
        }
        Assert.True(taps > tries * 3, "the child really tapped");
        Assert.True(passes * 1000 < tries, $"{passes} of {tries} random tries passed");
    }

    [Fact]
    public void TheKeysAreBigAndApartInsideThePanelAtAnySize()
    {
        foreach (var screen in new[] { new Vector2(800, 533), new Vector2(1920, 1280), new Vector2(480, 320) })
        {
            var l = ParentGate.Layout(screen);
            var all = l.Keys.Append(l.Close).ToArray();
            foreach (var r in all.Append(l.Question).Append(l.Answer))
                Assert.True(l.Panel.Contains(new Vector2(r.X, r.Y)) && l.Panel.Contains(new Vector2(r.X + r.Width, r.Y + r.Height)));
            foreach (var r in l.Keys) Assert.True(r.Height >= screen.Y * 0.11f, "a key a grown-up's finger can hit");
            for (var i = 0; i < all.Length; i++)
                for (var j = i + 1; j < all.Length; j++)
                    Assert.False(all[i].Contains(all[j].Centre) || all[j].Contains(all[i].Centre));
            for (var k = 0; k < l.Keys.Length; k++) Assert.Equal(k, l.TargetAt(l.Keys[k].Centre));
        }
    }

    [Fact]
    public void ANoticeTakesTheScreenUntilItsCloseButtonOrTheBackKeyAndNeverOpensAnything()
    {
        var gate = new ParentGate(GameLog.Quiet(), new Random(3));
        gate.Tell("The page could not be opened.", "https://example.org/x");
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
    private sealed class Launcher
    {
        public readonly List<ProcessStartInfo> Started = new();
        public bool Start(ProcessStartInfo psi) { Started.Add(psi); return true; }
    }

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
        var device = new DesktopDevice(log, gate: null, quit: () => { }, launcher.Start);
        device.OpenAddress(address);
        if (expected == null)
        {
            Assert.Empty(launcher.Started);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("refused to open", StringComparison.Ordinal));
            return;
        }
        var psi = Assert.Single(launcher.Started);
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
        var gate = new ParentGate(GameLog.Quiet(), new Random(5));
        var device = new DesktopDevice(GameLog.Quiet(), gate, () => { }, launcher.Start);

        device.OpenAddress("https://example.org/one");
        Assert.True(gate.IsOpen);
        Assert.Empty(launcher.Started);
        Answer(gate, gate.Sum + 1);
        gate.Dismiss();
        Assert.False(gate.IsOpen);
        Assert.Empty(launcher.Started);

        device.OpenAddress("https://example.org/two");
        Answer(gate, gate.Sum);
        Assert.Equal("https://example.org/two", Assert.Single(launcher.Started).ArgumentList.Single());

        device.OpenAddress("ftp://example.org/three");
        Assert.False(gate.IsOpen); // a refused address never even asks
    }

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
        bool Start(ProcessStartInfo psi) => failure == Failure.Throws ? throw new System.ComponentModel.Win32Exception(2, "No such file or directory") : false;
        var device = new DesktopDevice(log, gate, () => { }, Start);
        device.OpenAddress("https://example.org/rate-us");
        Answer(gate, gate.Sum);
        Assert.True(gate.IsOpen);
        Assert.False(gate.IsAsking);
        Assert.Contains("https://example.org/rate-us", gate.Notice!);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("could not open https://example.org/rate-us", StringComparison.Ordinal));
    }

    [Fact]
    public void AnOpenerThatEndsWithAnErrorIsToldOnScreenToo()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A real opener that cannot find a browser: a program that ends at once with code 3.
        var gate = new ParentGate(GameLog.Quiet(), new Random(5));
        using var posted = new System.Collections.Concurrent.BlockingCollection<Action>();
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
        Assert.Equal((1, 0), (quits, heard));
        device.RaiseQuitting();
        Assert.Equal((1, 1), (quits, heard));
    }
}
