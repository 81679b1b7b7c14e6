using System.Globalization;
using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Station;

/// <summary>The boarding station's ticket face: tapped, it tears (about 2 s) and the passenger's ticket step ends.</summary>
public class TicketTore : Script, IHintLine
{
    /// <summary>The spoken line that goes with a ticket to tear.</summary>
    public SoundPlayer? Say;

    public SoundPlayer? HintLine => Say;

    public const float TearSeconds = 2f;

    protected override void OnPress(Touch touch)
    {
        StationSteps.SetCollider(Entity, false);
        StationSteps.EnableAnimation(Entity);
        Game.PlaySound("Click2");
        Entity.Get<SoundPlayer>()?.Play();
        CallLater(nameof(StopAnimation), TearSeconds);
    }

    public void StopAnimation() => FirstStop.instance!.temporary!.Require<Character>().CallforBoxCollidertobeactive();
}
