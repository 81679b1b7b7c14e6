using System.Numerics;
using LittleTrains.Platform;
using LittleTrains.State;
using LittleTrains.Workshop;

namespace LittleTrains.Tests.Workshop;

/// <summary>
/// A small workshop built in code: a tray of three pieces A, B, C on the left (slots 0, 1, 2 from the top), a
/// vehicle of three slots on the right, a colour panel, a brush, the cue and the tap sounds. The view is 16 x 16
/// world units on a 1024 x 1024 screen, so whole and half world units turn into screen points and back exactly.
/// </summary>
internal sealed class WorkshopBench
{
    public static readonly Vector3[] TraySlots = { new(-5, 4, 0), new(-5, 2, 0), new(-5, 0, 0) };
    public static readonly Vector3 VehicleAt = new(3, 0, 0);
    public static readonly Vector3[] SlotLocal = { new(0, 3, 0), new(0, 1, 0), new(0, -1, 0) };
    public static readonly Vector3 BrushHome = new(6, -7, 0);
    public static readonly string[] Colours = { "red", "blue" };

    public HeadlessRunner Runner = null!;
    public Runtime Rt => Runner.Runtime;
    public AssemblingOfTruck Bg = null!;
    public Entity Tray = null!, Vehicle = null!, ColorGrid = null!, FinalBtn = null!, Image = null!;
    public Entity Brush = null!;
    public PaintDrag BrushDrag = null!;
    public readonly List<Entity> Pieces = new();
    public readonly List<Entity> Slots = new();
    public readonly List<SoundPlayer> Greets = new();
    public SoundPlayer Click = null!, Click2 = null!, PaintSound = null!;

    public GameManager Gm => Rt.Shared<GameManager>();

    /// <summary>Task-complete cues played so far.</summary>
    public int Cues => Greets.Sum(g => g.PlayCount);

    /// <summary>Builds the bench and runs its first frame; <paramref name="extra"/> adds more objects to the scene.</summary>
    public static WorkshopBench Start(Action<Runtime, WorkshopBench>? extra = null, float frameSeconds = HeadlessRunner.DefaultFrame,
        int lv = 0, Action<GameManager>? before = null)
    {
        var b = new WorkshopBench();
        b.Runner = new HeadlessRunner();
        b.Runner.FrameSeconds = frameSeconds;
        b.Runner.Runtime.ScreenSize = new Vector2(1024, 1024);
        b.Runner.Runtime.Provide(SettingsStore.InMemory(b.Runner.Log, GameSettings.All));
        var gm = b.Runner.Runtime.Shared<GameManager>();
        gm.lv = lv;
        before?.Invoke(gm);
        b.Runner.WithScenes(new BuildTable(new[] { new SceneEntry(0, "Bench", "") }),
            new CodeScenes().Add("Bench", rt => { b.Build(rt); extra?.Invoke(rt, b); }));
        b.Runner.LoadFirst(0);
        b.Runner.Frame();
        // The cue sets the camera's shape when the scene starts; keep the bench's square view.
        b.Rt.MainCamera!.Aspect = 1f;
        return b;
    }

