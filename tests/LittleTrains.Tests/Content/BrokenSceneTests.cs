/*
 * Checks what play is left with when a scene cannot be built and MenuOnFailure is on. Each test
 * writes a folder of two small scenes, installs it in a headless runner, loads a scene that works,
 * then asks for the broken one and runs a frame before reading the runtime and its log. When
 * another scene fails, scene 0 takes its place as the menu. When scene 0 itself fails there is
 * nothing to go back to, so Broken stays set until a later load works.
 */
using LittleTrains.Platform;
using LittleTrains.Tests.Content;
using Xunit;

namespace LittleTrains.Tests.Content;

/// <summary>In play a scene that cannot be built never leaves an empty screen.</summary>
public class BrokenSceneTests
{
    private const string Menu = "objects:\n  - name: MenuThing\n";
    private const string Broken = "objects:\n  - name: HalfBuilt\n  - name: A\n    position: [1, 2\n    scale: [1, 1]\n";

    // (what, the file of scene 1 or null for a missing file, the place the log names)
    public static TheoryData<string, string?, string> BadScenes => new()
    {
        { "a mistake in the file", Broken, "scenes/s1.yaml:5" },
        { "a wrong field", "objects:\n  - name: HalfBuilt\n  - name: A\n    scale: big\n", "scenes/s1.yaml:4" },
        { "the file is missing", null, "scenes/s1.yaml" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_scene_that_cannot_be_built_is_logged_and_play_goes_back_to_the_menu(string what, string? scene, string place)
    {
        using var folder = new ContentFolder().Table("scenes/s0.yaml", "scenes/s1.yaml").Write("scenes/s0.yaml", Menu);
        if (scene != null) folder.Write("scenes/s1.yaml", scene);
        var runner = new HeadlessRunner();
        runner.Runtime.Scenes.MenuOnFailure = true;
        folder.Load().Install(runner.Runtime);
        runner.LoadFirst(0);

        runner.Runtime.Scenes.Load(1);
        runner.Frame();

        Assert.True((0, "S0") == (runner.Runtime.Scenes.ActiveIndex, runner.Runtime.Scenes.ActiveName), $"{what}: on scene {runner.Runtime.Scenes.ActiveName}");
        Assert.NotNull(runner.Runtime.Find("MenuThing"));
        Assert.Null(runner.Runtime.Find("HalfBuilt"));
        Assert.False(runner.Runtime.Scenes.Broken);
        var error = Assert.Single(runner.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(place, error.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_menu_that_cannot_be_built_leaves_nothing_half_made_and_says_so()
    {
        using var folder = new ContentFolder().Table("scenes/s0.yaml", "scenes/s1.yaml").Write("scenes/s0.yaml", Broken).Write("scenes/s1.yaml", Menu);
        var runner = new HeadlessRunner();
        runner.Runtime.Scenes.MenuOnFailure = true;
        folder.Load().Install(runner.Runtime);

        // The texts are swapped here: scene 1 works and scene 0 is broken, so the scene to fall
        // back to is the very one that fails.
        runner.LoadFirst(1);
        runner.Runtime.Scenes.Load(0);
        runner.Frame();

        Assert.True(runner.Runtime.Scenes.Broken);
        Assert.Empty(runner.Runtime.Roots);
        Assert.Contains("scenes/s0.yaml:5", Assert.Single(runner.Log.Lines, l => l.Level == LogLevel.Error).Text, StringComparison.Ordinal);

        // A later load that works clears the state.
        runner.Runtime.Scenes.Load(1);
        runner.Frame();
        Assert.False(runner.Runtime.Scenes.Broken);
        Assert.NotNull(runner.Runtime.Find("MenuThing"));
    }
}
