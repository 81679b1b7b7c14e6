using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Station;

/// <summary>
/// A passenger's ticket face: it looks whole until the child taps it; then it tears in two (its halves show and part,
/// about 2 s) and the tear is over with <see cref="StopAnimation"/>.
/// </summary>
public abstract class TicketFace : Script
{
    public const float TearSeconds = 2f;

    /// <summary>The whole ticket, shown until it is torn.</summary>
    public Entity? Whole;
    /// <summary>The torn halves, hidden until it is torn (the tearing pose parts them).</summary>
    public List<Entity> Halves = new();

    protected void Tear(string tapSound)
    {
        StationSteps.SetCollider(Entity, false);
        Whole?.SetActive(false);
        for (var i = 0; i < Halves.Count; i++) Halves[i].SetActive(true);
        StationSteps.EnableAnimation(Entity);
        Game.PlaySound(tapSound);
        Entity.Get<SoundPlayer>()?.Play();
        CallLater(nameof(StopAnimation), TearSeconds);
    }

    /// <summary>The tear is over: the passenger goes on.</summary>
    public abstract void StopAnimation();
}

/// <summary>The boarding station's ticket face: tapped, it tears and the passenger's ticket step ends.</summary>
public class TicketTore : TicketFace, IHintLine
{
    /// <summary>The spoken line that goes with a ticket to tear.</summary>
    public SoundPlayer? Say;

    public SoundPlayer? HintLine => Say;

    protected override void OnPress(Touch touch) => Tear("Click2");

    public override void StopAnimation() => FirstStop.instance!.temporary!.Require<Character>().CallforBoxCollidertobeactive();
}
