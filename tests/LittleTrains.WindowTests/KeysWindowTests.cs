using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>The keyboard alone plays in the real window: the arrows show and move the highlight, Enter chooses.</summary>
[LongPlay(40)]
public sealed class KeysWindowTests : WindowTest
{
    public KeysWindowTests(ITestOutputHelper output) : base(output, "lt-keys") { }

    private static void Key(WindowSession play, string key)
    {
        play.Run(10, "xdotool", "windowfocus", "--sync", play.Window());
        play.Run(10, "xdotool", "key", "--clearmodifiers", key);
    }

    [WindowFact(Tool = "xdotool")]
    public void The_workshop_is_built_and_painted_with_the_keyboard_alone()
    {
        using var play = new WindowSession(Dir, Out, "--scene", "2", "--windowed", "900x600", "--mute");
        play.WaitForScene(2, "Workshop", 3);
        Key(play, "Down"); // the highlight shows on the tray's top piece
        play.Watch(0.3);
        for (var part = 1; part <= 5; part++)
        {
            Key(play, "Return"); // the piece in hand
            play.Watch(0.3);
            Key(play, "Return"); // its place: carried there, it locks and the colours come up
            play.Watch(1.5);
            Key(play, "Return"); // the first colour; the brush bounces in
            play.Watch(1.0);
            Key(play, "Return"); // the brush in hand
            play.Watch(0.3);
            Key(play, "Return"); // onto the part: held there until it is painted, then the tray comes back
            play.Watch(3.5);
        }
        play.WaitForText("C,plepte5");
        play.Keep("keys-workshop-done");
        Key(play, "Return"); // the next button
        play.WaitForText("scene 8 \"Loading\"");
    }
}
