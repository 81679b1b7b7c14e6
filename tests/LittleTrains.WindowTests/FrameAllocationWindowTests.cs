using System.Globalization;
using System.Text.RegularExpressions;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using LittleTrains.Station;
using LittleTrains.TestKit;
using LittleTrains.Workshop;
using Xunit;
using Xunit.Abstractions;
using Vector3 = System.Numerics.Vector3;

namespace LittleTrains.WindowTests;

/// <summary>
/// The real window's main thread allocates nothing in a steady frame, idle or while a part is dragged: stepping,
/// sound, drawing and presenting included. Counted by the host's frame meter (bytes, not time).
/// </summary>
public sealed class FrameAllocationWindowTests : WindowTest
{
    public FrameAllocationWindowTests(ITestOutputHelper output) : base(output, "lt-frames") { }

    [WindowFact(Tool = "xdotool")]
    public void TheWorkshopAllocatesNothingPerFrameIdleAndWhileAPartIsDragged()
    {
        // No play report here: its lines would be bytes of the frames it reports on. The meter's own lines tell
        // what the game saw: a count while the pointer was held all along is the game holding the part.
        using var host = new HostProcess(Dir.FullName, new Dictionary<string, string?> { [FrameMeter.Variable] = "60" },
            "--scene", "2", "--windowed", "1200x800", "--no-parent-gate", "--screenshot", Path.Combine(Dir.FullName, "end.png"), "--after", "600");
        try
        {
            WindowSession.Until(host, () => Lines(host, "idle").Count >= 2, "two idle counts of the frame meter");
            var window = WindowSession.Window(host);
            // The boiler in the tray (the second shelf), then to and fro low across the room, clear of its slot,
            // crossing the tray's edge both ways, until the meter has counted two windows of the part held.
            host.Run(10, "xdotool", "mousemove", "--window", window, "170", "240");
            host.Run(10, "xdotool", "mousedown", "1");
            var i = 0;
            bool MovedOn()
            {
                var x = 150 + (int)(450 * (0.5 + 0.5 * Math.Sin(i++ * 0.3)));
                host.Run(10, "xdotool", "mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), "730");
                return Lines(host, "pointer held").Count >= 2;
            }
            WindowSession.Until(host, MovedOn, "two counts of the frame meter with the part held");
            host.Run(10, "xdotool", "mouseup", "1");

            var idle = Lines(host, "idle");
            var held = Lines(host, "pointer held");
            Out.WriteLine(string.Join("\n", idle.Concat(held)));
            // The first idle count can hold the scene's opening (its first sounds, the first glyphs of text).
            Assert.All(idle.Skip(1), l => Assert.StartsWith("frame meter: 0 bytes", l));
            Assert.All(held, l => Assert.StartsWith("frame meter: 0 bytes", l));
        }
        finally
        {
            Out.WriteLine(host.Output);
        }
    }

    private static List<string> Lines(HostProcess host, string kind) =>
        Regex.Matches(host.Output, @"frame meter: [^\n]*scene 2, " + kind).Select(m => m.Value).ToList();
}

/// <summary>
/// Every scene of the build table, stepped and drawn frame by frame by the host's drawer in this process's window
/// (the frame's fingerprint, the still layer and what is drawn over it), allocates nothing in a steady frame, idle and
/// in its main gesture. Counted with the thread's allocated-bytes counter, not timed.
/// </summary>
[Collection(TestWindowCollection.Name)]
public sealed class DrawnFrameAllocationTests
{
    public enum Gesture
    {
        Idle,
        /// <summary>The workshop's first part held and swept to and fro well below its place.</summary>
        PartDragged,
        /// <summary>The coupling's first carriage held and swept to and fro below the track.</summary>
        CarriageDragged,
        /// <summary>The crane's claw led round in circles, high, clear of the cargo.</summary>
        ClawLed,
        /// <summary>A finger held on the drive-in's screen: the train rolls in.</summary>
        ScreenHeld,
        /// <summary>The journey's drive button held: the train drives and the view scrolls.</summary>
        DriveHeld,
    }

