using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;
using LittleTrains.Station;

namespace LittleTrains.Tests.Station;

/// <summary>Plays the station scenes of the real game through the pointer path, as a child would.</summary>
internal sealed class StationBot
{
    public const int DriveInIndex = 6;
    public const int BoardingIndex = 7;

    public StationBot(IPlayedGame game) => Played = game;

    public IPlayedGame Played { get; }

    /// <summary>The one scene's test harness this bot plays in (not for a bot of the whole game).</summary>
    public GameHarness Game => Played as GameHarness ?? throw new InvalidOperationException("this bot plays the whole game");
    public HeadlessRunner Runner => Played.Runner;

    /// <summary>The real scene with train <paramref name="lv"/> chosen and painted with one colour, after its first frame.</summary>
    public static StationBot Start(int scene, int lv, string? paint = "green")
    {
        var game = new GameHarness(beforeStart: h =>
        {
            if (!PlayStart.Choose(h.Rt, lv, paint == null ? Array.Empty<string>() : new[] { paint }, out var problem))
                throw new InvalidOperationException(problem);
        }).Start(scene);
        game.Runner.Frame();
        return new StationBot(game);
    }

    public static Vector3 Centre(Entity e)
    {
        var box = e.Require<BoxCollider>();
        var c = box.WorldBounds.Center;
        return new Vector3(c.X, c.Y, 0);
    }

    public void Tap(Entity e) => Runner.Tap(Centre(e));

    /// <summary>First tap: the bag panel opens; the bag is tapped open and its three things are dragged into it.</summary>
    public void PackBag(string animal)
    {
        Tap(Played.Find(animal));
        var bag = Played.Path($"{animal}BagPanel/{animal}Bag");
        Tap(bag);
        var bags = bag.Require<Bags>();
        Assert.True(Runner.Until(() => bags.needtobeactive.All(i => i.ActiveSelf && i.LocalScale.X > 0.99f), 5f), "the things did not come out");
        Runner.Frame();
        foreach (var item in bags.needtobeactive.ToArray())
            Runner.Drag(Centre(item), Centre(bag), frames: 12);
    }

    /// <summary>Waits for the bag panel to go (the bag step has ended).</summary>
    public void FinishBag(string animal) =>
        Assert.True(Runner.Until(() => !Played.Rt.FindAny($"{animal}BagPanel")!.ActiveSelf, 3f), $"{animal}'s bag panel stayed");

    /// <summary>Second tap: the ticket comes out; once it can be touched, it is torn.</summary>
    public void TearTicket(string animal)
    {
        Tap(Played.Find(animal));
        var face = Played.Path($"{animal}Ticket/Face");
        var box = face.Require<BoxCollider>();
        Assert.True(Runner.Until(() => box.Enabled, 2f), "the ticket never became touchable");
        Tap(face);
    }

    public void FinishTicket(string animal) =>
        Assert.True(Runner.Until(() => !Played.Rt.FindAny($"{animal}Ticket")!.ActiveSelf, 3f), $"{animal}'s ticket stayed");

    /// <summary>Third tap: the passenger hops onto a seat.</summary>
    public void Board(string animal) => Tap(Played.Find(animal));

    public void Serve(string animal)
    {
        PackBag(animal);
        FinishBag(animal);
        TearTicket(animal);
        FinishTicket(animal);
        Board(animal);
        Runner.Seconds(0.7f);
    }
}

/// <summary>Drives the journey of the real game through the pointer path.</summary>
internal sealed class JourneyBot
{
    public const int JourneyIndex = 9;
    public static readonly string[] Animals = { "Bear", "Rabbit", "Fox" };

    public JourneyBot(StationBot bot) => Bot = bot;

    public StationBot Bot { get; }
    public IPlayedGame Played => Bot.Played;
    public GameHarness Game => Bot.Game;
    public HeadlessRunner Runner => Bot.Runner;
    public BoardingScene2 Scene => Played.Find("bg").Require<BoardingScene2>();
    public Entity Button => Scene.MovingTrainINd;

    public static JourneyBot Start(int lv, string? paint = "green") => new(StationBot.Start(JourneyIndex, lv, paint));

    /// <summary>Holds the drive button until the train stops at the next marker (its button goes transparent).</summary>
    public void DriveToStop()
    {
        Runner.Press(StationBot.Centre(Button));
        Assert.True(Runner.Until(() => !Scene.AllowTowork, 60f), "the train never reached the next stop");
        // The button moves with the view: keep the finger on it while it drives.
        Runner.Release();
        Runner.Frame();
    }

    /// <summary>Taps the waiting passenger, tears its ticket and waits until it has jumped off.</summary>
    public void ServeStop(string animal)
    {
        var passenger = Played.Rt.FindAny(animal)!;
        Bot.Tap(passenger);
        var face = Played.Rt.FindAny($"{animal}Ticket")!.Child(0);
        Assert.True(Runner.Until(() => face.Require<BoxCollider>().Enabled, 2f), "the ticket never became touchable");
        Bot.Tap(face);
        var before = Scene.counter;
        Assert.True(Runner.Until(() => Scene.counter > before, 4f), $"{animal} never left the train");
    }
}

internal static class JourneyBotMore
{
    public static void ServeStopAfterDriving(this JourneyBot j, string animal)
    {
        j.DriveToStop();
        j.ServeStop(animal);
    }
}
