using LittleTrains.Platform;
using LittleTrains.Tests.Content;
using Xunit;

namespace LittleTrains.Tests.Content;

/// <summary>Mistakes a content author makes by hand: each is a content error with its file and line, never a crash.</summary>
public class BadContentTests
{
    // (what, file with the mistake, its text, line of the mistake)
    public static TheoryData<string, string, string, int> Mistakes => new()
    {
        // The YAML reader trips over this one instead of reporting it: a list left open before the next key.
        { "sprite catalog, list left open", "sprites.yaml", "palette: [ { name: red, main: \"#E53935\", shade: \"#B71C1C\", light: \"#FF8A80\" }\nsprites: []\n", 2 },
        { "sprite catalog, mapping left open", "sprites.yaml", "sprites:\n  - { id: a, file: art/a.svg\n", 3 },
        { "sound catalog, list left open", "sounds.yaml", "sounds: [ { id: a, file: sounds/a.wav }\nmore: 1\n", 2 },
        { "scene, list left open", "scenes/s.yaml", "objects:\n  - name: A\n    position: [1, 2\n    scale: [1, 1]\n", 4 },
        { "piece, list left open", "pieces/p.yaml", "objects:\n  - name: P\n    children: [ { name: C }\n    scale: [1, 1]\n", 4 },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_content_mistake_is_reported_with_its_file_and_line(string what, string file, string text, int line)
    {
        using var folder = new ContentFolder().Table("scenes/s.yaml")
            .Write("scenes/s.yaml", "objects:\n  - use: pieces/p.yaml\n")
            .Write("pieces/p.yaml", "objects:\n  - name: P\n")
            .Write(file, text);

        var e = Assert.Throws<ContentError>(() =>
        {
            var runner = new HeadlessRunner();
            folder.Load().Install(runner.Runtime);
            runner.LoadFirst(0);
        });
        Assert.True((file, line) == (e.File, e.Line), $"{what}: {e.Message}");
        Assert.StartsWith($"{file}:{line}: ", e.Message);
    }

    // The build table and the catalogs are read side by side: whichever are broken, the error is the one a reading in
    // turn would meet first (table, sprites, sounds, clips), as a content error of its own, never a bundle of faults.
    [Theory]
    [InlineData("build.yaml", "build.yaml,sprites.yaml,sounds.yaml,clips.yaml")]
    [InlineData("sprites.yaml", "clips.yaml,sounds.yaml,sprites.yaml")]
    [InlineData("sounds.yaml", "clips.yaml,sounds.yaml")]
    [InlineData("clips.yaml", "clips.yaml")]
    public void Of_several_broken_files_read_at_once_the_first_in_reading_order_is_reported(string reported, string broken)
    {
        using var folder = new ContentFolder().Table("scenes/s.yaml").WithCatalogs().Write("scenes/s.yaml", "objects:\n  - name: A\n");
        foreach (var file in broken.Split(','))
            folder.Write(file, file == "build.yaml" ? "scenes: [ { index: 0, name: S0\nmore: 1\n" : "list: [ { id: a\nmore: 1\n");

        var e = Assert.Throws<ContentError>(() => folder.Load());
        Assert.Equal(reported, e.File);
    }

    // The game's own content with one catalog file gone: the error says the catalog is missing, not that the first
    // picture or sound a piece names is unknown.
    [Theory]
    [InlineData("sprites.yaml")]
    [InlineData("sounds.yaml")]
    public void A_missing_catalog_is_named_as_missing(string catalog)
    {
        var copy = Directory.CreateTempSubdirectory("lt-nocatalog").FullName;
        try
        {
            foreach (var file in Directory.GetFiles(GameHarness.Content.Root, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(copy, Path.GetRelativePath(GameHarness.Content.Root, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }
            File.Delete(Path.Combine(copy, catalog));

            var e = Assert.Throws<ContentError>(() =>
            {
                var runner = new HeadlessRunner();
                LittleTrains.Startup.GameBoot.Start(runner.Runtime, GameContent.Load(copy, LittleTrains.Startup.GameBoot.ComponentAssemblies),
                    new LittleTrains.Startup.GameDevices { Settings = SettingsStore.InMemory(GameLog.Quiet()), Http = new FakeHttp(runner.Runtime.MainThread) });
                for (var scene = 0; scene < runner.Runtime.Scenes.Table!.Count; scene++) runner.LoadFirst(scene);
            });
            Assert.Contains($"the catalog {catalog} itself is missing from the content folder", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }
}
