/*
 * Writes small YAML scene and piece files into a content folder, loads them through GameContent,
 * and checks either the running scene they build or the ContentError that points at a mistake in
 * them. The good-scene tests go through Start, which installs the content in a new runtime before
 * the first scene loads, and then look objects up by path with At. LoaderPanel and LoaderSignal
 * are named in the YAML by class, field and method name, so a rename here must be made in the
 * scene texts too. A mistake in a scene shows up in Validate or when that scene is loaded, while a
 * bad build table or an ambiguous component name already fails GameContent.Load.
 */
using System.Numerics;
using System.Reflection;
using System.Reflection.Emit;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.Tests.Content;

/// <summary>A script with every kind of reference a scene file can fill, and methods for click bindings.</summary>
public class LoaderPanel : Script
{
    /// <summary>
    /// Filled from a path such as "Train/Wheel2", which names the object itself.
    /// </summary>
    public Entity? Target;
    /// <summary>
    /// The YAML gives only an object path here as well; the field's type makes the loader pick the
    /// UiImage on that object, and a missing one is an error.
    /// </summary>
    public UiImage? Bar;
    /// <summary>
    /// Together with Views this covers both collection shapes, a list of objects and an array of
    /// components, each filled in the order of the YAML list.
    /// </summary>
    public List<Entity> Wheels = new();
    public SpriteView[] Views = Array.Empty<SpriteView>();
    public FillMode Mode;
    public Rgba Tint;
    /// <summary>
    /// Changed only by the two click methods. Adding and doubling give different results in a
    /// different order, so the total also shows the order in which the bindings ran.
    /// </summary>
    public int Total;

    /// <summary>The target's name as seen by the created reaction (references must be filled before it runs).</summary>
    public string SeenAtCreate = "";

    /// <summary>
    /// Copies the name at this moment instead of leaving the test to read Target later, when a
    /// reference filled too late would look just the same.
    /// </summary>
    protected override void OnCreate() => SeenAtCreate = Target?.Name ?? "(none)";

    public void Add(int n) => Total += n;

    /// <summary>
    /// Private on purpose of the test data: the scene binds a click to it, so the binding has to
    /// reach methods that are not public.
    /// </summary>
    private void Double() => Total *= 2;
}

/// <summary>The script of the signal piece: its own lamp, itself, and something elsewhere in the scene.</summary>
public class LoaderSignal : Script
{
    /// <summary>
    /// Filled from "./Lamp", a path that starts at the object holding the script, so each placed
    /// copy finds its own lamp.
    /// </summary>
    public SpriteView? Lamp;
    public Entity? Self;
    /// <summary>
    /// Filled from a path without a leading dot, which is looked up from the top of the scene and
    /// so can leave the piece.
    /// </summary>
    public Entity? Far;
}

public class SceneLoadTests
{
    /// <summary>
    /// Logic stands before Train and Canvas but refers to objects inside both, so the references
    /// can be filled only once the whole tree exists. The indentation of the closing quotes is
    /// stripped from each line, which puts "objects:" in the first column.
    /// </summary>
    private const string GoodScene = """
        objects:
          - name: Main Camera
            tag: MainCamera
            position: [0, 0, -10]
            components:
              - Camera: { HalfHeight: 5, Aspect: 1.5, Background: [0.5, 0.25, 1] }
          - name: Logic
            components:
              - LoaderPanel:
                  Target: Train/Wheel2
                  Bar: Canvas/Bar
                  Wheels: [Train/Wheel1, Train/Wheel2]
                  Views: [Train/Wheel1, Train]
                  Mode: Vertical
                  Tint: "#FF000080"
          - name: Train
            position: [1, 2]
            rotation: 15
            scale: 0.5
            components: [ { SpriteView: { Sprite: box@red, Layer: Front, Order: 3, Color: "#00FF00" } } ]
            children:
              - name: Wheel1
                position: [1, -0.5, 2]
                scale: [2, 3]
                components: [ { SpriteView: { Sprite: box } } ]
              - name: Wheel2
                active: false
                components:
                  - SpriteView: { Sprite: box }
                  - BoxCollider: { Size: [2, 1], IsTrigger: true, Enabled: false }
          - name: Canvas
            components: [ { Canvas: { Order: 2 } } ]
            children:
              - name: Bar
                components: [ { UiImage: { Sprite: box, Size: [100, 20], Fill: Horizontal } } ]
              - name: Go
                components:
                  - UiImage: { Sprite: box, Size: [160, 160] }
                  - UiButton:
                      OnClick:
                        - { target: Logic, call: LoaderPanel.Add, arg: 3 }
                        - { target: Logic, call: LoaderPanel.Double }
        """;

