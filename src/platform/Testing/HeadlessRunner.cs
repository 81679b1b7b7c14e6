using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>
/// Runs the game without a window: a fixed frame time, scripted input, a captured log. Tests and bots drive it.
/// </summary>
public sealed class HeadlessRunner
{
    public const float DefaultFrame = 1f / 60f;

    public HeadlessRunner(int seed = 1, GameLog? log = null)
    {
        Log = log ?? GameLog.Quiet();
        Runtime = new Runtime(Log, seed) { StrictErrors = true, Input = Input };
    }

    public Runtime Runtime { get; }
    public GameLog Log { get; }
    public ScriptedInput Input { get; } = new();
    public float FrameSeconds { get; set; } = DefaultFrame;

    /// <summary>Uses a build table and builder (content or code scenes).</summary>
    public HeadlessRunner WithScenes(BuildTable table, ISceneBuilder builder)
    {
        Runtime.Scenes.Table = table;
        Runtime.Scenes.Builder = builder;
        return this;
    }

    /// <summary>A single scene built by code, loaded at once.</summary>
    public static HeadlessRunner ForCode(Action<Runtime> build, int seed = 1)
    {
        var r = new HeadlessRunner(seed);
        r.WithScenes(new BuildTable(new[] { new SceneEntry(0, "Test", "") }), new CodeScenes().Add("Test", build));
        r.Runtime.LoadFirstScene(0);
        return r;
    }

    public void LoadFirst(int index) => Runtime.LoadFirstScene(index);

    public void Frame() => Runtime.Step(FrameSeconds);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step(FrameSeconds);
    }

    /// <summary>
    /// Runs whole frames until at least this much time has passed (frame lengths added up, so it also ends while
    /// play is held and the game's clock stands still).
    /// </summary>
    public void Seconds(float seconds)
    {
        var passed = 0.0;
        while (passed < seconds - 1e-6)
        {
            Runtime.Step(FrameSeconds);
            passed += FrameSeconds;
        }
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time limit (frame lengths added up).</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 30f)
    {
        var passed = 0.0;
        while (!condition())
        {
            if (passed >= maxSeconds) return false;
            Runtime.Step(FrameSeconds);
            passed += FrameSeconds;
        }
        return true;
    }

    // ---------------------------------------------------------------- input in world and canvas units

    public Vector2 WorldToScreen(Vector3 world) =>
        (Runtime.MainCamera ?? throw new InvalidOperationException("no camera in the scene")).WorldToScreen(world);

    public Vector2 CanvasToScreen(Vector2 canvas, Vector2? reference = null)
    {
        var r = reference ?? Canvas.DefaultSize;
        var s = Runtime.ScreenSize;
        return new Vector2(canvas.X / r.X * s.X, canvas.Y / r.Y * s.Y);
    }

    public void Press(Vector3 world) => Input.Press(WorldToScreen(world));
    public void DragTo(Vector3 world) => Input.MoveTo(WorldToScreen(world));
    public void Release() => Input.Release();
    public void Back() => Input.Back();

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(Vector3 world)
    {
        Press(world);
        Frame();
        Release();
        Frame();
    }

    /// <summary>Taps the centre of an interface object.</summary>
    public void TapUi(Entity uiObject)
    {
        var p = uiObject.Position;
        Input.Press(CanvasToScreen(new Vector2(p.X, p.Y)));
        Frame();
        Input.Release();
        Frame();
    }

    /// <summary>Presses at a world point, drags there in even steps over <paramref name="frames"/> frames, releases.</summary>
    public void Drag(Vector3 from, Vector3 to, int frames = 20, bool release = true)
    {
        Press(from);
        Frame();
        for (var i = 1; i <= frames; i++)
        {
            DragTo(Vector3.Lerp(from, to, i / (float)frames));
            Frame();
        }
        if (!release) return;
        Release();
        Frame();
    }
}
