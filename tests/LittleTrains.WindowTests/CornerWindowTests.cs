/*
 * Plays the program in a real window through WindowSession: taps go to places given in canvas
 * units, and results are read from screenshots, the log and settings.json. Start launches a
 * session in the test's folder, and OpenCorner takes it from the menu through the grown-ups'
 * question to the corner, where each test goes on. CanvasToWindow turns canvas places into window
 * pixels, both for taps and for measuring the music switch. Sessions of one test share a folder,
 * which is how a setting survives the restart. The close test skips the corner and sends the
 * window an X11 message instead.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// The parents' corner in the real window: reached through the grown-ups' question, its music switch kept across a
/// restart; and classroom mode refusing the window's close. Screenshots of the corner are kept under "screens".
/// </summary>
[LongPlay(40)]
public sealed class CornerWindowTests : IDisposable
{
    /// <summary>
    /// The seed goes both to the program and to AnswerGate, so the two must agree for the question
    /// to be answered.
    /// </summary>
    private const int W = 1200, H = 800, Seed = 5;
    // Canvas places (800 x 533.33, origin bottom-left) of the menu's corner button and the corner's music switch.
    private static readonly Vector2 CornerButton = new(400 - 364, 266.667f + 230);
    /// <summary>
    /// Each place is an offset from the canvas centre (400, 266.667): 70 to the left and 141 up
    /// gives (330, 407.667).
    /// </summary>
    private static readonly Vector2 MusicSwitch = new(400 - 70, 266.667f + 141);
    private static readonly Vector2 UnlockAll = new(400 - 250, 266.667f - 110);
    private static readonly Vector2 ConfirmNo = new(400 + 100, 266.667f - 62);
    private static readonly Vector2 LanguageChoice = new(400 - 235, 266.667f + 203);
    private static readonly Vector2 OwnVoice = new(400 + 80, 266.667f - 132);
    private static readonly Vector2 RecordButton = new(400 - 215, 266.667f - 45);
    /// <summary>
    /// Lies beside the test build and not in the temporary folder, so the pictures outlast Dispose.
    /// </summary>
    private static readonly string Screens = Path.Combine(AppContext.BaseDirectory, "screens");

    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-corner");

    public CornerWindowTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(Screens);
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    private string Settings => Path.Combine(_dir.FullName, "settings.json");

    /// <summary>
    /// Nothing here creates the system settings file named below, which keeps a machine's own one
    /// out of the run. The extra arguments come last.
    /// </summary>
    private WindowSession Start(params string[] more) =>
        new(_dir, _out, new[]
        {
            "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--windowed", $"{W}x{H}",
            "--system-settings", Path.Combine(_dir.FullName, "no-system-file.json"),
        }.Concat(more).ToArray());

    private static readonly ViewLayout Layout = new(W, H, 1.5f);

    /// <summary>
    /// Scales a canvas place to the view and turns it over, because canvas y runs up and window y
    /// runs down. With the view filling the 1200 x 800 window, the corner button at (36, 496.667)
    /// lands on (54, 55).
    /// </summary>
    private static (int X, int Y) CanvasToWindow(Vector2 c) =>
        ((int)MathF.Round(Layout.View.X + c.X / 800f * Layout.View.Width), (int)MathF.Round(Layout.View.Bottom - c.Y / 533.333f * Layout.View.Height));

    /// <summary>
    /// Green has to lead by a margin, so white and grey never count: (80, 180, 90) passes, (180,
    /// 180, 180) does not.
    /// </summary>
    private static bool Greenish(SKColor c) => c.Green > c.Red + 40 && c.Green > c.Blue + 30;

    /// <summary>How much of the music switch is green: most of it when on, none when off.</summary>
    private static double GreenOfSwitch(string shot)
    {
        using var bmp = SKBitmap.Decode(shot);
        // The first corner adds to y and the second takes from it, which after the flip gives
        // top-left and bottom-right. The 90 x 44 canvas units between them are about 135 x 66
        // pixels.
        var (x0, y0) = CanvasToWindow(MusicSwitch + new Vector2(-45, 22));
        var (x1, y1) = CanvasToWindow(MusicSwitch + new Vector2(45, -22));
        int green = 0, all = 0;
        for (var y = y0; y <= y1; y += 2)
            for (var x = x0; x <= x1; x += 2, all++)
                if (Greenish(bmp.GetPixel(x, y))) green++;
        // Without the cast this would be an integer division, giving 0 for anything but a wholly
        // green switch.
        return green / (double)all;
    }

    /// <summary>
    /// The two limits leave a gap: a switch that is between 1% and 25% green shows neither on nor
    /// off, so a half-changed one fails both checks.
    /// </summary>
    private static bool ShowsOn(string shot) => GreenOfSwitch(shot) > 0.25;

    private static bool ShowsOff(string shot) => GreenOfSwitch(shot) < 0.01;

    /// <summary>
    /// Returns the path of a screenshot taken after the gate was answered. The gate's own picture
    /// is kept only when a name for it is given.
    /// </summary>
    private static string OpenCorner(WindowSession play, string? gateShot = null)
    {
        play.WaitForScene(0, "MainMenu", 3); // the menu's intro is over
        play.Tap(CanvasToWindow(CornerButton));
        var asking = play.NextShot(3);
        if (gateShot != null) File.Copy(asking, Path.Combine(Screens, gateShot), true);
        play.AnswerGate(Seed);
        return play.NextShot(3);
    }

    [WindowFact(Tool = "xdotool")]
    public void The_corner_opens_through_the_gate_and_music_switched_off_stays_off_after_a_restart()
    {
        string output;
        using (var play = Start())
        {
            var open = OpenCorner(play, "corner-gate.png");
            Assert.True(ShowsOn(open), $"the music switch should show on: {GreenOfSwitch(open):P0} green\n{play.Host.Output}");
            File.Copy(open, Path.Combine(Screens, "corner-open.png"), true);

            play.Tap(CanvasToWindow(MusicSwitch));
            var off = play.NextShot(3);
            Assert.True(ShowsOff(off), $"after the tap the music switch is {GreenOfSwitch(off):P0} green");
            File.Copy(off, Path.Combine(Screens, "corner-music-off.png"), true);
            // Read while the game is still running, so the change must be saved at the tap and not
            // only at exit.
            Assert.Contains("\"musicoff\": 1", File.ReadAllText(Settings));

            // Unlocking every train asks once more; "no" leaves the progress alone.
            play.Tap(CanvasToWindow(UnlockAll));
            File.Copy(play.NextShot(3), Path.Combine(Screens, "corner-ask-once-more.png"), true);
            play.Tap(CanvasToWindow(ConfirmNo));
            play.NextShot(3);
            // The refusal is checked in both places it could show: the log and the saved file.
            Assert.DoesNotContain("all trains unlocked", play.Host.Output);
            Assert.DoesNotContain("\"Button\": 3", File.ReadAllText(Settings));
            output = play.Host.Output;
        }
        Assert.Contains("sound switches: music on, sounds on, voices on", output);
        Assert.Contains("sound switches: music off, sounds on, voices on", output);

        // The game is started again: the music is off from the first frame, and the corner still says so.
        using var second = Start();
        var reopened = OpenCorner(second);
        File.Copy(reopened, Path.Combine(Screens, "corner-after-restart.png"), true);
        Assert.True(ShowsOff(reopened), $"after a restart the music switch is {GreenOfSwitch(reopened):P0} green");
        Assert.Contains("sound switches: music off, sounds on, voices on", second.Host.Output);
        // This log belongs to the second process alone, so a single "music on" would mean that the
        // saved switch was not applied from the start.
        Assert.DoesNotContain("music on", second.Host.Output);
    }

    /// <summary>
    /// Each row holds the language set at the start, the code expected in the log, and the saved
    /// value one higher after a tap: 2 becomes 3, 5 becomes 6.
    /// </summary>
    [WindowTheory(Tool = "xdotool")]
    [InlineData(2, "it", "\"language\": 3")]
    [InlineData(5, "ru", "\"language\": 6")]
    public void The_grown_ups_question_and_the_corner_speak_the_chosen_language_and_a_tap_chooses_the_next(int language, string code, string next)
    {
        using var play = Start("--set", $"language={language}");
        var open = OpenCorner(play, $"corner-gate-{code}.png");
        File.Copy(open, Path.Combine(Screens, $"corner-open-{code}.png"), true);
        Assert.Contains($"({code}), chosen in the corner", play.Host.Output);

        play.Tap(CanvasToWindow(LanguageChoice));
        File.Copy(play.NextShot(3), Path.Combine(Screens, $"corner-next-language-from-{code}.png"), true);
        Assert.Contains(next, File.ReadAllText(Settings));
    }

    [WindowFact(Tool = "xdotool")]
    public void The_page_of_the_own_voice_opens_and_records_from_the_real_microphone_when_there_is_one()
    {
        using var play = Start();
        OpenCorner(play);
        play.Tap(CanvasToWindow(OwnVoice));
        var page = play.NextShot(3);
        File.Copy(page, Path.Combine(Screens, "corner-own-voice.png"), true);
        var output = play.Host.Output;
        Assert.Contains("microphone: ", output);
        // Without a microphone the test ends here, having shown only that the page opens and that
        // the log says so.
        if (output.Contains("microphone: none", StringComparison.Ordinal)) return;

        // A microphone is there (a silent one under the test's null sound device): a second of it is heard, and
        // either kept as the line or found to be silence, never a fault.
        play.Tap(CanvasToWindow(RecordButton));
        play.NextShot(3);
        // The same button starts and ends the recording; the screenshot awaited in between gives
        // it time to hear something.
        play.Tap(CanvasToWindow(RecordButton));
        File.Copy(play.NextShot(3), Path.Combine(Screens, "corner-own-voice-recorded.png"), true);
        output = play.Host.Output;
        Assert.Contains("own voice: recording hello", output);
        Assert.True(output.Contains("own voice: hello recorded", StringComparison.Ordinal) || output.Contains("own voice: nothing was heard for hello", StringComparison.Ordinal), output);
    }

    /// <summary>
    /// The run without classroom mode is the control: it shows that the message does close a
    /// window, so a window that stays open in the other run has refused it.
    /// </summary>
    [WindowTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_classroom_mode_the_windows_close_is_refused(bool kiosk)
    {
        using var play = kiosk ? Start("--kiosk") : Start();
        play.NextShot(4);
        X11.AskToClose(play.Host.Display, ulong.Parse(play.Window(), CultureInfo.InvariantCulture));
        if (kiosk)
        {
            // New screenshots after the request show that the game is still drawing, beyond its
            // process being alive.
            play.NextShot(8);
            Assert.False(play.Host.HasExited, "the window closed in classroom mode");
            Assert.Contains("classroom mode: the window stays open", play.Host.Output);
        }
        else
        {
            Assert.Equal(0, play.Host.WaitForExit(WindowSession.Deadline));
            Assert.Contains("window closed after", play.Host.Output);
        }
    }

    /// <summary>Asks a window to close the way a window manager's close button does (WM_DELETE_WINDOW).</summary>
    private static class X11
    {
        /// <summary>
        /// Window and atom are C's unsigned long, which is 8 bytes on 64-bit Linux and so ulong
        /// here. The offsets used below rest on the same sizes.
        /// </summary>
        [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6")] private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, IntPtr ev);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

        /// <param name="on">The X display the window is on (null: this process's own).</param>
        public static void AskToClose(string? on, ulong window)
        {
            var display = XOpenDisplay(on);
            Assert.NotEqual(IntPtr.Zero, display);
            // 192 bytes is the size of Xlib's XEvent union on 64-bit Linux (24 longs).
            var ev = Marshal.AllocHGlobal(192);
            try
            {
                // AllocHGlobal does not clear its memory, and fields not set below, such as the
                // message's timestamp, must be 0.
                for (var i = 0; i < 192; i += 8) Marshal.WriteInt64(ev, i, 0);
                Marshal.WriteInt32(ev, 0, 33); // ClientMessage
                Marshal.WriteInt32(ev, 16, 1); // send_event
                Marshal.WriteIntPtr(ev, 24, display);
                Marshal.WriteInt64(ev, 32, (long)window);
                // The message type says that a window manager protocol follows, and the first data
                // item at offset 56 says which one.
                Marshal.WriteInt64(ev, 40, (long)XInternAtom(display, "WM_PROTOCOLS", false));
                Marshal.WriteInt32(ev, 48, 32); // format
                Marshal.WriteInt64(ev, 56, (long)XInternAtom(display, "WM_DELETE_WINDOW", false));
                // With an empty event mask the X server delivers the event to the client that
                // created the window, here the game.
                XSendEvent(display, window, false, 0, ev);
                // Xlib buffers requests; this sends the event on to the server.
                XFlush(display);
            }
            finally
            {
                // Runs after a failure too. The display was checked before the memory was taken,
                // so both are valid here.
                Marshal.FreeHGlobal(ev);
                XCloseDisplay(display);
            }
        }
    }
}
