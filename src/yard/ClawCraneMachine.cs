using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Yard;

/// <summary>The crane's cable: a line from the drum over the trolley's pulley down to the claw, redrawn every frame.</summary>
public class ClawCraneMachine : Script
{
    public const int CableOrder = 6;

    public Entity startingPointPart1 = null!;
    public Entity endingPointPart1 = null!;
    public LineView firstLineRenderer = null!;
    public Entity endingPointClaw = null!;

    protected override void OnSceneStart() => firstLineRenderer.Order = CableOrder;

    protected override void OnFrame()
    {
        firstLineRenderer.SetPoint(0, startingPointPart1.Position);
        firstLineRenderer.SetPoint(1, endingPointPart1.Position);
        firstLineRenderer.SetPoint(2, endingPointClaw.Position);
    }
}

/// <summary>Keeps this object on the first child of another (turn and size untouched).</summary>
public class Wheelrotaion : Script
{
    public Entity sbcs = null!;

    protected override void OnFrame() => Entity.Position = sbcs.Child(0).Position;
}
