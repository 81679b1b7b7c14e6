using System.Diagnostics;
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

public class ParentGateTests
{
    [Fact]
    public void EveryQuestionIsASumOfTwoNumbersFrom11To49WithExactlyOneRightAnswerAmongThreeDistinct()
    {
        var gate = new ParentGate(GameLog.Quiet(), new Random(1));
        var rightPlaces = new HashSet<int>();
        for (var i = 0; i < 500; i++)
        {
            gate.Ask(() => { });
            Assert.InRange(gate.First, 11, 49);
            Assert.InRange(gate.Second, 11, 49);
            Assert.Equal($"{gate.First} + {gate.Second} = ?", gate.Question);
            Assert.Equal(3, gate.Answers.Distinct().Count());
            Assert.Single(gate.Answers, a => a == gate.First + gate.Second);
            Assert.Equal(gate.Sum, gate.Answers[gate.RightIndex]);
            Assert.All(gate.Answers, a => Assert.True(a > 0));
            rightPlaces.Add(gate.RightIndex);
            gate.Dismiss();
        }
        Assert.Equal(3, rightPlaces.Count); // the right answer is not always in the same place
    }

    public enum Act { Right, Wrong, Close, PressRightReleaseElsewhere, ReleaseWithoutPress }

    [Theory]
    [InlineData(Act.Right, 1)]
    [InlineData(Act.Wrong, 0)]
    [InlineData(Act.Close, 0)]
    [InlineData(Act.PressRightReleaseElsewhere, 0)]
    [InlineData(Act.ReleaseWithoutPress, 0)]
    public void OnlyATapOnTheRightAnswerOpens(Act act, int opens)
    {
        var screen = new Vector2(1200, 800);
        var gate = new ParentGate(GameLog.Quiet(), new Random(7));
        var opened = 0;
        gate.Ask(() => opened++);
        var l = ParentGate.Layout(screen);
        var right = l.Answers[gate.RightIndex].Centre;
        var wrong = l.Answers[(gate.RightIndex + 1) % 3].Centre;
        switch (act)
        {
            case Act.Right: Tap(gate, right, right, screen); break;
            case Act.Wrong: Tap(gate, wrong, wrong, screen); break;
            case Act.Close: Tap(gate, l.Close.Centre, l.Close.Centre, screen); break;
            case Act.PressRightReleaseElsewhere: Tap(gate, right, l.Panel.Centre + new Vector2(0, l.Panel.Height * 0.3f), screen); break;
            case Act.ReleaseWithoutPress: gate.Pointer(false, true, right, screen); break;
        }
        Assert.Equal(opens, opened);
        var stillUp = act is Act.PressRightReleaseElsewhere or Act.ReleaseWithoutPress;
        Assert.Equal(stillUp, gate.IsOpen);
    }

    private static void Tap(ParentGate gate, Vector2 down, Vector2 up, Vector2 screen)
    {
        gate.Pointer(true, false, down, screen);
        gate.Pointer(false, true, up, screen);
    }

    [Fact]
    public void TheButtonsAreBigAndApartInsideThePanelAtAnySize()
    {
        foreach (var screen in new[] { new Vector2(800, 533), new Vector2(1920, 1280), new Vector2(480, 320) })
        {
            var l = ParentGate.Layout(screen);
            var all = l.Answers.Append(l.Close).ToArray();
            foreach (var r in all)
            {
                Assert.True(l.Panel.Contains(new Vector2(r.X, r.Y)) && l.Panel.Contains(new Vector2(r.X + r.Width, r.Y + r.Height)));
                Assert.True(r.Height >= screen.Y * 0.09f, "an answer a grown-up's finger can hit");
            }
            for (var i = 0; i < all.Length; i++)
                for (var j = i + 1; j < all.Length; j++)
                    Assert.False(all[i].Contains(all[j].Centre) || all[j].Contains(all[i].Centre));
        }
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
        gate.Choose((gate.RightIndex + 1) % 3);
        Assert.False(gate.IsOpen);
        Assert.Empty(launcher.Started);

        device.OpenAddress("https://example.org/two");
        gate.Choose(gate.RightIndex);
        Assert.Equal("https://example.org/two", Assert.Single(launcher.Started).ArgumentList.Single());

        device.OpenAddress("ftp://example.org/three");
        Assert.False(gate.IsOpen); // a refused address never even asks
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
