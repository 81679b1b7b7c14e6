/*
 * Feeds made-up gamepad states to DesktopKeys.Read, one call standing for one frame, and checks
 * what comes out. Choose, step and moves arrive in the KeySample passed by reference, while the
 * back key arrives through DesktopInput.Sample. Presses are told from the change between two
 * reads, so the order of calls matters: a test first reads a pad with nothing pressed, then the
 * press, then the hold or release.
 */
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>
/// A gamepad as the game reads it each frame (no window needed): a button counts in the frame it goes down, the d-pad
/// and the leaning stick move, B is the back key, and a pad plugged in or pulled out is picked up.
/// </summary>
public class DesktopKeysTests
{
    /// <summary>
    /// Both objects share one DesktopInput, since a back press read by the keys comes out of the
    /// input. The fixed 1200 x 800 layout stands in for a window.
    /// </summary>
    private static (DesktopKeys Keys, DesktopInput Input, GameLog Log) Pad()
    {
        var log = GameLog.Quiet();
        var input = new DesktopInput(new PointerLatch(), () => new ViewLayout(1200, 800, 1.5f), null);
        return (new DesktopKeys(log, input, new ParentGate(log)), input, log);
    }

    /// <summary>
    /// MonoGame keeps the d-pad in a struct of its own, so its flags are translated one by one
    /// beside the other buttons.
    /// </summary>
    private static GamePadState State(Buttons buttons = 0, Vector2 stick = default) =>
        new(new GamePadThumbSticks(stick, Vector2.Zero), new GamePadTriggers(0, 0), new GamePadButtons(buttons),
            new GamePadDPad((buttons & Buttons.DPadUp) != 0 ? ButtonState.Pressed : ButtonState.Released,
                (buttons & Buttons.DPadDown) != 0 ? ButtonState.Pressed : ButtonState.Released,
                (buttons & Buttons.DPadLeft) != 0 ? ButtonState.Pressed : ButtonState.Released,
                (buttons & Buttons.DPadRight) != 0 ? ButtonState.Pressed : ButtonState.Released));

    /// <summary>
    /// Columns: name, state, then the expected choose, step and move. The stick rows put the limit
    /// between 0.5, which is no move, and 0.7, which is one; negative y is down.
    /// </summary>
    public static TheoryData<string, GamePadState, bool, bool, KeyMove> Presses => new()
    {
        { "A", State(Buttons.A), true, false, KeyMove.None },
        { "X", State(Buttons.X), false, true, KeyMove.None },
        { "d-pad left", State(Buttons.DPadLeft), false, false, KeyMove.Left },
        { "d-pad up", State(Buttons.DPadUp), false, false, KeyMove.Up },
        { "stick right", State(stick: new Vector2(0.8f, 0)), false, false, KeyMove.Right },
        { "stick down", State(stick: new Vector2(0, -0.7f)), false, false, KeyMove.Down },
        { "stick leaning a little", State(stick: new Vector2(0.5f, 0)), false, false, KeyMove.None },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_button_or_a_way_counts_once_in_the_frame_it_goes_down_and_not_while_it_is_held(string what, GamePadState down, bool choose, bool step, KeyMove move)
    {
        var (keys, _, _) = Pad();
        var first = default(KeySample);
        // The first read plugs the pad in, and only such a read is given a name; later ones pass
        // null.
        keys.Read(0, State(), "pad", ref first);
        Assert.False(first.Any, what);

        var pressed = default(KeySample);
        keys.Read(0, down, null, ref pressed);
        Assert.Equal((choose, step, move), (pressed.Choose, pressed.Step, pressed.Move));

        // A fresh sample, so that the press found above cannot be mistaken for a new one.
        var held = default(KeySample);
        keys.Read(0, down, null, ref held);
        Assert.False(held.Any, $"{what} held down counted again");
    }

    [Theory]
    [InlineData(Buttons.B)]
    [InlineData(Buttons.Back)]
    public void The_back_button_held_over_several_frames_goes_back_once(Buttons button)
    {
        var (keys, input, _) = Pad();
        var s = default(KeySample);
        keys.Read(0, State(), "pad", ref s);
        var backs = 0;
        for (var frame = 0; frame < 30; frame++)
        {
            keys.Read(0, State(button), null, ref s);
            if (input.Sample().BackReleased) backs++;
        }
        // Letting go arms the button again: the 30 held frames give one back, and the new press
        // after this gives the second.
        keys.Read(0, State(), null, ref s);
        keys.Read(0, State(button), null, ref s);
        if (input.Sample().BackReleased) backs++;
        Assert.Equal(2, backs);
    }

    [Fact]
    public void B_is_the_back_key_and_a_pad_coming_and_going_is_logged()
    {
        var (keys, input, log) = Pad();
        var s = default(KeySample);
        keys.Read(1, State(), "Little Pad", ref s);
        keys.Read(1, State(Buttons.B), null, ref s);
        Assert.True(input.Sample().BackReleased);
        // Sampling uses the press up, so a second look in the same frame finds nothing.
        Assert.False(input.Sample().BackReleased);
        // A default GamePadState is not connected, which is how a pulled-out pad looks.
        keys.Read(1, default, null, ref s); // pulled out
        // Plugged in again with A already down: that is a press of its own.
        var again = default(KeySample);
        keys.Read(1, State(Buttons.A), "Little Pad", ref again);
        Assert.True(again.Choose);
        // The log counts pads from 1, so index 1 appears as "gamepad 2".
        Assert.Equal(new[] { "gamepad 2 connected: Little Pad", "gamepad 2 removed", "gamepad 2 connected: Little Pad" },
            log.Lines.Select(l => l.Text).Where(t => t.StartsWith("gamepad ", StringComparison.Ordinal)));
    }
}