    /// <summary>
    /// The content has to be installed before the scene loads, since the scene's sprites and
    /// components are resolved from it. Each call makes a new runner, so one content object can be
    /// built more than once without sharing entities.
    /// </summary>
    private static HeadlessRunner Start(GameContent content, int scene = 0)
    {
        var runner = new HeadlessRunner();
        content.Install(runner.Runtime);
        runner.LoadFirst(scene);
        return runner;
    }

    /// <summary>
    /// Turns a missing object into a failure that names the path, where a null would only surface
    /// later.
    /// </summary>
    private static Entity At(Runtime rt, string path) => rt.FindPath(path) ?? throw new Xunit.Sdk.XunitException($"no object at \"{path}\"");

    [Fact]
    public void A_scene_file_builds_its_tree_values_references_and_clicks()
    {
        using var folder = new ContentFolder().WithCatalogs().Table("scenes/good.yaml").Write("scenes/good.yaml", GoodScene);
        var content = folder.Load();
        var runner = Start(content);
        var rt = runner.Runtime;
        Assert.Same(content.Sprites, rt.Service<SpriteCatalog>());

        Assert.Equal(new[] { "Main Camera", "Logic", "Train", "Canvas" }, rt.Roots.Select(r => r.Name));
        Assert.Equal("MainCamera", At(rt, "Main Camera").Tag);
        Assert.Equal(new Vector3(0, 0, -10), At(rt, "Main Camera").LocalPosition);
        Assert.Equal(new Rgba(0.5f, 0.25f, 1f, 1f), At(rt, "Main Camera").Require<Camera>().Background);

        var train = At(rt, "Train");
        // The file gives two numbers, so z falls back to 0.
        Assert.Equal(new Vector3(1, 2, 0), train.LocalPosition);
        Assert.Equal(15f, train.LocalRotation);
        // A single number scales all three axes alike.
        Assert.Equal(new Vector3(0.5f), train.LocalScale);
        var view = train.Require<SpriteView>();
        Assert.Same(content.Sprites.Get("box@red"), view.Sprite);
        Assert.Equal(("Front", 3, new Rgba(0, 1, 0, 1)), (view.Layer, view.Order, view.Color));

        var wheel1 = At(rt, "Train/Wheel1");
        Assert.Equal(new Vector3(1, -0.5f, 2), wheel1.LocalPosition);
        // With two numbers z stays 1, not 0 as it does for a position.
        Assert.Equal(new Vector3(2, 3, 1), wheel1.LocalScale);
        var wheel2 = At(rt, "Train/Wheel2");
        Assert.False(wheel2.ActiveSelf);
        var box = wheel2.Components.OfType<BoxCollider>().Single();
        Assert.Equal((new Vector2(2, 1), true, false), (box.Size, box.IsTrigger, box.Enabled));

        var panel = At(rt, "Logic").Require<LoaderPanel>();
        Assert.Same(wheel2, panel.Target);
        // "(none)" here would mean that OnCreate ran before the references were filled. Wheel2 is
        // inactive, so this also shows that a path can lead to an inactive object.
        Assert.Equal("Wheel2", panel.SeenAtCreate);
        Assert.Same(At(rt, "Canvas/Bar").Require<UiImage>(), panel.Bar);
        Assert.Equal(new[] { wheel1, wheel2 }, panel.Wheels);
        Assert.Equal(new[] { wheel1.Require<SpriteView>(), view }, panel.Views);
        Assert.Equal(FillMode.Vertical, panel.Mode);
        // The last two hex digits are the alpha: 80 is 128 of 255, about 0.502, compared to four
        // decimals.
        Assert.Equal(128 / 255f, panel.Tint.A, 4);
        Assert.Equal(FillMode.Horizontal, At(rt, "Canvas/Bar").Require<UiImage>().Fill);

        var go = At(rt, "Canvas/Go");
        Assert.Equal(new[] { "Logic/LoaderPanel.Add(3)", "Logic/LoaderPanel.Double()" }, go.Require<UiButton>().Bindings);
        runner.TapUi(go);
        // Add runs first and Double second: (0 + 3) * 2 = 6, and the next tap gives (6 + 3) * 2 =
        // 18. In the other order the totals would be 3 and 9.
        Assert.Equal(6, panel.Total);
        runner.TapUi(go);
        Assert.Equal(18, panel.Total);
    }

