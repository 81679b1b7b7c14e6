using System.Globalization;
using System.Numerics;
using LittleTrains.Desktop;
using SkiaSharp;
using Xunit;
using Xunit.Abstractions;
using LittleTrains.Station;

namespace LittleTrains.WindowTests;

/// <summary>
/// The yard scenes played to their end in the real window with a painted train: taps and drags through xdotool,
/// screenshots of the moments a parent would look at kept in the test output ("screens").
/// </summary>
[Collection("real window")]
public sealed class YardWalkTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-yard");
    private const int W = 900, H = 600;

    public YardWalkTests(ITestOutputHelper output)
    {
        _out = output;
    }

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>One run of the host on a yard scene, with the train chosen and painted as the workshop would leave it.</summary>
    private sealed class Yard : WindowSession
    {
        private Vector2 _camera;
        private float _halfHeight;

        public Yard(YardWalkTests test, int scene, int train, string paint)
            : base(test._dir, test._out, new[]
            {
                "--scene", scene.ToString(CultureInfo.InvariantCulture),
                "--train", train.ToString(CultureInfo.InvariantCulture), "--paint", paint,
                "--windowed", $"{W}x{H}", "--screenshot", Path.Combine(test._dir.FullName, "end.png"), "--after", "90",
            })
        {
        }

        /// <summary>The scene's camera, to turn world points into window pixels.</summary>
        public void Camera(float x, float y, float halfHeight)
        {
            _camera = new Vector2(x, y);
            _halfHeight = halfHeight;
        }

        private (int X, int Y) Pixel(Vector2 world)
        {
            var l = new ViewLayout(W, H, 1.5f);
            var halfWidth = _halfHeight * 1.5f;
            var fx = (world.X - _camera.X) / (2 * halfWidth) + 0.5f;
            var fy = (world.Y - _camera.Y) / (2 * _halfHeight) + 0.5f;
            return ((int)MathF.Round(l.View.X + fx * l.View.Width), (int)MathF.Round(l.View.Bottom - fy * l.View.Height));
        }

        private void MoveTo(string window, (int X, int Y) p) =>
            Run(10, "xdotool", "mousemove", "--window", window, p.X.ToString(CultureInfo.InvariantCulture), p.Y.ToString(CultureInfo.InvariantCulture));

        public void Tap(Vector2 world)
        {
            var w = Window();
            MoveTo(w, Pixel(world));
            Thread.Sleep(120);
            Run(10, "xdotool", "mousedown", "1");
            Thread.Sleep(100);
            Run(10, "xdotool", "mouseup", "1");
        }

        /// <summary>Presses, moves in small steps as a finger does, holds a moment and lets go.</summary>
        public void Drag(Vector2 from, Vector2 to)
        {
            var w = Window();
            MoveTo(w, Pixel(from));
            Thread.Sleep(120);
            Run(10, "xdotool", "mousedown", "1");
            Thread.Sleep(100);
            for (var i = 1; i <= 12; i++)
            {
                MoveTo(w, Pixel(Vector2.Lerp(from, to, i / 12f)));
                Thread.Sleep(50);
            }
            Thread.Sleep(150);
            Run(10, "xdotool", "mouseup", "1");
        }

        /// <summary>Puts the finger down at a world point and keeps it there.</summary>
        public void Down(Vector2 world)
        {
            MoveTo(Window(), Pixel(world));
            Thread.Sleep(120);
            Run(10, "xdotool", "mousedown", "1");
            Thread.Sleep(100);
        }

        /// <summary>With the finger held, slides it to a world point and waits there.</summary>
        public void HoldAt(Vector2 world, int millis)
        {
            MoveTo(Window(), Pixel(world));
            Thread.Sleep(millis);
        }

        public void Up() => Run(10, "xdotool", "mouseup", "1");

        /// <summary>Clicks a point of the interface canvas (800 x 533.33, origin bottom-left).</summary>
        public void TapCanvas(float x, float y)
        {
            var l = new ViewLayout(W, H, 1.5f);
            var w = Window();
            MoveTo(w, ((int)MathF.Round(l.View.X + x / 800f * l.View.Width), (int)MathF.Round(l.View.Bottom - y / 533.333f * l.View.Height)));
            Thread.Sleep(120);
            Run(10, "xdotool", "mousedown", "1");
            Thread.Sleep(100);
            Run(10, "xdotool", "mouseup", "1");
        }

        /// <summary>Taps the canvas point until the host's log shows the line, as a child taps again.</summary>
        public void TapCanvasUntil(float x, float y, string line, int attempts = 8)
        {
            for (var i = 0; i < attempts; i++)
            {
                TapCanvas(x, y);
                var end = DateTime.UtcNow.AddSeconds(1.5);
                while (DateTime.UtcNow < end)
                {
                    if (Host.Output.Contains(line)) return;
                    Thread.Sleep(50);
                }
            }
            throw new TimeoutException($"no {line} after {attempts} taps:\n{Host.Output}");
        }

    }

    [WindowFact(Tool = "xdotool")]
    public void The_painted_train_is_repaired_in_the_yard_and_the_next_button_leads_to_the_coupling()
    {
        using var yard = new Yard(this, 3, 1, "pink,green,orange,sky,purple");
        yard.Camera(0, 0, 5);
        yard.WaitForText("scene 3 \"Repair\"");
        yard.WaitForText("painted train 1");
        Thread.Sleep(4500); // 0.5 s, then a 3 s drive in
        yard.Keep("03-repair-drive-in");
        var train = new Vector2(1.77f, 1.9f);
        yard.Tap(train);
        Thread.Sleep(2800); // the panel bounces open, three rocks drop in one after another
        yard.Keep("03-repair-panel");
        (Vector2 Rock, Vector2 Place)[] rocks =
        {
            (new(-3.81f, -2.57f), new(-3.6f, 0.1f)),
            (new(0f, -2.57f), new(0f, -0.1f)),
            (new(3.81f, -2.57f), new(3.6f, 0.1f)),
        };
        foreach (var (rock, place) in rocks)
        {
            yard.Drag(rock, place);
            Thread.Sleep(700);
        }
        yard.Keep("03-repair-fire");
        Thread.Sleep(1800); // a second, then the panel closes and the hand comes back
        yard.Tap(train);
        Thread.Sleep(3800);
        yard.Keep("03-repair-departed");
        yard.TapCanvasUntil(400f, 266.667f + 40f, "scene 8 \"Loading\"");
        yard.WaitForText("scene 4 \"Coupling\"", timeout: 15);
    }

    [WindowFact(Tool = "xdotool")]
    public void The_painted_train_collects_its_three_carriages_and_the_next_button_leads_to_the_crane()
    {
        using var yard = new Yard(this, 4, 3, "red,yellow,blue,pink,green");
        yard.Camera(6.9f, 0.4f, 3.5f);
        yard.WaitForText("scene 4 \"Coupling\"");
        yard.WaitForText("painted train 3");
        Thread.Sleep(8600); // a 5 s drive, the tray and its carriages, the picture hint
        yard.Keep("04-coupling-panel");
        // Each carriage is taken by its middle and put on its place behind the engine.
        (float Cart, float Place)[] carts = { (3.9f, 3.204f), (6.9f, 5.367f), (9.9f, 7.53f) };
        foreach (var (cart, place) in carts)
        {
            yard.Drag(new Vector2(cart, -2.1f), new Vector2(place, 1.07f));
            Thread.Sleep(700);
        }
        yard.Keep("04-coupling-coupled");
        Thread.Sleep(1400); // the tray drops away, the train starts
        yard.Keep("04-coupling-departure");
        Thread.Sleep(3600);
        yard.TapCanvasUntil(400f, 266.667f + 40f, "scene 8 \"Loading\"");
    }

    [WindowFact(Tool = "xdotool")]
    public void The_claw_crane_loads_every_carriage_of_the_painted_train_and_the_next_button_leads_on()
    {
        using var yard = new Yard(this, 5, 4, "orange,purple,sky,pink,yellow");
        yard.Camera(0, 0, 5);
        yard.WaitForText("scene 5 \"Crane\"");
        yard.WaitForText("painted train 4");
        Thread.Sleep(3200); // the picture hint slides in and out
        yard.Keep("05-crane-start");
        const float above = 2.2f;
        // Load by load: over it, down onto it, up, over its carriage, down into it, up. The claw trails the finger.
        (float Load, float Carriage)[] plan = { (-5.3f, 0.72f), (-1.7f, -5.1f), (5.3f, -2.19f) };
        yard.Down(new Vector2(0, above));
        for (var i = 0; i < plan.Length; i++)
        {
            var (load, carriage) = plan[i];
            yard.HoldAt(new Vector2(load, above), 3000);
            yard.HoldAt(new Vector2(load, 1.25f), 2500);
            yard.HoldAt(new Vector2(load, above), 2500);
            if (i == 0) yard.Keep("05-crane-holding");
            yard.HoldAt(new Vector2(carriage, above), 3000);
            yard.HoldAt(new Vector2(carriage, -1.7f), 2500);
            if (i < plan.Length - 1) yard.HoldAt(new Vector2(carriage, above), 2500);
            if (i == 0) yard.Keep("05-crane-loaded"); // the claw lifted off the load it left
        }
        yard.Up();
        Thread.Sleep(1500);
        yard.Keep("05-crane-end");
        yard.TapCanvasUntil(400f, 266.667f + 60f, "scene 8 \"Loading\"");
        yard.WaitForText("scene 6 ", timeout: 15);
    }

}
