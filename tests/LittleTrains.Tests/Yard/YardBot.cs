using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;
using LittleTrains.Station;
using LittleTrains.Workshop;
using LittleTrains.Yard;

namespace LittleTrains.Tests.Yard;

/// <summary>Plays the yard scenes of the real game (repair, coupling, crane) through the pointer path, as a child would.</summary>
internal sealed class YardBot
{
    public const int RepairIndex = 3;
    public const int CouplingIndex = 4;
    public const int CraneIndex = 5;

    /// <summary>Each load of the crane and the carriage of its colour.</summary>
    public static readonly (string Load, string Carriage)[] Loads = { ("Bombs", "OuterSide3"), ("Marble", "OuterSide1"), ("Stonew", "OuterSide2") };

    public YardBot(IPlayedGame game) => Played = game;

    public IPlayedGame Played { get; }

    /// <summary>The one scene's test harness this bot plays in (not for a bot of the whole game).</summary>
    public GameHarness Game => Played as GameHarness ?? throw new InvalidOperationException("this bot plays the whole game");
    public HeadlessRunner Runner => Played.Runner;

    // The repair yard.

    public TrainAssembling Repairing => Played.Find("YardLogic").Require<TrainAssembling>();

    public Vector3 TrainMiddle => new(Repairing.SelectedTrain.Require<BoxCollider>().WorldBounds.Center, 0);

    /// <summary>Waits until the parked train shows the tapping hand, then taps the train.</summary>
    public void TapParkedTrain()
    {
        Assert.True(Runner.Until(() => Repairing.Indication.ActiveSelf, 6f), "the train never waited for a tap");
        Runner.Tap(TrainMiddle);
    }

    /// <summary>Drags a landed rock onto its place on the panel.</summary>
    public void PlaceRock(Entity rock)
    {
        var slot = rock.Require<TrainDragAbleItems>().PositionToMoveObjectSecond.Position;
        Runner.Drag(rock.Position, slot, frames: 20);
        Runner.Seconds(0.3f);
    }

    /// <summary>The whole repair: tap, the three rocks into their places, tap again, until the next button shows.</summary>
    public void Repair()
    {
        TapParkedTrain();
        var rocks = Enumerable.Range(1, 3).Select(n => Played.Find("Rock" + n)).ToArray();
        Assert.True(Runner.Until(() => rocks.All(r => r.Require<BoxCollider>().Enabled), 4f), "the rocks never landed");
        foreach (var rock in rocks) PlaceRock(rock);
        Assert.Equal(3, Played.Gm.TaskCounter);
        TapParkedTrain();
        Assert.True(Runner.Until(() => Repairing.FinalBtn.ActiveSelf, 4f), "the repaired train never left");
    }

    // The coupling siding.

    public CariageScene Coupling => Played.Find("YardLogic").Require<CariageScene>();

    /// <summary>Waits until the tray holds all three carriages at full size.</summary>
    public void WaitForCarriages() =>
        Assert.True(Runner.Until(() => Played.Find("Cart3").LocalScale.X >= 1f, 10f), "the carriages never came up");

    /// <summary>Drags a carriage from the tray by its middle onto its place on the train.</summary>
    public void Couple(Entity cart)
    {
        var target = cart.Require<CartSelectionDrag>().PositionToMoveObjectSecond.Position;
        var grip = new Vector3(cart.Require<BoxCollider>().WorldBounds.Center, 0);
        Runner.Drag(grip, grip + (target - cart.Position), frames: 20);
    }

    /// <summary>The whole coupling: the three carriages onto the train, until it has left and the next button shows.</summary>
    public void CoupleAll()
    {
        WaitForCarriages();
        for (var n = 1; n <= 3; n++)
        {
            Couple(Played.Find("Cart" + n));
            Runner.Seconds(0.2f);
        }
        Assert.Equal(3, Played.Gm.TaskCounter);
        Assert.True(Runner.Until(() => Coupling.FinalBtn.ActiveSelf, 7f), "the coupled train never left");
    }

    // The claw crane.

    /// <summary>The whole crane: every load into its carriage with the finger held down, until the next button shows.</summary>
    public void LoadAll()
    {
        var crane = new CraneHand(Played);
        Runner.Press(crane.Claw.Position + new Vector3(3, -3, 0));
        Runner.Frame();
        foreach (var (load, carriage) in Loads) crane.Carry(load, carriage);
        Runner.Release();
        Runner.Frame();
        Assert.True(Played.Path("Canvas/FinalBtn").ActiveSelf, "the loaded train never called the next button");
    }
}

/// <summary>The finger steering the claw crane: held down and moved, never a position set.</summary>
internal sealed class CraneHand
{
    public const float Above = 2.2f; // height at which the empty claw passes over the loads

    public readonly IPlayedGame Played;

    /// <summary>The one scene's test harness the crane is played in.</summary>
    public GameHarness Game => Played as GameHarness ?? throw new InvalidOperationException("this hand plays the whole game");
    public readonly Entity Claw, Head, Trolley;
    public readonly drag7 Drag;
    public readonly SoundPlayer Lifter;

    public CraneHand(IPlayedGame game)
    {
        Played = game;
        Claw = Played.Find("Claw");
        Head = Played.Find("ClawHead");
        Trolley = Played.Find("Trolley");
        Drag = Claw.Require<drag7>();
        Lifter = Played.Find("LiftSound").Require<SoundPlayer>();
    }

    public HeadlessRunner Runner => Played.Runner;
    public Entity Referal => Head.Require<Collider7>().Referal;
    public string Held => Referal.ChildCount == 0 ? "" : Referal.Child(0).Name;

    /// <summary>The finger, already down, moves to a world point and stays there until the condition holds.</summary>
    public bool HoldAt(Vector3 world, Func<bool> until, float maxSeconds = 4f)
    {
        Runner.DragTo(world);
        return Runner.Until(until, maxSeconds);
    }

    /// <summary>The claw head settles at this point: the finger stays until the head is within a hair of it.</summary>
    public bool HeadTo(float x, float y) =>
        HoldAt(new Vector3(x, y, 0) + (Claw.Position - Head.Position), () => Vector2.Distance(new(Head.Position.X, Head.Position.Y), new(x, y)) < 0.05f);

    /// <summary>Picks a load off the dock and lowers it into a carriage, coming down from above each time.</summary>
    public void Carry(string load, string carriage)
    {
        var cargo = Played.Find(load).Position;
        Assert.True(HeadTo(Head.Position.X, Above));
        Assert.True(HeadTo(cargo.X, Above));
        Assert.True(HoldAt(new Vector3(cargo.X, cargo.Y + 0.9f, 0), () => Held == load), $"the claw never took {load}");
        Assert.True(HeadTo(cargo.X, Above));
        Lower(carriage);
    }

    /// <summary>Lowers the held load over a carriage until it is taken or the claw is down, and lifts the claw again.</summary>
    public void Lower(string carriage)
    {
        var c = Played.Rt.FindPath("Carriages/" + carriage)!.Position;
        Assert.True(HeadTo(c.X, Above));
        var down = new Vector2(c.X, c.Y + 2.2f);
        Assert.True(HoldAt(new Vector3(down, 0), () => Held == "" || Vector2.Distance(new(Head.Position.X, Head.Position.Y), down) < 0.05f));
        if (Drag.Enabled) Assert.True(HeadTo(c.X, Above)); // after the last load the crane stops where it is
    }
}