    private static Action<int> Player(GameRig rig, Gesture gesture) => gesture switch
    {
        Gesture.PartDragged => Gestures.PartDragged(rig),
        Gesture.CarriageDragged => Gestures.CarriageDragged(rig),
        Gesture.ClawLed => Gestures.ClawCircling(rig.Runner),
        Gesture.ScreenHeld => Gestures.ScreenHeld(rig.Runner),
        Gesture.DriveHeld => Gestures.DriveHeld(rig),
        _ => _ => { },
    };

    /// <param name="settle">Seconds played first: past the opening moves and a still child's reminders (at most three).</param>
    /// <param name="frames">Frames in each of the three counted windows, short enough to fit the scene's stay.</param>
    [WindowTheory]
    [InlineData(0, Gesture.Idle, 40f, 120)]            // main menu
    [InlineData(1, Gesture.Idle, 40f, 120)]            // train selection
    [InlineData(2, Gesture.Idle, 40f, 120)]            // workshop
    [InlineData(2, Gesture.PartDragged, 3f, 120)]
    [InlineData(3, Gesture.Idle, 40f, 120)]            // repair
    [InlineData(4, Gesture.Idle, 40f, 120)]            // coupling
    [InlineData(4, Gesture.CarriageDragged, 40f, 120)]
    [InlineData(5, Gesture.Idle, 40f, 120)]            // crane
    [InlineData(5, Gesture.ClawLed, 3f, 120)]
    [InlineData(6, Gesture.Idle, 40f, 120)]            // station drive-in
    [InlineData(6, Gesture.ScreenHeld, 3f, 40)]        // while the train rolls in
    [InlineData(7, Gesture.Idle, 40f, 120)]            // boarding station
    [InlineData(8, Gesture.Idle, 0.3f, 30)]            // loading screen: it moves on after 4 s
    [InlineData(9, Gesture.Idle, 40f, 120)]            // journey
    [InlineData(9, Gesture.DriveHeld, 3f, 40)]         // between two stops
    [InlineData(10, Gesture.Idle, 0.3f, 25)]           // celebration: back to the selection after 3 s
    [InlineData(11, Gesture.Idle, 40f, 120)]           // goodnight
    public void A_steady_drawn_frame_of_every_scene_allocates_nothing_idle_and_in_its_main_gesture(int scene, Gesture gesture, float settle, int frames)
    {
        OneWindow.Run(device =>
        {
            var layout = new ViewLayout(600, 400, 1.5f);
            using var cache = new TextureCache(device, new SvgArt(GameContent.FindContentDir(), GameLog.Quiet()));
            using var drawer = new SceneDrawer(device, cache, new GameFonts(GameLog.Quiet()));
            var rig = new GameRig().Start(scene);
            rig.Seconds(settle);
            drawer.ChangeScene(rig.Rt, layout);
            var play = Player(rig, gesture);
            var frame = 0;
            ulong picture = 0;
            // As the window runs a drawn frame: a step, the frame's fingerprint, then the drawing.
            void Frame()
            {
                play(frame++);
                rig.Runner.Frame();
                drawer.BeginPicture(rig.Rt, layout);
                picture = drawer.EndPicture();
                drawer.Begin(rig.Rt, layout);
                drawer.End();
            }
            long Window()
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (var i = 0; i < frames; i++) Frame();
                return GC.GetAllocatedBytesForCurrentThread() - before;
            }
            // Warm: the still layer is drawn once what stands still has stood a second, the pictures are uploaded.
            for (var i = 0; i < 70; i++) Frame();
            var warmed = picture;
            // A frame that allocates does so in every window; a one-off (an event of the scene) in one only.
            var quietest = Enumerable.Range(0, 3).Min(_ => Window());
            Assert.Equal(scene, rig.Rt.Scenes.ActiveIndex);
            if (gesture != Gesture.Idle) Assert.True(picture != warmed, "the gesture moved nothing on the screen");
            Assert.Equal(0, quietest);
        });
    }
}
