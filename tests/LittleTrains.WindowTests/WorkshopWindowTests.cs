using System.Globalization;
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;
using Xunit.Abstractions;
using LittleTrains.Startup;

namespace LittleTrains.WindowTests;

/// <summary>
/// The workshop played to its end in the real window, as a child would with a mouse: every loose part dragged
/// from the top of the rack onto its slot, a colour chosen, the brush rubbed over the slot, and the next button.
/// </summary>
[Collection("real window")]
public sealed class WorkshopWindowTests : IDisposable
{
    private readonly ITestOutputHelper _out;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-workshop");

    public WorkshopWindowTests(ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { _dir.Delete(true); } catch (IOException) { }
    }

    /// <summary>The local positions of train 1's parts, from its piece, in child order.</summary>
    private static List<Vector3> TrainParts()
    {
        var content = GameContent.Load(GameContent.FindContentDir(), GameBoot.ComponentAssemblies);
        return content.BuildAlone("pieces/train1.yaml")[0].Children.Select(c => c.LocalPosition).ToList();
    }

    [WindowFact(Tool = "xdotool")]
    public void The_first_train_is_built_and_painted_with_the_mouse_and_the_next_button_leads_on()
    {
        var parts = TrainParts();
        using var host = new HostProcess(_dir.FullName, "--scene", "2", "--windowed", "900x600", "--no-parent-gate",
            "--screenshot", Path.Combine(_dir.FullName, "end.png"), "--after", "150");
        try
        {
            WaitFor(host, "first frame drawn");
            var window = Run(30, "xdotool", "search", "--sync", "--limit", "1", "--pid", host.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Little Trains$").Trim();
            var layout = new ViewLayout(900, 600, 1.5f);
            // The workshop's camera looks at the origin: the view is 15 x 10 world units.
            (int X, int Y) World(Vector3 w) => ((int)MathF.Round(layout.View.X + (w.X + 7.5f) / 15f * layout.View.Width),
                (int)MathF.Round(layout.View.Bottom - (w.Y + 5f) / 10f * layout.View.Height));
            (int X, int Y) Canvas(float x, float y) => ((int)MathF.Round(layout.View.X + x / 800f * layout.View.Width),
                (int)MathF.Round(layout.View.Bottom - y / 533.333f * layout.View.Height));
            void Move((int X, int Y) p) => Run(10, "xdotool", "mousemove", "--window", window,
                p.X.ToString(CultureInfo.InvariantCulture), p.Y.ToString(CultureInfo.InvariantCulture));
            void Stroke((int X, int Y) from, (int X, int Y) to, int steps)
            {
                for (var i = 1; i <= steps; i++) Move((from.X + (to.X - from.X) * i / steps, from.Y + (to.Y - from.Y) * i / steps));
            }
            void Click((int, int) p)
            {
                Move(p);
                Thread.Sleep(80);
                Run(10, "xdotool", "mousedown", "1");
                Thread.Sleep(80);
                Run(10, "xdotool", "mouseup", "1");
            }
            Thread.Sleep(3000); // the drag hint comes and goes

            var vehicle = new Vector3(2.2f, -1.84f, 0);
            var topOfRack = World(new Vector3(-5.36f, 3.88f, 0)); // the tray closes up: the next part is always on top
            for (var n = 0; n < parts.Count; n++)
            {
                var slot = World(vehicle + parts[n]);
                Move(topOfRack);
                Run(10, "xdotool", "mousedown", "1");
                Stroke(topOfRack, slot, 25);
                Thread.Sleep(300);
                Run(10, "xdotool", "mouseup", "1");
                Thread.Sleep(900);
                Click(Canvas(400 - 308 + 88 * ((n * 3) % 8), 266.667f - 207 + 10)); // a colour pot
                Thread.Sleep(1000);
                // The brush has bounced in; take it by the bristles and rub them over the slot.
                var bristles = World(new Vector3(4.01f - 0.22f * 1.25f, -2.2f - 0.87f * 1.25f, 0));
                Move(bristles);
                Run(10, "xdotool", "mousedown", "1");
                Stroke(bristles, slot, 15);
                for (var f = 0; f < 100; f++)
                {
                    Move((slot.X + (f % 10 - 5) * 4, slot.Y));
                    Thread.Sleep(15);
                }
                Run(10, "xdotool", "mouseup", "1");
                Thread.Sleep(1500);
            }

            WaitFor(host, "C,plepte" + parts.Count, 10);
            Click(Canvas(400 - 288, 266.667f));
            WaitFor(host, "scene 8 \"Loading\"", 10);
        }
        finally
        {
            _out.WriteLine(host.Output);
        }
    }

    private static void WaitFor(HostProcess host, string line, int seconds = 40)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!host.Output.Contains(line))
        {
            if (DateTime.UtcNow > end || host.HasExited) throw new TimeoutException($"no \"{line}\" in:\n{host.Output}");
            Thread.Sleep(50);
        }
    }

    private static string Run(int seconds, string file, params string[] args) => WindowTests.Run(seconds, file, args);
}
