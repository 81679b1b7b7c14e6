using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Station;
using LittleTrains.Workshop;
using LittleTrains.Yard;
using Xunit;

namespace LittleTrains.Tests.WholeGame;

/// <summary>How the child without a finger plays: one switch, or a gamepad's d-pad and its A button.</summary>
public enum SwitchWay
{
    /// <summary>One switch that is a tap anywhere on the screen (through the pointer's real path).</summary>
    OneSwitchTap,
    /// <summary>One switch that is a key (Enter, the gamepad's A) of the key device.</summary>
    OneSwitchKey,
    /// <summary>The gamepad: the d-pad moves the highlight to the wanted thing, A chooses it.</summary>
    Gamepad,
}

/// <summary>
/// The child's hand on the switch: it never touches a thing, it only watches the highlight and presses when the
/// highlight is on what it wants (with a gamepad it first steers the highlight there with the d-pad).
/// </summary>
public sealed class SwitchHand
{
    private readonly IPlayedGame _game;
    private readonly FakeKeys _keys;

    public SwitchHand(IPlayedGame game, FakeKeys keys, SwitchWay way)
    {
        _game = game;
        _keys = keys;
        Way = way;
    }

    public SwitchWay Way { get; }
    public HeadlessRunner Runner => _game.Runner;
    public SwitchScan Scan => _game.Rt.Service<SwitchScan>();

    /// <summary>Presses the switch once.</summary>
    public void Press()
    {
        if (Way == SwitchWay.OneSwitchTap)
        {
            Runner.Input.Press(new Vector2(610, 420));
            Runner.Frame();
            Runner.Input.Release();
        }
        else _keys.Choose();
        Runner.Frame();
        Runner.Frame();
    }

    /// <summary>Waits for the highlight to be on a thing <paramref name="wanted"/> picks and chooses it; false if none came.</summary>
    public bool Choose(Func<Entity, bool> wanted, float maxSeconds = 40f)
    {
        // The child waits while the last choice is being carried out.
        Assert.True(Runner.Until(() => !Scan.Busy, 20f), "the last choice never ended");
        if (Way == SwitchWay.Gamepad) return Steer(wanted, maxSeconds);
        if (!Runner.Until(() => Scan.Highlighted is { } h && wanted(h), maxSeconds)) return false;
        Press();
        return true;
    }

    public bool Choose(string name, float maxSeconds = 40f) => Choose(e => e.Name == name, maxSeconds);

    // The d-pad towards the wanted thing, the longer way first, until the highlight is on it; then A.
    private bool Steer(Func<Entity, bool> wanted, float maxSeconds)
    {
        var passed = 0f;
        while (passed < maxSeconds)
        {
            if (Scan.Highlighted == null)
            {
                // The highlight shows once a key is used.
                _keys.Move(KeyMove.Right);
                Runner.Frame();
                passed += Runner.FrameSeconds;
            }
            var target = Scan.Things.FirstOrDefault(t => wanted(t.Entity));
            if (target.Entity == null)
            {
                Runner.Frame();
                passed += Runner.FrameSeconds;
                continue;
            }
            var at = Scan.Highlighted;
            if (at == target.Entity)
            {
                Press();
                return true;
            }
            var from = at == null ? Vector2.Zero : Scan.Things.First(t => t.Entity == at).Screen;
            var d = target.Screen - from;
            KeyMove[] tries = MathF.Abs(d.X) >= MathF.Abs(d.Y)
                ? new[] { d.X > 0 ? KeyMove.Right : KeyMove.Left, d.Y > 0 ? KeyMove.Up : KeyMove.Down }
                : new[] { d.Y > 0 ? KeyMove.Up : KeyMove.Down, d.X > 0 ? KeyMove.Right : KeyMove.Left };
            foreach (var move in tries)
            {
                _keys.Move(move);
                Runner.Frame();
                passed += Runner.FrameSeconds;
                if (Scan.Highlighted != at) break;
            }
        }
        return false;
    }
}