    /// <summary>
    /// Mixes both kinds of path: "./Lamp" and "." stay inside the placed copy, while "Yard/Post"
    /// needs the scene around it to hold that object. Lamp's Order of 1 is the value a placement
    /// keeps unless it overrides it.
    /// </summary>
    private const string SignalPiece = """
        objects:
          - name: Signal
            components:
              - LoaderSignal: { Lamp: ./Lamp, Self: ., Far: Yard/Post }
            children:
              - name: Lamp
                components: [ { SpriteView: { Sprite: box, Order: 1 } } ]
        """;

    /// <summary>
    /// A key under "set" is a path inside the piece, a colon, then component and field; "." stands
    /// for the piece's own root. East overrides two fields, one of them with a reference into the
    /// other copy, while West overrides none and so shows the piece's own values.
    /// </summary>
    private const string SignalScene = """
        objects:
          - name: Yard
            children:
              - name: Post
              - use: pieces/signal.yaml
                name: West
                position: [-2, 0]
          - use: pieces/signal.yaml
            name: East
            position: [2, 1]
            active: false
            set:
              "Lamp:SpriteView.Order": 7
              ".:LoaderSignal.Far": Yard/West/Lamp
        """;

    [Fact]
    public void A_piece_placed_twice_gets_its_overrides_and_its_own_parts_and_later_builds_reuse_the_parsed_files()
    {
        using var folder = new ContentFolder().WithCatalogs().Table("scenes/yard.yaml")
            .Write("pieces/signal.yaml", SignalPiece).Write("scenes/yard.yaml", SignalScene);
        var content = folder.Load();

        // Shared by both builds, so the one made without files is held to exactly the same results
        // as the first.
        void Check(Runtime rt)
        {
            var west = At(rt, "Yard/West");
            var east = At(rt, "East");
            Assert.Equal(new[] { "Yard", "East" }, rt.Roots.Select(r => r.Name));
            Assert.Equal((new Vector3(-2, 0, 0), true), (west.LocalPosition, west.ActiveSelf));
            Assert.Equal((new Vector3(2, 1, 0), false), (east.LocalPosition, east.ActiveSelf));

            var w = west.Require<LoaderSignal>();
            var e = east.Require<LoaderSignal>();
            Assert.Same(At(rt, "Yard/West/Lamp").Require<SpriteView>(), w.Lamp);
            Assert.Same(At(rt, "East/Lamp").Require<SpriteView>(), e.Lamp);
            Assert.Same(west, w.Self);
            Assert.Same(east, e.Self);
            Assert.Same(At(rt, "Yard/Post"), w.Far);
            // The override replaces the piece's "Yard/Post" for East only; West, checked just
            // above, still has the post.
            Assert.Same(At(rt, "Yard/West/Lamp"), e.Far);
            // West keeps the piece's 1 while East has 7, so an override must not write into the
            // parsed piece that both copies come from. A leak would also show in the second build.
            Assert.Equal((1, 7), (w.Lamp!.Order, e.Lamp!.Order));
        }

        // This build has to come before the files are deleted, and the same content object must be
        // used afterwards, because it is what keeps the parsed files.
        Check(Start(content).Runtime);

        // The second build works from what the first one parsed: the files are gone.
        folder.Delete("scenes");
        folder.Delete("pieces");
        Check(Start(content).Runtime);
    }

