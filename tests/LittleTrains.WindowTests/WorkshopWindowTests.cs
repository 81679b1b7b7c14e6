using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// The workshop played to its end in the real window, as a child would with a mouse: every loose part dragged
/// from the top of the rack onto its slot, a colour chosen, the brush rubbed over the slot, the cheer for the
/// finished vehicle (kept as screenshots), and the next button.
/// </summary>
[LongPlay(85)]
public sealed class WorkshopWindowTests : WindowTest
{
    public WorkshopWindowTests(ITestOutputHelper output) : base(output, "lt-workshop") { }

    [WindowFact(Tool = "xdotool")]
    public void The_first_train_is_built_and_painted_with_the_mouse_cheered_and_the_next_button_leads_on() => BuildAndPaint(1);

    [WindowFact(Tool = "xdotool")]
    public void The_second_train_is_built_and_painted_with_the_mouse_cheered_and_the_next_button_leads_on() => BuildAndPaint(2);

    private void BuildAndPaint(int train)
    {
        var parts = PlaySteps.TrainParts(train);
        var done = "C,plepte" + parts.Count;
        using var play = new WindowSession(Dir, Out, "--scene", "2", "--train", $"{train}", "--windowed", "900x600", "--no-parent-gate");
        play.WaitForScene(2, "Workshop", 3); // the drag hint comes and goes
        PlaySteps.BuildAndPaint(play, parts, 2.94f);

        play.WaitForText(done);
        play.Watch(0.6);
        play.Keep($"02-workshop-{train}-cheer");
        play.Watch(1.6);
        play.Keep($"02-workshop-{train}-cheer-rain");
        play.Tap(play.Canvas(400 - 288, 266.667f));
        play.WaitForText("scene 8 \"Loading\"");
    }
}
