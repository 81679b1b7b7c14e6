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
}
