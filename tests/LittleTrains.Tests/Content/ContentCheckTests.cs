/*
 * Checks the game's real content as a whole and, on small content folders written by the tests,
 * the rules of the scene and piece format. The real content is built scene by scene and compared
 * with the trains table, the number of trains and the expected scene order. The format tests load
 * a folder, then either install it in a headless runner and look at the objects built, or call
 * Validate and compare the error's file, line, object path and field. LoaderLooks is the component
 * those small scenes fill in, so that resolved sprites, references and numbers can be read back.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.State;

namespace LittleTrains.Tests.Content;

/// <summary>A script with sprite fields, for the palette wildcard.</summary>
public class LoaderLooks : Script
{
    /// <summary>
    /// Being a list of sprites, this may hold a wildcard item such as box@*, which grows into one
    /// entry per colour. Pair checks the same for an array, while One must refuse it.
    /// </summary>
    public List<SpriteRef> Looks = new();
    public SpriteRef[] Pair = Array.Empty<SpriteRef>();
    public SpriteRef? One;
    /// <summary>
    /// Written in content as an object path and resolved when the scene is built; a path that finds
    /// no object is a content error.
    /// </summary>
    public Entity? Far;
    public int Count;
}

/// <summary>The game's own content, checked as a whole, and the forms that let a scene reuse a piece.</summary>
public class ContentCheckTests
{
    private static string ContentDir => GameHarness.Content.Root;

    [Fact]
    public void Every_scene_of_the_build_table_builds_with_all_it_names()
    {
        // Building a scene finds every piece, sprite, sound and clip it names and every object path and call
        // its references and buttons name; the first mistake of each scene comes back.
        var content = GameHarness.Content;
        // A floor on the count, because Validate has nothing to say about a scene that has dropped
        // out of the table.
        Assert.True(content.Table.Scenes.Count >= 11, "the build table lost scenes");
        var errors = content.Validate();
        Assert.True(errors.Count == 0, string.Join("\n", errors.Select(e => e.Message)));
    }

    /// <summary>The parts table of TRAINS.md: per train, its object and its parts in order, each with the details below it.</summary>
    private static List<(int K, string Object, List<(string Part, List<string> Below)> Parts)> TrainsTable()
    {
        var rows = new List<(int, string, List<(string, List<string>)>)>();
        // Matches a table line of three cells: a one-digit train number followed by a comma, the
        // object name in backticks, and the parts. Headings, separators and prose do not match and
        // are skipped, and so is a row whose number has two digits.
        var row = new Regex(@"^\|\s*(\d),[^|]*\|\s*`(Train\d)`\s*\|\s*(.+?)\s*\|\s*$");
        foreach (var line in File.ReadLines(Path.Combine(ContentDir, "TRAINS.md")))
        {
            var m = row.Match(line);
            if (!m.Success) continue;
            var parts = new List<(string, List<string>)>();
            // Each word is a part, with an optional bracket of details after it: "Body (Door,
            // Lamp), Roof" gives Body with two details and Roof with none. A part name must be a
            // single word, since two words would be read as two parts.
            foreach (Match p in Regex.Matches(m.Groups[3].Value, @"(\w+)(?:\s*\(([^)]*)\))?"))
            {
                var below = new List<string>();
                if (p.Groups[2].Success)
                {
                    var d = p.Groups[2].Value.Trim();
                    // A range has to fill the whole bracket: "Wheel1-3" becomes Wheel1, Wheel2 and
                    // Wheel3, both ends included. In a mixed list such as "Wheel1-3, Lamp" it does
                    // not match, and "Wheel1-3" is then taken as one literal name.
                    var range = Regex.Match(d, @"^(\D+)(\d+)-(\d+)$");
                    if (range.Success)
                        for (var i = int.Parse(range.Groups[2].Value); i <= int.Parse(range.Groups[3].Value); i++) below.Add(range.Groups[1].Value + i);
                    else
                        below.AddRange(d.Split(',', StringSplitOptions.TrimEntries));
                }
                parts.Add((p.Groups[1].Value, below));
            }
            rows.Add((int.Parse(m.Groups[1].Value), m.Groups[2].Value, parts));
        }
        return rows;
    }

    [Fact]
    public void Every_train_piece_has_the_parts_of_the_trains_table_each_wearing_a_picture_of_its_own_name()
    {
        var table = TrainsTable();
        // Guards the parsing as well as the table: were the row pattern to match nothing, the loop
        // below would check no train and the test would pass empty.
        Assert.Equal(new[] { 1, 2, 3, 4 }, table.Select(t => t.K));
        var sprites = GameHarness.Content.Sprites;
        foreach (var (k, name, parts) in table)
        {
            // The piece is built without a scene around it and must have exactly one top object.
            var root = Assert.Single(GameHarness.Content.BuildAlone($"pieces/train{k}.yaml"));

            Assert.Equal(name, root.Name);
            Assert.False(root.ActiveSelf, $"{name} starts shown");
            Assert.False(root.Require<BoxCollider>().Enabled, $"{name}'s box starts on");
            // Compares names and order together, so an extra, missing or moved part fails here. It
            // also makes the indexing by i below fit the children.
            Assert.Equal(parts.Select(p => p.Part), root.Children.Select(c => c.Name));
            for (var i = 0; i < parts.Count; i++)
            {
                var part = root.Child(i);
                // The part's own picture is a colour of a paintable one, and names the part: a painted sprite
                // "train<k>/<part>@<colour>" dresses the part of that name.
                var look = part.Get<SpriteView>()?.Sprite;
                Assert.True(look != null && look.Id.Contains('@'), $"{name}/{part.Name} has no painted picture of its own");
                Assert.True(sprites.TryGetVariants(look.Id.Split('@')[0], out _), $"{look.Id} is not a colour of a paintable picture");
                // The id up to the '@' must be the train's folder and the part's name in small
                // letters: a part Body of train 1 wears "train1/body" in some colour. Which colour
                // it is does not matter here.
                Assert.Equal($"train{k}/{part.Name.ToLowerInvariant()}", look.Id.Split('@')[0]);
                // Details are only looked for by name, so a part may hold more below it than the
                // table lists.
                foreach (var detail in parts[i].Below)
                    Assert.True(part.FindChild(detail) != null, $"{name}/{part.Name} lost {detail}");
            }
        }
    }

    /// <summary>
    /// Every list of the scenes that is read by train index (AllTrains, AllTrainSprite, AllTrucksPart,
    /// AllTrucksSpareParts) holds one entry per train, so a train added to the game and forgotten in one scene fails
    /// here, by scene and field, and not when a child picks it.
    /// </summary>
    [Fact]
    public void Every_list_by_train_index_in_every_scene_has_one_entry_per_train()
    {
        var content = GameHarness.Content;
        var wrong = new List<string>();
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        // The runtimes made below take over as the current one, so the one before is remembered
        // and put back in the finally block, even when a scene fails to build. Otherwise a later
        // user of the current runtime would meet the last scene of this loop.
        var previous = Runtime.CurrentOrNull;
        try
        {
            foreach (var scene in content.Table.Scenes)
            {
                // A fresh runtime for each scene keeps the scripts of one scene from being counted
                // in the next.
                var runtime = new Runtime(GameLog.Quiet());
                content.Install(runtime);
                runtime.LoadFirstScene(scene.Index);
                var scripts = new List<Script>();
                // Hidden objects are included, because much of a scene starts switched off and its
                // lists must be complete all the same.
                foreach (var root in runtime.Roots) root.CollectInTree(scripts, includeInactive: true);
                foreach (var script in scripts)
                foreach (var field in script.GetType().GetFields())
                {
                    // Fields are found by the start of their name, so a new public list called
                    // AllTr... is checked without being added here. Arrays count as lists too;
                    // null fields and fields of other kinds are passed over.
                    if (!field.Name.StartsWith("AllTr", StringComparison.Ordinal) || field.GetValue(script) is not System.Collections.IList list) continue;
                    // Noted before the count is checked, so that the comparison at the end covers
                    // the lists that were right as well.
                    seen.Add($"{script.GetType().Name}.{field.Name}");
                    if (list.Count != TrainProgress.Trains) wrong.Add($"{scene.Name}: {script.Entity.Path} {script.GetType().Name}.{field.Name} has {list.Count}");
                }
            }
        }
        finally
        {
            previous?.MakeCurrent();
        }
        Assert.True(wrong.Count == 0, $"lists by train index without one entry for each of the {TrainProgress.Trains} trains:\n" + string.Join("\n", wrong));
        // Since the loop goes by names, a renamed or removed field would simply stop being
        // checked; this fixed set makes that fail. A new list by train index has to be added here,
        // in ordinal order, where '.' sorts before '2'.
        Assert.Equal(new[]
        {
            "AssemblingOfTruck.AllTrucksPart", "AssemblingOfTruck.AllTrucksSpareParts", "BoardingScene.AllTrains", "BoardingScene2.AllTrains", "CariageScene.AllTrains", "FirstStop.AllTrains",
            "PaintedTrain.AllTrains", "SelectionScene.AllTrainSprite", "TrainAssembling.AllTrains",
        }, seen);
    }

    /// <summary>
    /// Columns: the scene, the scene its next button leads to, and half the height the camera
    /// shows. The order is not a plain count: 7 goes on to 9.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 5f)]
    [InlineData(3, 4, 5f)]
    [InlineData(4, 5, 3.5f)] // the coupling siding comes closer
    [InlineData(5, 6, 5f)]
    [InlineData(6, 7, 5f)]
    [InlineData(7, 9, 5f)]
    [InlineData(9, 10, 5f)]
    public void Every_play_scene_stands_in_the_frame_and_its_next_button_leads_on(int scene, int next, float halfHeight)
    {
        var h = new GameHarness().Start(scene);
        h.Runner.Frame();
        var camera = h.Find("Main Camera");
        // With the aspect of 1.5 a half height of 5 shows 15 units across, and 3.5 shows 10.5.
        Assert.Equal(("MainCamera", 1.5f, halfHeight), (camera.Tag, camera.Require<Camera>().Aspect, camera.Require<Camera>().HalfHeight));
        Assert.NotNull(h.Path("HomeCanvas/HomeButton").Get<HomeButton>());
        Assert.NotNull(h.Find("TaskSoundParticle1").Get<sounding>());
        Assert.NotNull(h.Find("Click").Get<SoundPlayer>());
        Assert.NotNull(h.Find("Click2").Get<SoundPlayer>());
        Assert.NotNull(h.Find("BgMusic").Get<BgSoundController>());
        // Every play scene shows its next button only when its play is done.
        var button = h.Path("Canvas/FinalBtn");
        Assert.False(button.ActiveSelf);
        // The click sound is bound before the scene call, and the number in the call is the scene
        // to load, so reordering scenes means changing this argument too.
        Assert.Equal(new[] { "Click/SoundPlayer.Play()", $"Flow/NextSceneCalling.SceneCalling({next})" }, button.Require<UiButton>().Bindings);
        // The button is shown by hand instead of playing the scene through, so this covers only
        // where the press leads, not when the button appears.
        button.SetActive(true);
        h.Tap("Canvas/FinalBtn");
        Assert.Equal(next, h.Gm.sceneNumber);
    }

    /// <summary>
    /// A piece that uses its parameters in each place the test looks at: inside a name, as a number
    /// in a position, inside a sprite id, as a whole object path and as a component's number. Only
    /// colour has no default, so each use must give it.
    /// </summary>
    private const string LampPiece = """
        params:
          colour:              # must be given
          x: 0
          label: Lamp
          far: Yard/Post
        objects:
          - name: ${label} Post
            position: [$x, 1]
            components:
              - LoaderLooks: { Looks: [box@*, dot, box@$colour], One: box@$colour, Far: $far, Count: $x }
            children:
              - name: Bulb
                components: [ { SpriteView: { Sprite: box@$colour, Order: 1 } } ]
              - name: Glass
                children:
                  - name: Pane
                    components: [ { SpriteView: { Sprite: dot, Order: 2 } } ]
        """;

    /// <summary>
    /// Uses the piece three ways. The first only gives values, the second also renames, overrides
    /// and adds, and the third takes just Glass/Pane. In the keys of set and add a path starts
    /// inside the piece, "." is its top object, and what follows the ':' is the field. Far in the
    /// added Shine is a path of this scene, not of the piece.
    /// </summary>
    private const string YardScene = """
        objects:
          - name: Yard
            children:
              - name: Post
          - use: pieces/lamp.yaml
            with: { colour: red, x: 2, label: "Red $$ Lamp" }
          - use: pieces/lamp.yaml
            name: Blue
            with: { colour: blue, far: Yard }
            set:
              "Bulb:SpriteView.Order": 7
              "Glass/Pane:position": [0.5, 0.25]
              "Glass:active": false
              "Glass/Pane/Shine:position": [1, 0]
            add:
              Glass/Pane:
                components: [ { BoxCollider: { Size: [1, 1] } } ]
                children:
                  - name: Shine
                    components: [ { LoaderLooks: { Pair: [box@*], Far: Yard/Post } } ]
              ".":
                children: [ { name: Hook, position: [0, -1] } ]
          - use: pieces/lamp.yaml
            part: Glass/Pane
            name: Spare
            position: [4, 4]
            with: { colour: red }
        """;

    [Fact]
    public void A_piece_takes_parameters_additions_and_overrides_inside_it_and_a_part_of_it_can_be_used_alone()
    {
        using var folder = new ContentFolder().WithCatalogs().Table("scenes/yard.yaml")
            .Write("pieces/lamp.yaml", LampPiece).Write("scenes/yard.yaml", YardScene);
        var content = folder.Load();

        // Run on two builds of the same content, so what it asserts must hold for a first build
        // and for a repeated one alike.
        void Check(Runtime rt)
        {
            Entity At(string path) => rt.FindPath(path) ?? throw new Xunit.Sdk.XunitException($"no object at \"{path}\"");
            // Roots stand in the order they are written. "$$" in the given label comes out as a
            // single '$', while the name: of a use replaces the name the piece gives its top
            // object.
            Assert.Equal(new[] { "Yard", "Red $ Lamp Post", "Blue", "Spare" }, rt.Roots.Select(r => r.Name));

            // Given values, defaults, a value inside a text, "$$", and a given value that is a path.
            var red = At("Red $ Lamp Post").Require<LoaderLooks>();
            Assert.Equal(new Vector3(2, 1, 0), At("Red $ Lamp Post").LocalPosition);
            Assert.Equal(2, red.Count);
            // box@* turns into box@red and box@blue in its place in the list, dot follows, and
            // box@$colour adds box@red once more; repeats are kept.
            Assert.Equal(new[] { "box@red", "box@blue", "dot", "box@red" }, red.Looks.Select(s => s.Id)); // the palette's order
            Assert.Equal("box@red", red.One!.Id);
            Assert.Same(At("Yard/Post"), red.Far);
            Assert.Equal("box@red", At("Red $ Lamp Post/Bulb").Require<SpriteView>().Sprite!.Id);

            var blue = At("Blue").Require<LoaderLooks>();
            // This use gives no x, so the default 0 reaches both the position and Count.
            Assert.Equal(new Vector3(0, 1, 0), At("Blue").LocalPosition);
            Assert.Equal(0, blue.Count);
            Assert.Equal("box@blue", blue.One!.Id);
            Assert.Same(At("Yard"), blue.Far);
            Assert.Equal("box@blue", At("Blue/Bulb").Require<SpriteView>().Sprite!.Id);

            // Overrides deep inside: a field, a position, an activation; the first use keeps the piece's own.
            Assert.Equal((7, 1), (At("Blue/Bulb").Require<SpriteView>().Order, At("Red $ Lamp Post/Bulb").Require<SpriteView>().Order));
            Assert.Equal(new Vector3(0.5f, 0.25f, 0), At("Blue/Glass/Pane").LocalPosition);
            Assert.Equal((false, true), (At("Blue/Glass").ActiveSelf, At("Red $ Lamp Post/Glass").ActiveSelf));

            // Additions: a component and a child under a path inside, a child of the top after its own children;
            // their references are read in the using file.
            Assert.NotNull(At("Blue/Glass/Pane").Get<BoxCollider>());
            // The collider was added to the Blue use only; finding it here would mean that one use
            // had changed the piece shared by the others.
            Assert.Null(At("Red $ Lamp Post/Glass/Pane").Get<BoxCollider>());
            var shine = At("Blue/Glass/Pane/Shine").Require<LoaderLooks>();
            Assert.Equal(new[] { "box@red", "box@blue" }, shine.Pair.Select(s => s.Id));
            Assert.Same(At("Yard/Post"), shine.Far);
            Assert.Equal(new Vector3(1, 0, 0), shine.Entity.LocalPosition); // set reaches what add made
            Assert.Equal(new[] { "Bulb", "Glass", "Hook" }, At("Blue").Children.Select(c => c.Name));
            Assert.Equal(new[] { "Bulb", "Glass" }, At("Red $ Lamp Post").Children.Select(c => c.Name));

            // One part of the piece, placed alone, with its own placement.
            var spare = At("Spare");
            Assert.Equal(new Vector3(4, 4, 0), spare.LocalPosition);
            Assert.Equal("dot", spare.Require<SpriteView>().Sprite!.Id);
            // Shine, added under the same pane by the Blue use, must not turn up in a pane taken
            // from the piece by itself.
            Assert.Equal(0, spare.ChildCount);
        }

        // Each call makes a new runtime from the one loaded content, so two builds share what the
        // content remembers but no objects.
        Runtime Build()
        {
            var runner = new HeadlessRunner();
            content.Install(runner.Runtime);
            runner.LoadFirst(0);
            return runner.Runtime;
        }

        // This build has to come before the files are deleted: it is the one that reads them. The
        // second can then succeed only from what the content kept in memory.
        Check(Build());
        // Each set of values is worked out once and reused by the next build.
        folder.Delete("pieces");
        folder.Delete("scenes");
        Check(Build());
    }

    [Fact]
    public void No_block_of_five_lines_or_more_stands_twice_in_the_scenes_and_pieces()
    {
        // A designer's early warning: a block written twice drifts apart; say it once in a piece used with parameters.
        var repeats = RepeatedBlocks.Find(ContentDir, "scenes", "pieces");
        Assert.True(repeats.Count == 0, "say these once, in a piece used with parameters (content/FORMAT.md):\n" + string.Join("\n", repeats));
    }

    /// <summary>
    /// Works on four small files: a long copy across two files, a four-line repeat that must go
    /// unnamed and a five-line repeat inside one file.
    /// </summary>
    [Fact]
    public void The_repeated_block_check_names_both_places_of_a_copy_however_indented_and_lets_a_shorter_one_be()
    {
        using var folder = new ContentFolder()
            // The bag block, with a comment and a blank line in it.
            .Write("scenes/a.yaml", """
                objects:
                  - name: Bag
                    position: [0, 1]
                    # the bag's own words
                    scale: 0.5

                    components:
                      - SpriteView: { Sprite: box }
                      - BoxCollider: { Size: [1, 1] }
                  - name: Lamp
                    position: [2, 2]
                    scale: 2
                    active: false
                """)
            // The same block copied into a piece with other indentation; the copy's lamp differs in its scale.
            .Write("pieces/b.yaml", """
                # A piece that copied the bag.
                objects:
                - name: Bag
                  position: [0, 1]
                  scale: 0.5
                  components:
                  - SpriteView: { Sprite: box }
                  - BoxCollider: { Size: [1, 1] }
                - name: Lamp
                  position: [2, 2]
                  scale: 3
                  active: false
                """)
            // Four lines twice in one file: too short to name.
            .Write("scenes/c.yaml", """
                objects:
                  - name: Post1
                    children:
                      - name: Light
                        position: [0, 2]
                        components: [ { SpriteView: { Sprite: dot } } ]
                  - name: Post2
                    children:
                      - name: Light
                        position: [0, 2]
                        components: [ { SpriteView: { Sprite: dot } } ]
                """)
            // Five lines twice in one file: named, both places in that file.
            .Write("pieces/d.yaml", """
                objects:
                  - name: Gate1
                    tag: gate
                    scale: 0.5
                    active: false
                    rotation: 90
                    components: [ { SpriteView: { Sprite: dot } } ]
                  - name: Gate2
                    tag: gate
                    scale: 0.5
                    active: false
                    rotation: 90
                    components: [ { SpriteView: { Sprite: dot } } ]
                """);

        // In a.yaml the range is 1 to 11, but the comment and the blank line are not counted,
        // which leaves the 9 lines that b.yaml holds at 2 to 10. The copy ends where the lamp's
        // scale differs (2 against 3). In c.yaml the repeat runs from children: to components,
        // four lines, one short of the limit.
        Assert.Equal(new[]
        {
            "scenes/a.yaml:1-11 and pieces/b.yaml:2-10 hold the same 9 lines, from \"objects:\"",
            "pieces/d.yaml:3-7 and pieces/d.yaml:9-13 hold the same 5 lines, from \"tag: gate\"",
        }, RepeatedBlocks.Find(folder.Root, "scenes", "pieces").Select(r => r.ToString()));
    }

    /// <summary>
    /// Traces one value through two pieces: the scene gives who: Box to row.yaml, which hands it on
    /// to post.yaml and builds its own set and add keys from it. The keys must be filled in before
    /// they are looked up, as the object inside is called BoxBulb by then.
    /// </summary>
    [Fact]
    public void A_piece_parameter_fills_the_keys_that_name_things_and_can_be_written_in_small_letters()
    {
        // A post piece whose behaviour and names come from its parameters, used by a row piece that reaches inside
        // it with set and add keys built from its own parameter.
        using var folder = new ContentFolder().WithCatalogs().Table("scenes/s.yaml")
            .Write("pieces/post.yaml", """
                params: { who: , look: BoxCollider }
                objects:
                  - name: ${who}Post
                    components:
                      - LoaderLooks: { Count: 3, Looks: ["${who:lower}@*"] }
                      - $look
                    children:
                      - name: ${who}Bulb
                        components: [ { SpriteView: { Sprite: "${who:lower}", Order: 1 } } ]
                """)
            .Write("pieces/row.yaml", """
                params: { who: }
                objects:
                  - use: pieces/post.yaml
                    with: { who: $who }
                    set: { "${who}Bulb:SpriteView.Order": 4 }
                    add:
                      "${who}Bulb": { children: [ { name: "${who:lower}Glow" } ] }
                """)
            .Write("scenes/s.yaml", """
                objects:
                  - { use: pieces/row.yaml, with: { who: Box } }
                  - { use: pieces/post.yaml, with: { who: Box, look: LineView }, name: Other }
                """);
        var runner = new HeadlessRunner();
        folder.Load().Install(runner.Runtime);
        runner.LoadFirst(0);
        var rt = runner.Runtime;

        var box = rt.FindPath("BoxPost")!;
        // "${who:lower}@*" first becomes box@*, and only then is the wildcard opened into the
        // palette's colours.
        Assert.Equal(new[] { "box@red", "box@blue" }, box.Require<LoaderLooks>().Looks.Select(l => l.Id));
        // The component named by $look falls back to the default BoxCollider, since row.yaml
        // passes on no look.
        Assert.Equal((true, false), (box.Get<BoxCollider>() != null, box.Get<LineView>() != null));
        var bulb = rt.FindPath("BoxPost/BoxBulb")!;
        // The order 4 comes from the set key "${who}Bulb:SpriteView.Order", which reached the bulb
        // as "BoxBulb:SpriteView.Order" and replaced the piece's 1.
        Assert.Equal(("box", 4), (bulb.Require<SpriteView>().Sprite!.Id, bulb.Require<SpriteView>().Order));
        Assert.Equal(new[] { "boxGlow" }, bulb.Children.Select(c => c.Name));
        // The other use names another behaviour, and its bulb keeps the piece's own order.
        var other = rt.FindPath("Other")!;
        Assert.Equal((false, true), (other.Get<BoxCollider>() != null, other.Get<LineView>() != null));
        Assert.Equal(1, rt.FindPath("Other/BoxBulb")!.Require<SpriteView>().Order);
    }

    private const string TwoLooks = """
        params: { colour: , look: box }
        objects:
          - name: L
            components: [ { LoaderLooks: { Looks: [$look@*], One: $look@$colour } } ]
        """;

    /// <summary>
    /// Columns: the case, the files to write, then the file, object path, field and line of the
    /// error and a part of its message. The error names the file where the author has to look: the
    /// using file for a parameter that is unknown or left out, but the piece for a value that does
    /// not fit where it is used, with the parameter named in the message. The object path is empty
    /// for an unnamed use at the top of a scene.
    /// </summary>
    public static TheoryData<string, (string, string)[], string, string, string, int, string> BrokenFixtures => new()
    {
        {
            "missing sprite", new[] { ("scenes/s.yaml", "objects:\n  - name: A\n    components: [ { LoaderLooks: { Looks: [box@red, crate] } } ]\n") },
            "scenes/s.yaml", "A", "LoaderLooks.Looks[1]", 3, "unknown sprite id \"crate\""
        },
        {
            "unknown path in a reference", new[] { ("scenes/s.yaml", "objects:\n  - name: A\n    components:\n      - LoaderLooks: { Far: Yard/Shed }\n  - name: Yard\n") },
            "scenes/s.yaml", "A", "LoaderLooks.Far", 4, "the path \"Yard/Shed\" finds no object"
        },
        {
            "unknown path in an addition", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/p.yaml\n    add:\n      Glass/Pan: { children: [ { name: X } ] }\n"),
                ("pieces/p.yaml", "objects:\n  - name: P\n    children:\n      - { name: Glass, children: [ { name: Pane } ] }\n"),
            },
            "scenes/s.yaml", "", "add.Glass/Pan", 4, "the path \"Glass/Pan\" finds no object inside \"pieces/p.yaml\""
        },
        {
            "unknown path in a placement override", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/p.yaml\n    name: Q\n    set:\n      \"Glass/Pan:position\": [1, 1]\n"),
                ("pieces/p.yaml", "objects:\n  - name: P\n    children:\n      - { name: Glass, children: [ { name: Pane } ] }\n"),
            },
            "scenes/s.yaml", "Q", "Glass/Pan:position", 5, "finds no object inside"
        },
        {
            "unknown part", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/p.yaml\n    part: Lid\n"),
                ("pieces/p.yaml", "objects:\n  - name: P\n    children: [ { name: Glass } ]\n"),
            },
            "scenes/s.yaml", "", "part", 3, "the path \"Lid\" finds no object written in \"pieces/p.yaml\""
        },
        {
            "a parameter the piece does not take", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/l.yaml\n    name: Q\n    with:\n      colour: red\n      colur: blue\n"),
                ("pieces/l.yaml", TwoLooks),
            },
            "scenes/s.yaml", "Q", "with.colur", 6, "has no parameter \"colur\" (it takes colour, look)"
        },
        {
            "a parameter left out", new[] { ("scenes/s.yaml", "objects:\n  - name: Holder\n    children:\n      - use: pieces/l.yaml\n"), ("pieces/l.yaml", TwoLooks) },
            "scenes/s.yaml", "Holder", "with", 4, "needs a value for its parameter \"colour\""
        },
        {
            "a parameter the piece never declared", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/l.yaml\n    with: { colour: red }\n"),
                ("pieces/l.yaml", "params: { colour: }\nobjects:\n  - name: L\n    children:\n      - name: M\n        position: [$x, 0]\n"),
            },
            "pieces/l.yaml", "L/M", "position", 6, "\"$x\" names no parameter of \"pieces/l.yaml\" (it takes colour"
        },
        {
            "a parameter of the wrong kind", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/l.yaml\n    with: { colour: red, look: [box] }\n"),
                ("pieces/l.yaml", TwoLooks),
            },
            "pieces/l.yaml", "L", "LoaderLooks.Looks", 4, "the parameter \"look\" is given a list"
        },
        {
            "a parameter in a key given a list", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/k.yaml\n    with: { look: [LoaderLooks] }\n"),
                ("pieces/k.yaml", "params: { look: }\nobjects:\n  - name: K\n    components: [ { $look: {} } ]\n"),
            },
            "pieces/k.yaml", "K", "components", 4, "the parameter \"look\" is given a list"
        },
        {
            "a key naming a parameter the piece never declared", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/row.yaml\n"),
                ("pieces/row.yaml", "objects:\n  - use: pieces/p.yaml\n    set:\n      \"${who}Bulb:position\": [1, 1]\n"),
                ("pieces/p.yaml", "objects:\n  - name: P\n    children: [ { name: BoxBulb } ]\n"),
            },
            "pieces/row.yaml", "", "${who}Bulb:position", 4, "\"$who\" names no parameter of \"pieces/row.yaml\""
        },
        {
            "a behaviour named by a parameter that does not exist", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/k.yaml\n    with: { look: LoaderLook }\n"),
                ("pieces/k.yaml", "params: { look: }\nobjects:\n  - name: K\n    components: [ { $look: {} } ]\n"),
            },
            "pieces/k.yaml", "K", "LoaderLook", 4, "unknown component type \"LoaderLook\""
        },
        {
            "a parameter that makes a bad value", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/l.yaml\n    with: { colour: green }\n"),
                ("pieces/l.yaml", TwoLooks),
            },
            "pieces/l.yaml", "L", "LoaderLooks.One", 4, "unknown sprite id \"box@green\" (from the parameters \"look\", \"colour\")"
        },
        {
            "a parameter that makes a bad number", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/l.yaml\n    with: { x: left }\n"),
                ("pieces/l.yaml", "params: { x: 0 }\nobjects:\n  - name: L\n    position: [$x, 0]\n"),
            },
            "pieces/l.yaml", "L", "position", 4, "found \"left\" (from the parameter \"x\")"
        },
        {
            "wildcard on a sprite without variants", new[] { ("scenes/s.yaml", "objects:\n  - name: A\n    components:\n      - LoaderLooks: { Looks: [box@*, dot@*] }\n") },
            "scenes/s.yaml", "A", "LoaderLooks.Looks[1]", 4, "the picture \"dot\" has no colour variants"
        },
        {
            "wildcard through a parameter on a sprite without variants", new[]
            {
                ("scenes/s.yaml", "objects:\n  - use: pieces/l.yaml\n    with: { colour: red, look: dot }\n"),
                ("pieces/l.yaml", TwoLooks),
            },
            "pieces/l.yaml", "L", "LoaderLooks.Looks[0]", 4, "\"dot@*\": the picture \"dot\" has no colour variants"
        },
        {
            "wildcard where one sprite goes", new[] { ("scenes/s.yaml", "objects:\n  - name: A\n    components: [ { LoaderLooks: { One: box@* } } ]\n") },
            "scenes/s.yaml", "A", "LoaderLooks.One", 3, "can only be an item of a sprite list"
        },
        {
            "a '$' that names nothing", new[] { ("scenes/s.yaml", "objects:\n  - name: A\n    components: [ { WorldText: { Text: \"5 $ each\" } } ]\n") },
            "scenes/s.yaml", "A", "WorldText.Text", 3, "write \"$$\" for a plain '$'"
        },
    };

    [Fact]
    public void Content_and_the_command_line_know_the_same_settings_each_declared_once()
    {
        // Content finds settings by their declarations; the store's layers and --set use the game's list.
        var declared = Setting.DeclaredIn(new[] { typeof(Runtime).Assembly, typeof(GameManager).Assembly });
        // Both sides are sorted first, so this compares only which keys exist; the order of the
        // list is checked further down.
        Assert.Equal(GameSettings.All.Select(s => s.Key).Order(StringComparer.Ordinal), declared.Keys.Order(StringComparer.Ordinal));
        // The same object is asked for, not an equal one: two declarations with one key could
        // differ in default or range and still look alike here.
        Assert.All(GameSettings.All, s => Assert.Same(s, declared[s.Key]));
        // The keys are written out in order, so renaming, adding or moving a setting fails until
        // this list is changed with it.
        Assert.Equal(new[] { "Button", "removeads", "musicoff", "soundsoff", "voicesoff", "kiosk", "taptoplace", "switchaccess", "scanspeed", "playlimit", "playday", "playedtoday", "windowwidth", "windowheight", "windowx", "windowy", "fullscreen", "language" }, GameSettings.All.Select(s => s.Key));
        Assert.Equal((0, 0, 3), (GameSettings.Progress.Default, GameSettings.Progress.Min, GameSettings.Progress.Max));
        Assert.Equal(GameConstants.removeAds, GameSettings.AdsOff.Key);
    }

    /// <summary>
    /// Keys are matched by exact case: "MusicOff" is refused although "musicoff" exists, and the
    /// message offers the right spelling. "Button" is declared but holds a number from 0 to 3,
    /// which a switch with two states cannot stand for.
    /// </summary>
    public static TheoryData<string, string?> CornerSwitchKeys => new()
    {
        // the key a corner switch names, what the check says (null: it loads)
        { "musicoff", null },
        { "removeads", null },
        { "musicof", "unknown setting \"musicof\"" },
        { "MusicOff", "unknown setting \"MusicOff\" (did you mean \"musicoff\"?)" },
        { "Button", "the setting \"Button\" cannot be a switch (it is from 0 to 3)" },
    };

    [Theory]
    [MemberData(nameof(CornerSwitchKeys))]
    public void A_corner_switch_names_a_declared_switch_or_the_content_check_refuses_it(string key, string? says)
    {
        using var folder = new ContentFolder().WithCatalogs().Table("scenes/s.yaml")
            .Write("scenes/s.yaml", $"objects:\n  - name: Switch\n    components:\n      - CornerSwitch: {{ Key: {key}, Inverted: true }}\n");
        // Loaded with the platform's and the game's assemblies named outright, because the check
        // has to find the CornerSwitch component and the declared settings in them.
        var content = GameContent.Load(folder.Root, new[] { typeof(Runtime).Assembly, typeof(GameManager).Assembly });

        // The mistake is expected from Validate and not from the load, as the key is only looked
        // at when the scene is built.
        var errors = content.Validate();

        if (says == null)
        {
            Assert.Empty(errors);
            return;
        }
        var error = Assert.Single(errors);
        Assert.Equal(("scenes/s.yaml", "Switch", "CornerSwitch.Key", 4), (error.File, error.ObjectPath, error.Field, error.Line));
        Assert.Contains(says, error.Message);
    }

    [Theory]
    [MemberData(nameof(BrokenFixtures))]
    public void A_broken_fixture_fails_with_its_file_line_object_path_field_and_a_clear_message(
        string what, (string, string)[] files, string file, string objectPath, string field, int line, string says)
    {
        using var folder = new ContentFolder().WithCatalogs().Table("scenes/s.yaml");
        // Each fixture writes its own scenes/s.yaml, the one scene in the build table, and the
        // pieces it needs.
        foreach (var (path, text) in files) folder.Write(path, text);

        // The load itself must succeed; the mistake appears when Validate builds the scene. Single
        // also proves that one mistake is told once, with no further errors following from it.
        var error = Assert.Single(folder.Load().Validate());

        // The four places are compared as one tuple with the case's name in the message, so a
        // failure shows the whole error and which fixture it came from.
        Assert.True((file, objectPath, field, line) == (error.File, error.ObjectPath, error.Field, error.Line),
            $"{what}: expected {file}:{line} \"{objectPath}\" \"{field}\", got {error.Message}");
        // Only a part of the message is asked for, so its wording around that part can change
        // freely.
        Assert.Contains(says, error.Message);
    }
}