/// <summary>
/// The players of each scene for a child who plays with a switch or a gamepad only: the same scenes the finger bot
/// plays, every choice made by pressing when the highlight is on what the child wants.
/// </summary>
public static class SwitchPlayers
{
    public static Dictionary<string, IScenePlayer> For(SwitchWay way, FakeKeys keys) => new(StringComparer.Ordinal)
    {
        ["MainMenu"] = Play(way, keys, false, (bot, hand) =>
        {
            bot.MenuSeen = true;
            bot.Seconds(2.5f);
            Assert.True(hand.Choose("Play"), "the play button was never highlighted");
        }),
        ["Selection"] = Play(way, keys, false, (bot, hand) =>
        {
            bot.Frame();
            if (!bot.MenuSeen)
            {
                Assert.True(hand.Choose("Home"));
                return;
            }
            for (var i = 1; i <= bot.Train; i++)
            {
                Assert.True(hand.Choose("Right"));
                bot.Seconds(0.6f);
            }
            Assert.Equal(bot.Train, bot.Rig.Gm.lv);
            Assert.True(hand.Choose("Train1"));
        }),
        ["Loading"] = Play(way, keys, false, (bot, hand) =>
        {
            var loads = bot.Rig.Rt.Scenes.LoadsDone;
            // A full-screen ad that comes up at half bar is closed with its close button, chosen like any other.
            while (bot.Rig.Rt.Scenes.LoadsDone == loads)
            {
                if (bot.Rig.AdClose() is { } close) Assert.True(hand.Choose(e => e == close, 20f), "the ad's close button was never highlighted");
                else bot.Frame();
            }
        }),
        ["Celebration"] = Play(way, keys, true, (bot, _) =>
        {
            bot.Frame();
            bot.MenuSeen = false;
        }),
        ["Workshop"] = Play(way, keys, false, Workshop),
        ["Repair"] = Play(way, keys, true, (bot, hand) => Until(bot, hand, "Canvas/FinalBtn", e => !IsHome(e))),
        ["Coupling"] = Play(way, keys, true, (bot, hand) => Until(bot, hand, "Canvas/FinalBtn", e => !IsHome(e))),
        ["Crane"] = Play(way, keys, true, Crane),
        ["StationDriveIn"] = Play(way, keys, true, (bot, hand) =>
        {
            // A press starts the drive and the train rolls on by itself until it halts at the station.
            Assert.True(hand.Choose("HoldSpot"));
            Assert.True(bot.Runner.Until(() => bot.Rig.Log.Contains("timeLimit"), 30f), "the train never reached the station");
            Assert.True(hand.Choose("FinalBtn"));
        }),
        ["BoardingStation"] = Play(way, keys, true, (bot, hand) => Until(bot, hand, "Canvas/FinalBtn", e => !IsHome(e))),
        ["8.BoardingScene3"] = Play(way, keys, true, Journey),
    };

    private static IScenePlayer Play(SwitchWay way, FakeKeys keys, bool dresses, Action<WholeGameBot, SwitchHand> play) =>
        new DelegatePlayer(bot => play(bot, new SwitchHand(bot.Rig, keys, way)), dresses);

    private static bool IsHome(Entity e) => e.Name is "HomeButton" or "Home";

    /// <summary>Chooses what <paramref name="wanted"/> picks (and, with a thing in hand, its place) until the named button shows, then that button.</summary>
    private static void Until(WholeGameBot bot, SwitchHand hand, string button, Func<Entity, bool> wanted)
    {
        var end = bot.Rig.Require(button);
        for (var n = 0; !end.ActiveInTree; n++)
        {
            Assert.True(n < 120, $"{button} never showed in \"{bot.Rig.Rt.Scenes.ActiveName}\"; things: {string.Join(", ", hand.Scan.Things.Select(t => t.Entity.Name))}, at {hand.Scan.Highlighted?.Name}, holding {hand.Scan.Holding?.Name}");
            if (hand.Scan.Holding is { } held) hand.Choose(e => e != held && !IsHome(e), 10f);
            else hand.Choose(e => wanted(e) && e != end, 10f);
        }
        Assert.True(hand.Choose(e => e == end), $"{button} was never highlighted");
    }

