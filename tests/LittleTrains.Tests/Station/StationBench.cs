using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;

namespace LittleTrains.Tests.Station;

/// <summary>
/// A small station built in code: a camera showing 16 x 16 world units on a 1024 x 1024 screen (whole and half
/// units turn into screen points exactly), the cue, the tap sounds, the pick-up hand and "TrolyFront".
/// </summary>
internal sealed class StationBench
{
    public HeadlessRunner Runner = null!;
    public Runtime Rt => Runner.Runtime;
    public readonly List<SoundPlayer> Greets = new();
    public SoundPlayer Click = null!, Click2 = null!;
    public Entity Indication = null!, TrolyFront = null!;
    public GameManager Gm => Rt.Shared<GameManager>();

    /// <summary>Task-complete cues played so far.</summary>
    public int Cues => Greets.Sum(g => g.PlayCount);

    public static StationBench Start(Action<Runtime, StationBench> build, int seed = 1, Action<HeadlessRunner>? before = null)
    {
        var b = new StationBench { Runner = new HeadlessRunner(seed) };
        b.Rt.ScreenSize = new Vector2(1024, 1024);
        before?.Invoke(b.Runner);
        b.Runner.WithScenes(new BuildTable(new[] { new SceneEntry(0, "Bench", "") }),
            new CodeScenes().Add("Bench", rt => { b.Build(rt); build(rt, b); }));
        b.Runner.LoadFirst(0);
        b.Runner.Frame();
        b.Rt.MainCamera!.Aspect = 1f; // the cue sets 1.5 when it starts; keep the square view
        return b;
    }

    private void Build(Runtime rt)
    {
        var cam = rt.Create("Main Camera");
        cam.Add<Camera>().HalfHeight = 8f;
        Click = Sound(rt, "Click");
        Click2 = Sound(rt, "Click2");
        Greets.AddRange(BenchParts.TaskCue(rt, 0.3f));
        Indication = rt.Create("Indication");
        rt.Create("Picture", Indication).Add<SpriteView>().Color = new Rgba(1, 1, 1, 0);
        TrolyFront = rt.Create("TrolyFront");
        TrolyFront.LocalPosition = new Vector3(-4, -3, 0);
    }

    public static SoundPlayer Sound(Runtime rt, string name, Entity? parent = null) => BenchParts.Sound(rt, name, 0.3f, parent);

    /// <summary>An object at a world point with a sprite and a box of the given size.</summary>
    public static Entity Thing(Runtime rt, string name, Vector3 at, float size = 2f, Entity? parent = null, int order = 5)
    {
        var e = rt.Create(name, parent);
        e.Position = at;
        e.Add<SpriteView>().Order = order;
        e.Add<BoxCollider>().Size = new Vector2(size, size);
        return e;
    }
}
