/*
 * Checks the path a pointer takes from window events to the game. ViewLayout places the game's
 * view in the window and converts points both ways, PointerLatch gathers down, move and up events
 * between frames, and DesktopInput reads the latch, converts through the layout and lets an open
 * ParentGate take the input first. Reading is consuming: a press, a release or a back key shows in
 * one sample and is gone from the next, so the order of events and samples in each test is part of
 * what it checks.
 */
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

public class ViewLayoutTests
{
    /// <summary>
    /// The view takes the full width or height and the rest is split evenly into bars: for 801 x
    /// 600 at 1.5, the height is 801 / 1.5 = 534, and the 66 pixels left give y = 33.
    /// </summary>
    [Theory]
    // window w, h, aspect -> view x, y, w, h
    [InlineData(900, 600, 1.5f, 0, 0, 900, 600)]
    [InlineData(900, 700, 1.5f, 0, 50, 900, 600)]      // bars above and below
    [InlineData(1200, 600, 1.5f, 150, 0, 900, 600)]    // bars left and right
    [InlineData(1280, 800, 1.5f, 40, 0, 1200, 800)]
    [InlineData(801, 600, 1.5f, 0, 33, 801, 534)]
    [InlineData(1000, 1000, 2f, 0, 250, 1000, 500)]     // another camera aspect
    [InlineData(300, 200, 0f, 0, 0, 300, 200)]          // a broken aspect falls back to 1.5
    public void TheViewIsTheLargestCentredRectangleOfTheAspect(int ww, int wh, float aspect, int x, int y, int w, int h)
    {
        var l = new ViewLayout(ww, wh, aspect);
        Assert.Equal(new PixelRect(x, y, w, h), l.View);
        Assert.Equal(new Vector2(w, h), l.ScreenSize);
    }

    [Fact]
    public void WindowPointsMapToGamePixelsFromTheViewsBottomLeftWithYUp()
    {
        // Window y grows downwards and game y upwards, so game x = window x - 150 and game y = 600
        // - window y: (1050, 500) becomes (900, 100).
        var l = new ViewLayout(1200, 600, 1.5f); // view at x 150..1050, y 0..600
        Assert.Equal(new Vector2(0, 600), l.WindowToGame(new Vector2(150, 0)));      // top-left of the view
        Assert.Equal(new Vector2(0, 0), l.WindowToGame(new Vector2(150, 600)));      // bottom-left
        Assert.Equal(new Vector2(900, 100), l.WindowToGame(new Vector2(1050, 500)));
        Assert.True(l.WindowToGame(new Vector2(10, 300)).X < 0);                      // in the left bar: outside the view
        // Fractions must survive the round trip: (321.5, 123.25) goes to (171.5, 476.75) and back,
        // with no rounding to whole pixels.
        var p = new Vector2(321.5f, 123.25f);
        Assert.Equal(p, l.GameToWindow(l.WindowToGame(p)));
    }
}

public class PointerInputTests
{
    private static readonly ViewLayout Layout = new(900, 700, 1.5f); // view 900 x 600 at y 50

    [Fact]
    public void ATapInsideOneFrameReadsAsPressedAndReleased()
    {
        var latch = new PointerLatch();
        latch.Down(new Vector2(10, 20));
        latch.Up(new Vector2(12, 22));
        var s = latch.Take();
        Assert.True(s.Pressed);
        Assert.True(s.Released);
        // The finger is already up when the frame reads the latch, so the tap shows only through
        // its two edges.
        Assert.False(s.Held);
        Assert.Equal(new Vector2(10, 20), s.Window); // where it went down
        var next = latch.Take();
        Assert.False(next.Pressed || next.Released || next.Held);
    }

    [Fact]
    public void AHoldIsPressedOnceHeldThroughAndReleasedOnce()
    {
        var latch = new PointerLatch();
        latch.Down(new Vector2(1, 1));
        latch.Down(new Vector2(2, 2)); // a repeated down is no second press
        Assert.Equal(new LatchedPointer(true, true, false, new Vector2(1, 1)), latch.Take());
        latch.Move(new Vector2(5, 5));
        Assert.Equal(new LatchedPointer(true, false, false, new Vector2(5, 5)), latch.Take());
        latch.Up(new Vector2(6, 6));
        latch.Up(new Vector2(7, 7)); // a repeated up is no second release
        // The second up still moves the point to (7, 7), though it adds no release.
        Assert.Equal(new LatchedPointer(false, false, true, new Vector2(7, 7)), latch.Take());
        latch.Cancel();
        Assert.False(latch.Take().Released);
    }

