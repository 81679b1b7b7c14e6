using System.Globalization;
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

public class WindowFitTests
{
    private static readonly (int, int, int, int) Frame = (40, 8, 8, 8); // a title bar of 40, a border of 8

    private static PixelRect[] Screens(string text) =>
        text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(s =>
        {
            var n = s.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            return new PixelRect(n[0], n[1], n[2], n[3]);
        }).ToArray();

    [Theory]
    // usable screen areas (x,y,w,h each) -> the window's inside: x, y, w, h
    [InlineData("0,0,1366,768", 143, 40, 1080, 720)]      // the common laptop: 1200 x 800 would not fit at all
    [InlineData("0,0,1280,800", 76, 40, 1128, 752)]       // its bottom edge stays on the screen
    [InlineData("0,28,1280,772", 97, 68, 1086, 724)]      // a panel along the top is left free
    [InlineData("0,0,3840,2160", 336, 40, 3168, 2112)]
    [InlineData("0,0,800,1280", 8, 395, 783, 522)]        // a portrait tablet: as wide as it is, 3:2
    [InlineData("0,0,640,400", 56, 40, 528, 352)]
    [InlineData("1920,0,1280,800 0,0,1920,1080", 1996, 40, 1128, 752)] // the first screen the system names
    [InlineData("", 8, 40, 1200, 800)]                    // no screen known: the game's own size
    public void A_fresh_window_opens_at_the_largest_three_by_two_size_whose_frame_fits_the_usable_area_centred(string screens, int x, int y, int w, int h)
    {
        var place = WindowFit.Opening(Screens(screens), Frame, null, false, null);
        Assert.Equal(new WindowPlace(x, y, w, h, false), place);
        Assert.Equal(3 * h, 2 * w);
    }

    [Theory]
    // screens; remembered x, y, w, h, full screen; then the place it opens at
    [InlineData("0,0,1280,800", 100, 60, 900, 600, false, 100, 60, 900, 600, false)]      // where the player left it
    [InlineData("0,0,1280,800", 100, 60, 900, 600, true, 100, 60, 900, 600, true)]        // full screen, with its window kept for F11
    [InlineData("0,0,1366,768", 100, 60, 1500, 1000, false, 8, 40, 1350, 720, false)]     // a smaller screen now: made to fit, centred
    [InlineData("0,0,1280,800", 3000, 60, 900, 600, false, 190, 116, 900, 600, false)]    // that screen is gone: centred on the first
    [InlineData("0,0,1920,1080 1920,0,1280,800", 2000, 100, 900, 600, false, 2000, 100, 900, 600, false)] // on the second screen
    [InlineData("0,0,1280,800", 100, 60, 100, 80, false, 76, 40, 1128, 752, false)]      // too small to be a real choice
    public void A_window_opens_where_the_player_left_it_while_that_still_fits_a_screen(
        string screens, int rx, int ry, int rw, int rh, bool rfull, int x, int y, int w, int h, bool full)
    {
        var place = WindowFit.Opening(Screens(screens), Frame, null, false, new WindowPlace(rx, ry, rw, rh, rfull));
        Assert.Equal(new WindowPlace(x, y, w, h, full), place);
    }

    [Fact]
    public void The_command_line_wins_over_the_remembered_place_for_its_run()
    {
        var remembered = new WindowPlace(100, 60, 1000, 700, true);
        Assert.Equal(new WindowPlace(190, 116, 900, 600, false), WindowFit.Opening(Screens("0,0,1280,800"), Frame, (900, 600), false, remembered));
        Assert.Equal(new WindowPlace(76, 40, 1128, 752, true), WindowFit.Opening(Screens("0,0,1280,800"), Frame, null, true, null));
        // A size as large as the screen starts at its corner: nothing of it hangs off the screen.
        Assert.Equal(new WindowPlace(0, 0, 800, 1280, false), WindowFit.Opening(Screens("0,0,800,1280"), Frame, (800, 1280), false, null));
        Assert.Equal(new WindowPlace(0, 0, 3840, 2160, false), WindowFit.Opening(Screens("0,0,3840,2160"), Frame, (3840, 2160), false, null));
    }
}