    // Each piece onto its place, a colour for it (a different one for each train and part), the brush onto it.
    private static void Workshop(WholeGameBot bot, SwitchHand hand)
    {
        bot.Frame();
        var bg = bot.Rig.Require("bg").Require<AssemblingOfTruck>();
        var k = bot.Train + 1;
        var part = 0;
        Until(bot, hand, "Canvas/FinalBtn", e =>
        {
            if (IsHome(e)) return false;
            if (!e.Name.StartsWith("Pot", StringComparison.Ordinal)) return true;
            return e.Name == $"Pot{(k * 3 + part) % 8}";
        });
        Assert.Empty(bg.Allparts);
        bot.Painted = bot.Rig.Gm.TrainPartsSelection.Select(s => s.Id).ToList();
        Assert.Equal(bg.TruckSpareParts1.ChildCount, bot.Painted.Count);
    }

    // Each load fetched by the claw, then given to the carriage of its colour.
    private static void Crane(WholeGameBot bot, SwitchHand hand)
    {
        bot.Frame();
        var steer = bot.Rig.Require("Claw").Require<ClawSteer>();
        var end = bot.Rig.Require("Canvas/FinalBtn");
        for (var n = 0; !end.ActiveInTree; n++)
        {
            Assert.True(n < 30, "the crane never finished");
            Assert.True(bot.Runner.Until(() => !hand.Scan.Busy, 30f), "the claw never came back");
            if (steer.Held is { } load) Assert.True(hand.Choose(e => Collider7.Accepts.TryGetValue(e.Name, out var takes) && takes == load.Name, 20f));
            else Assert.True(hand.Choose(e => steer.Loads.Contains(e), 20f) || end.ActiveInTree,
                $"no load to fetch: {string.Join(", ", hand.Scan.Things.Select(t => t.Entity.Name))}, at {hand.Scan.Highlighted?.Name}, {bot.Rig.Gm.TaskCounter} loaded");
        }
        Assert.Equal(3, bot.Rig.Gm.TaskCounter);
        Assert.True(hand.Choose(e => e == end));
    }

    // Drive to each stop (press to start, press to stop once there), serve the passenger, and at the end go on.
    private static void Journey(WholeGameBot bot, SwitchHand hand)
    {
        bot.Frame();
        var scene = bot.Rig.Require("bg").Require<BoardingScene2>();
        for (var stop = 0; stop < 3; stop++)
        {
            Assert.True(hand.Choose(e => e == scene.MovingTrainINd), "the drive button was never highlighted");
            Assert.True(bot.Runner.Until(() => !scene.AllowTowork, 60f), "the train never reached the next stop");
            hand.Press(); // stop pressing the drive button
            var before = scene.counter;
            for (var n = 0; scene.counter == before; n++)
            {
                Assert.True(n < 10, "the passenger never left the train");
                hand.Choose(e => e.Get<UiElement>() == null && e != scene.MovingTrainINd, 6f); // a passenger, its ticket
            }
        }
        var last = bot.Train == 3;
        Assert.True(bot.Runner.Until(() => scene.Temcs.ActiveInTree || scene.FinalBtn.ActiveInTree, 10f));
        Assert.True(hand.Choose(e => last ? e.Name == "Home" && e.Parent == scene.Temcs : e == scene.FinalBtn),
            $"train {bot.Train + 1}'s way on was never highlighted: {string.Join(", ", hand.Scan.Things.Select(t => t.Entity.Name))}");
    }
}