    public static TheoryData<string, (string, string)[], string, string, string, int> BadFiles => new()
    {
        {
            "unknown component", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    components:
                      - Spritey: {}
                """) }, "scenes/s.yaml", "A", "Spritey", 4
        },
        {
            "unknown field", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    children:
                      - name: B
                        components: [ { SpriteView: { Colour: "#FFFFFF" } } ]
                """) }, "scenes/s.yaml", "A/B", "SpriteView.Colour", 5
        },
        {
            "bad vector in a field", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    components:
                      - BoxCollider: { Size: [1] }
                """) }, "scenes/s.yaml", "A", "BoxCollider.Size", 4
        },
        {
            "bad vector in a position", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    position: [1, two]
                """) }, "scenes/s.yaml", "A", "position", 3
        },
        {
            "bad colour text", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    components:
                      - SpriteView:
                          Color: "#12345"
                """) }, "scenes/s.yaml", "A", "SpriteView.Color", 5
        },
        {
            "bad colour list", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    components:
                      - SpriteView:
                          Color: [1, 0]
                """) }, "scenes/s.yaml", "A", "SpriteView.Color", 5
        },
        {
            "unknown path", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    components:
                      - LoaderPanel: { Target: B/Missing }
                  - name: B
                """) }, "scenes/s.yaml", "A", "LoaderPanel.Target", 4
        },
        {
            "component missing at a path", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    components:
                      - LoaderPanel: { Bar: B }
                  - name: B
                """) }, "scenes/s.yaml", "A", "LoaderPanel.Bar", 4
        },
        {
            "unknown sprite", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    components: [ { SpriteView: { Sprite: box@green } } ]
                """) }, "scenes/s.yaml", "A", "SpriteView.Sprite", 3
        },
        {
            "unknown sorting layer", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    components: [ { SpriteView: { Layer: Sky } } ]
                """) }, "scenes/s.yaml", "A", "SpriteView.Layer", 3
        },
        {
            "unknown method", new[] { ("scenes/s.yaml", """
                objects:
                  - name: Logic
                    components: [ LoaderPanel ]
                  - name: Canvas
                    components: [ { Canvas: {} } ]
                    children:
                      - name: Go
                        components:
                          - UiButton:
                              OnClick:
                                - { target: Logic, call: LoaderPanel.Add, arg: 1 }
                                - { target: Logic, call: LoaderPanel.Launch }
                """) }, "scenes/s.yaml", "Canvas/Go", "UiButton.OnClick[1].call", 12
        },
        {
            "wrong argument type", new[] { ("scenes/s.yaml", """
                objects:
                  - name: Logic
                    components: [ LoaderPanel ]
                  - name: Go
                    components:
                      - UiButton:
                          OnClick:
                            - { target: Logic, call: LoaderPanel.Add, arg: three }
                """) }, "scenes/s.yaml", "Go", "UiButton.OnClick[0].arg", 8
        },
        {
            "missing argument", new[] { ("scenes/s.yaml", """
                objects:
                  - name: Logic
                    components: [ LoaderPanel ]
                  - name: Go
                    components:
                      - UiButton: { OnClick: [ { target: Logic, call: LoaderPanel.Add } ] }
                """) }, "scenes/s.yaml", "Go", "UiButton.OnClick[0].call", 6
        },
        {
            "missing piece", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    children:
                      - use: pieces/nothing.yaml
                """) }, "scenes/s.yaml", "A", "use", 4
        },
        {
            "piece cycle", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/a.yaml\n"),
                ("pieces/a.yaml", "objects:\n  - name: PA\n    children:\n      - use: pieces/b.yaml\n"),
                ("pieces/b.yaml", "objects:\n  - name: PB\n    children:\n      - use: pieces/a.yaml\n"),
            }, "pieces/b.yaml", "PB", "use", 4
        },
        {
            "bad YAML", new[] { ("scenes/s.yaml", """
                objects:
                  - name: A
                    components: [ { SpriteView: {} }
                  - name: B
                """) }, "scenes/s.yaml", "", "", 4
        },
        {
            "unknown top-level key", new[] { ("scenes/s.yaml", "objects: []\nlights: on\n") }, "scenes/s.yaml", "", "lights", 2
        },
        {
            "mistake inside a piece", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/p.yaml\n    name: P1\n"),
                ("pieces/p.yaml", "objects:\n  - name: P\n    children:\n      - name: Q\n        components: [ { SoundPlayer: { Clip: boop } } ]\n"),
            }, "pieces/p.yaml", "P/Q", "SoundPlayer.Clip", 5
        },
        {
            "override of a component the piece lacks", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/p.yaml\n    set:\n      \"Q:ClipPlayer.Speed\": 2\n"),
                ("pieces/p.yaml", "objects:\n  - name: P\n    children:\n      - name: Q\n        components: [ SpriteView ]\n"),
            }, "scenes/s.yaml", "", "Q:ClipPlayer.Speed", 4
        },
        {
            "placement override on a piece of two objects", new[]
            {
                ("scenes/s.yaml", "objects:\n  - name: Holder\n    children:\n      - use: pieces/two.yaml\n        position: [1, 1]\n"),
                ("pieces/two.yaml", "objects:\n  - name: One\n  - name: Two\n"),
            }, "scenes/s.yaml", "Holder", "position", 5
        },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_reported_with_its_file_object_path_field_and_line(string what, (string, string)[] files, string file, string objectPath, string field, int line)
    {
        // The table also lists a good scene, so the single error expected below shows that a scene
        // without mistakes adds none.
        using var folder = new ContentFolder().WithCatalogs().Table("scenes/fine.yaml", "scenes/s.yaml")
            .Write("scenes/fine.yaml", "objects:\n  - name: Fine\n");
        foreach (var (path, text) in files) folder.Write(path, text);

        // Validate returns the mistakes as a list, where loading the scene would throw the error.
        var errors = folder.Load().Validate();

        var error = Assert.Single(errors);
        // All four values are compared at once, so a failure prints the whole expected position
        // beside the message that came instead.
        Assert.True((file, objectPath, field, line) == (error.File, error.ObjectPath, error.Field, error.Line),
            $"{what}: expected {file}:{line} \"{objectPath}\" \"{field}\", got {error.Message}");
        // The message must carry the position too, as it is what a person reads. An empty object
        // path or field is contained in any text, so for those rows the comparison above does the
        // checking.
        Assert.Contains(file, error.Message);
        Assert.Contains(objectPath, error.Message);
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public void Loading_a_bad_scene_fails_the_load_and_a_bad_build_table_fails_at_once()
    {
        using var folder = new ContentFolder().Table("scenes/s.yaml").Write("scenes/s.yaml", "objects:\n  - name: A\n    scale: big\n");
        var runner = new HeadlessRunner();
        // Load and Install both pass although the scale is not a number: the scene's mistake only
        // comes out when the runner loads that scene.
        folder.Load().Install(runner.Runtime);
        var e = Assert.Throws<ContentError>(() => runner.LoadFirst(0));
        Assert.Equal(("scenes/s.yaml", "A", "scale"), (e.File, e.ObjectPath, e.Field));

        // Two rows claim index 0, so the table itself is wrong and Load throws before any scene is
        // asked for.
        folder.Write("build.yaml", "scenes:\n  - { index: 0, name: S0, file: scenes/s.yaml }\n  - { index: 0, name: S1, file: scenes/t.yaml }\n");
        var table = Assert.Throws<ContentError>(() => folder.Load());
        Assert.Equal(("build.yaml", "scenes"), (table.File, table.Field));
    }

    [Fact]
    public void Two_component_classes_with_one_name_fail_the_load()
    {
        // A second "Camera" from another assembly: scene files could not tell the two apart.
        var assembly = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("LoaderTwin"), AssemblyBuilderAccess.Run);
        // The full name differs from the platform's Camera, but scene files use the short class
        // name, and there the two collide. It derives from Component so that it counts as a
        // component class.
        var twin = assembly.DefineDynamicModule("LoaderTwin").DefineType("Twin.Camera", TypeAttributes.Public | TypeAttributes.Class, typeof(Component));
        twin.DefineDefaultConstructor(MethodAttributes.Public);
        // Finishes the type; until then it is only a definition that reflection cannot use as a
        // class.
        twin.CreateType();

        // The table is empty, so the error can come only from collecting the component classes and
        // not from a scene that uses one.
        using var folder = new ContentFolder().Table();
        var e = Assert.Throws<ContentError>(() => GameContent.Load(folder.Root, new Assembly[] { assembly }));
        // The field holds the short name that is ambiguous, while the message gives the full name,
        // which tells a reader which class to look for.
        Assert.Equal("Camera", e.Field);
        Assert.Contains("Twin.Camera", e.Message);
    }
}