    private void Build(Runtime rt)
    {
        rt.Create("Main Camera").Add<Camera>().HalfHeight = 8f;
        Click = Sound(rt, "Click");
        Click2 = Sound(rt, "Click2");
        PaintSound = Sound(rt, "PaintSound");

        Greets.AddRange(BenchParts.TaskCue(rt, 0.5f));

        Image = rt.Create("Image");
        Image.LocalPosition = new Vector3(0, -429f, 0);

        var bgEntity = rt.Create("bg");
        Bg = bgEntity.Add<AssemblingOfTruck>();

        Vehicle = rt.Create("Vehicle");
        Vehicle.LocalPosition = VehicleAt;
        Vehicle.SetActive(false);
        for (var i = 0; i < 3; i++) Slots.Add(Slot(rt, "Part" + i, SlotLocal[i]));

        Tray = rt.Create("Tray");
        Tray.SetActive(false);
        var names = new[] { "A", "B", "C" };
        for (var i = 0; i < 3; i++) Pieces.Add(TrayPiece(rt, Tray, names[i], TraySlots[i], Slots[i]));

        ColorGrid = rt.Create("ColorGrid");
        ColorGrid.SetActive(false);
        FinalBtn = rt.Create("FinalBtn");
        FinalBtn.SetActive(false);

        Brush = rt.Create("Paint");
        Brush.LocalPosition = BrushHome;
        var view = Brush.Add<SpriteView>();
        view.Sprite = SpriteRef.Named("brush");
        view.Order = 200;
        var box = Brush.Add<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector2(0.5f, 0.5f);
        box.Enabled = false;
        BrushDrag = Brush.Add<PaintDrag>();
        BrushDrag.screenPoint = new Vector3(0, 0, 10);

        Bg.AllTrucksPart = new List<Entity> { Tray };
        Bg.AllTrucksSpareParts = new List<Entity> { Vehicle };
        Bg.ColorGrid = ColorGrid;
        Bg.FinalBtn = FinalBtn;
        Bg.Painta = Colours.Select(c => SpriteRef.Named("brush@" + c)).ToList();
    }

    private static SoundPlayer Sound(Runtime rt, string name) => BenchParts.Sound(rt, name, 0.5f);

    private Entity Slot(Runtime rt, string name, Vector3 local)
    {
        var e = rt.Create(name, Vehicle);
        e.LocalPosition = local;
        var v = e.Add<SpriteView>();
        v.Sprite = SpriteRef.Named(name);
        v.Color = new Rgba(0, 0, 0, 0.3f);
        v.Order = 10;
        e.Add<BoxCollider>().Size = new Vector2(1, 1);
        e.Add<ReleventPart>().absc = Colours.Select(c => SpriteRef.Named(name + "@" + c)).ToList();
        return e;
    }

    private static Entity TrayPiece(Runtime rt, Entity tray, string name, Vector3 at, Entity target)
    {
        var e = rt.Create(name, tray);
        e.LocalPosition = at;
        e.LocalScale = new Vector3(MoveAbleItems.TrayScale);
        // The look is twice the slot's size, so at the held scale of one half it matches the slot.
        var look = rt.Create("Look", e);
        look.LocalScale = new Vector3(2f);
        var v = look.Add<SpriteView>();
        v.Sprite = SpriteRef.Named(name);
        v.Order = 30;
        e.Add<BoxCollider>().Size = new Vector2(2, 2);
        var m = e.Add<MoveAbleItems>();
        m.AllowToDrag = true;
        m.screenPoint = new Vector3(0, 0, 10);
        m.PositionToMoveObjectSecond = target;
        return e;
    }

    // ---------------------------------------------------------------- playing

    public void Press(Vector3 world) => Runner.Press(world);
    public void DragTo(Vector3 world) => Runner.DragTo(world);

    /// <summary>Presses on the piece's centre and drags it in even steps until its centre is at <paramref name="to"/>; not released.</summary>
    public void Hold(Entity piece, Vector3 to, int frames = 10)
    {
        var from = piece.Position;
        Runner.Drag(from, to, frames, release: false);
    }

    /// <summary>Drags the piece onto its slot, lets go, and waits for the hop and the colour panel.</summary>
    public void Place(Entity piece)
    {
        var target = piece.Require<MoveAbleItems>().PositionToMoveObjectSecond;
        Hold(piece, target.Position);
        Runner.Release();
        Runner.Seconds(0.3f);
    }

    /// <summary>Picks colour <paramref name="i"/>, waits for the brush, then rubs it over the selected slot until it is done.</summary>
    public void Paint(int i)
    {
        Bg.PaintSelection(i);
        Runner.Seconds(0.6f);
        var slot = Bg.SelectedObject;
        Press(Brush.Position);
        Runner.Frame();
        DragTo(slot.Position);
        Runner.Until(() => !BrushDrag.AllowToDrag, 10f);
        Runner.Release();
        Runner.Seconds(0.6f);
    }

    public static Rgba ColourOf(Entity e) => e.Require<SpriteView>().Color;
}
