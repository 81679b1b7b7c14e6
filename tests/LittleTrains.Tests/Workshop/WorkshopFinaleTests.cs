using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using Xunit;
using LittleTrains.Workshop;

namespace LittleTrains.Tests.Workshop;

/// <summary>The real workshop's wheels, which come with their painted part, and its cheer for the finished vehicle.</summary>
public class WorkshopFinaleTests
{
    private static readonly Rgba Shadow = new(0, 0, 0, 0.3f);

    /// <summary>The details hanging below a part (its wheels or windows), not its outline.</summary>
    private static List<SpriteView> WheelsOf(Entity part)
    {
        var found = new List<SpriteView>();
        for (var i = 0; i < part.ChildCount; i++)
            if (part.Child(i).Get<PartOutline>() == null && part.Child(i).Get<SpriteView>() is { } v) found.Add(v);
        return found;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_wheels_wait_as_shadows_until_the_chassis_is_painted_then_bounce_in_and_the_finished_vehicle_gets_a_cheer(int lv)
    {
        var game = new GameHarness(beforeStart: h => h.Gm.lv = lv).Start(2);
        game.Runner.Frame();
        var bg = game.Find("bg").Require<AssemblingOfTruck>();
        var vehicle = bg.TruckSpareParts1;
        var chassis = vehicle.Child(0);
        var wheels = WheelsOf(chassis);
        Assert.NotEmpty(wheels);
        // On the vehicle and on the loose chassis in the rack alike.
        var loose = WheelsOf(bg.Allparts[0].Child(0));
        Assert.Equal(wheels.Count, loose.Count);
        Assert.All(wheels.Concat(loose), w => Assert.Equal(Shadow, w.Color));
        var wheelScale = wheels[0].Entity.LocalScale.X;

        var toot = game.Find("Toot").Require<SoundPlayer>();
        var streamers = game.Path("Finale/Streamers").Require<Emitter>();
        var rest = vehicle.Position;

        // The chassis first: its wheels come in their own colours, with a bounce, once it is painted.
        WorkshopHand.PlaceAndPaint(game.Runner, bg, bg.Allparts[0], 2);
        Assert.All(wheels, w => Assert.Equal(Rgba.White, w.Color));
        Assert.Equal(wheelScale, wheels[0].Entity.LocalScale.X, 2);
        Assert.Equal(0, toot.PlayCount);

        while (bg.Allparts.Count > 1) WorkshopHand.PlaceAndPaint(game.Runner, bg, bg.Allparts[0], 4);
        // The last part: in the frame it is done, the bounce is under way.
        var last = bg.Allparts[0];
        var lastDetails = WheelsOf(last.Require<MoveAbleItems>().PositionToMoveObjectSecond);
        var before = streamers.EmittedTotal;
        var hops = new List<float>();
        WorkshopHand.PlaceAndPaint(game.Runner, bg, last, 5);
        Assert.True(game.Runner.Until(() => bg.FinalBtn.ActiveSelf, 2f));
        // The cheer: the whistle, a fountain of streamers, and the vehicle hops 0.6 up over 0.45 s and lands where it stood.
        Assert.Equal(1, toot.PlayCount);
        Assert.True(streamers.EmittedTotal - before >= 60, $"{streamers.EmittedTotal - before} streamers");
        var atCheer = streamers.EmittedTotal - before;
        for (var f = 0; f < 40; f++)
        {
            game.Runner.Frame();
            hops.Add(vehicle.Position.Y - rest.Y);
        }
        Assert.InRange(hops.Max(), 0.5f, 0.61f);
        Assert.Equal(0f, hops[^1], 3);
        Assert.Equal(rest, vehicle.Position);
        Assert.All(lastDetails, w => Assert.Equal(Rgba.White, w.Color));

        // The fountain goes on for a second, the streamers are big, and 2.5 s after the cheer they still rain down
        // through the picture, high and low, while the twinkles have kept twinkling round the vehicle.
        var twinkles = game.Path("Finale/Twinkles").Require<Emitter>();
        game.Runner.Seconds(0.8f - 40f / 60f);
        Assert.True(streamers.EmittedTotal - before >= atCheer + 40, "the fountain stops at once");
        Assert.All(streamers.Live.ToArray(), p => Assert.True(streamers.SizeOf(p) * 0.3f >= 0.5f, "a small streamer"));
        game.Runner.Seconds(1.7f);
        Assert.True(twinkles.EmittedTotal >= 60, $"{twinkles.EmittedTotal} twinkles");
        var live = streamers.Live.ToArray();
        Assert.True(live.Length >= 100, $"{live.Length} streamers left 2.5 s after the cheer");
        Assert.Contains(live, p => p.Position.Y > 2.5f);
        Assert.Contains(live, p => p.Position.Y < -1f);
        Assert.All(streamers.Sprites, sp => Assert.Contains("@", sp.Id)); // each in a colour of the paint box, untinted
        Assert.All(streamers.Colors, c => Assert.Equal(Rgba.White, c));
    }

    [Fact]
    public void Details_bounce_from_a_third_bigger_back_to_their_size()
    {
        var game = new GameHarness().Start(2);
        game.Runner.Frame();
        var chassis = game.Find("bg").Require<AssemblingOfTruck>().TruckSpareParts1.Child(0);
        var wheel = chassis.Child(0);
        var size = wheel.LocalScale.X;
        PartDetails.Show(chassis);
        Assert.Equal(size * 1.35f, wheel.LocalScale.X, 3);
        game.Runner.Seconds(0.3f);
        Assert.NotEqual(size * 1.35f, wheel.LocalScale.X);
        game.Runner.Seconds(0.35f);
        Assert.Equal(size, wheel.LocalScale.X, 3);
        Assert.Equal(Rgba.White, wheel.Require<SpriteView>().Color);
    }
}