public class OnePointerTests
{
    private static readonly Vector2 Window = new(1000, 500);

    /// <summary>
    /// Plays a script ("f+1 .1 .2" finger 1 down at a fraction of the window, "f~1" moves, "f-1" lifts; "m+ 20 30",
    /// "m", "m-" the mouse in pixels; "take" reads the latch) and writes each reading as its flags (H held, P pressed,
    /// R released, - none) and where.
    /// </summary>
    private static string Play(string script)
    {
        var latch = new PointerLatch();
        var pointer = new OnePointer(latch);
        var read = new List<string>();
        foreach (var step in script.Split(';', StringSplitOptions.TrimEntries))
        {
            var p = step.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var at = p.Length == 3 ? new Vector2(float.Parse(p[1], CultureInfo.InvariantCulture), float.Parse(p[2], CultureInfo.InvariantCulture)) : Vector2.Zero;
            switch (p[0][0], p[0].Length > 1 ? p[0][1] : ' ')
            {
                case ('t', _):
                    var s = latch.Take();
                    var flags = (s.Held ? "H" : "") + (s.Pressed ? "P" : "") + (s.Released ? "R" : "");
                    read.Add(string.Create(CultureInfo.InvariantCulture, $"{(flags.Length == 0 ? "-" : flags)} {s.Window.X},{s.Window.Y}"));
                    break;
                case ('m', '+'): pointer.MouseDown(at); break;
                case ('m', '-'): pointer.MouseUp(at); break;
                case ('m', _): pointer.MouseMove(at); break;
                case ('f', var what):
                    var finger = long.Parse(p[0][2..], CultureInfo.InvariantCulture);
                    if (what == '+') pointer.FingerDown(finger, at, Window);
                    else if (what == '-') pointer.FingerUp(finger, at, Window);
                    else pointer.FingerMove(finger, at, Window);
                    break;
            }
        }
        return string.Join(" | ", read);
    }

    [Theory]
    // A second finger while the first drags: the drag goes on with the first, the second's lift lets nothing go.
    [InlineData("f+1 .1 .2; take; f+2 .8 .8; f~2 .7 .7; f~1 .3 .2; take; f-2 .7 .7; take; f-1 .4 .2; take",
        "HP 100,100 | H 300,100 | H 300,100 | R 400,100")]
    // A palm: four fingers at once make one press where the first came down and one release; then a new finger plays.
    [InlineData("f+1 .5 .5; f+2 .55 .6; f+3 .6 .62; f+4 .65 .6; take; f~3 .7 .7; f~1 .52 .5; take; f-1 .52 .5; f-3 .7 .7; take; f-2 .5 .5; f-4 .6 .6; take; f+5 .1 .1; take",
        "HP 500,250 | H 520,250 | R 520,250 | - 520,250 | HP 100,50")]
    // A finger that slides off the window and is lifted out there lets go where it left.
    [InlineData("f+1 .5 .5; take; f~1 .9 .5; take; f~1 1.2 .5; take; f-1 1.3 .5; take",
        "HP 500,250 | H 900,250 | H 900,250 | R 900,250")]
    [InlineData("f+1 .5 .5; take; f~1 .5 .1; f~1 .5 -.2; take; f-1 .5 -.3; take", "HP 500,250 | H 500,50 | R 500,50")]
    // The mouse while a finger holds the pointer moves and presses nothing; once the finger is up the mouse plays.
    [InlineData("f+1 .5 .5; take; m 10 10; m+ 10 10; take; m- 10 10; take; f-1 .5 .5; take; m+ 20 30; take",
        "HP 500,250 | H 500,250 | H 500,250 | R 500,250 | HP 20,30")]
    // A finger while the mouse button is held does the same.
    [InlineData("m 20 30; m+ 20 30; f+1 .5 .5; f~1 .6 .6; take; f-1 .6 .6; take; m 25 30; m- 25 30; take",
        "HP 20,30 | H 20,30 | R 25,30")]
    public void The_mouse_and_the_fingers_are_one_pointer_owned_by_whoever_went_down_first(string script, string readings)
    {
        Assert.Equal(readings, Play(script));
    }
}