    [Fact]
    public void APressThatMovesOnBeforeTheFrameIsReadWhereItWentDownThenWhereItIs()
    {
        // The first read gives the press point and the second the latest one; (152, 189) between
        // them is never reported.
        var latch = new PointerLatch();
        latch.Down(new Vector2(128, 184));
        latch.Move(new Vector2(152, 189));
        latch.Move(new Vector2(176, 194));
        Assert.Equal(new LatchedPointer(true, true, false, new Vector2(128, 184)), latch.Take());
        Assert.Equal(new LatchedPointer(true, false, false, new Vector2(176, 194)), latch.Take());
    }

    /// <summary>
    /// Sits on the piece, not on its picture, so the journal names the piece. Journal starts null
    /// and must be set before the first touch.
    /// </summary>
    private sealed class Touched : Script
    {
        public List<string> Journal = null!;
        protected override void OnPress(Touch touch) => Journal.Add(Entity.Name + ".press");
        protected override void OnRelease(Touch touch) => Journal.Add(Entity.Name + ".release");
    }

    [Fact]
    public void ThroughTheWindowsLatchAPressOnOverlappingPiecesGoesToThePictureOnTopWhereTheFingerWentDown()
    {
        var journal = new List<string>();
        var runner = HeadlessRunner.ForCode(rt =>
        {
            rt.Create("Camera").Add<Camera>();
            // Pictures on children, as the workshop's tray builds its parts; the top piece is made first.
            foreach (var (name, x, order) in new[] { ("top", 0.5f, 5), ("under", 0f, 1) })
            {
                // The boxes are 2 wide: "top" spans x -0.5 to 1.5 and "under" -1 to 1, so x = 0.2
                // lies in both and only the picture's order can decide.
                var piece = rt.Create(name);
                piece.LocalPosition = new Vector3(x, 0, 0);
                piece.Add<BoxCollider>().Size = new Vector2(2, 2);
                piece.Add<Touched>().Journal = journal;
                rt.Create("Picture", piece).Add<SpriteView>().Order = order;
            }
        });
        var latch = new PointerLatch();
        runner.Runtime.ScreenSize = Layout.ScreenSize;
        runner.Runtime.Input = new DesktopInput(latch, () => Layout, gate: null);

        var overlap = Layout.GameToWindow(runner.WorldToScreen(new Vector3(0.2f, 0, 0)));
        latch.Down(overlap);
        // x = -4 is left of both boxes, so a press read at the latest point would hit nothing and
        // leave the journal without "top.press".
        latch.Move(Layout.GameToWindow(runner.WorldToScreen(new Vector3(-4, 0, 0)))); // off both pieces before the frame
        runner.Frame();
        latch.Up(overlap);
        runner.Frame();
        Assert.Equal(new[] { "top.press", "top.release" }, journal);
    }

    [Fact]
    public void TheGameGetsThePointerInGamePixelsAndTheBackKeyOnce()
    {
        var latch = new PointerLatch();
        var input = new DesktopInput(latch, () => Layout, new ParentGate(GameLog.Quiet()));
        latch.Down(new Vector2(450, 50));
        input.BackReleased();
        var s = input.Sample();
        Assert.True(s.Pressed && s.Held && s.BackReleased);
        // The view starts 50 pixels down, so window y 50 is its top edge, which is 600 in game
        // pixels.
        Assert.Equal(new Vector2(450, 600), s.Position);
        Assert.False(input.Sample().BackReleased);
    }

    [Fact]
    public void WhileTheGateIsUpTheGameGetsNoPointerAndTheBackKeyClosesTheGate()
    {
        var latch = new PointerLatch();
        var gate = new ParentGate(GameLog.Quiet(), new Random(3));
        var opened = 0;
        gate.Ask(() => opened++);
        var input = new DesktopInput(latch, () => Layout, gate);

        // Full taps on the right answer and the tick: the game sees none of it, the gate opens the link.
        var keys = ParentGate.Layout(Layout.ScreenSize).Keys;
        // Each digit of the sum is the index of its key: a sum of 12 would tap keys 1 and 2, then
        // OkKey.
        foreach (var key in gate.Sum.ToString().Select(c => c - '0').Append(ParentGate.OkKey))
        {
            // Key rectangles are in game pixels while the latch takes window points, hence the
            // conversion.
            var window = Layout.GameToWindow(keys[key].Centre);
            latch.Down(window);
            // Sampling between down and up gives the gate the press and the release in separate
            // frames.
            var s1 = input.Sample();
            latch.Up(window);
            var s2 = input.Sample();
            Assert.False(s1.Pressed || s1.Held || s2.Released || s2.Held);
        }
        Assert.Equal(1, opened);
        Assert.False(gate.IsOpen);

        // Closing by the back key must not run the action, so the count stays at 1, and the key
        // must not reach the game in this sample or the next.
        gate.Ask(() => opened++);
        input.BackReleased();
        var s3 = input.Sample();
        Assert.False(s3.BackReleased);
        Assert.False(gate.IsOpen);
        Assert.Equal(1, opened);
        Assert.True(input.Sample() is { Pressed: false, BackReleased: false });
    }
}
