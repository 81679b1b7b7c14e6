/*
 * Tests RasterStore through SvgArt, with a picture, a content folder and a cache folder made anew
 * for each test in a temporary directory. A new game start is played by making another SvgArt with
 * another store on the same cache folder, so nothing but the files can carry over. Saving happens
 * in the background, so a test calls Flush before it looks at the files or starts the next run.
 * The proof is mostly in two things: pixels equal to those of a run without a store, and the Drawn
 * counter, which stays at 0 when the SVG was not drawn again.
 */
using System.Numerics;
using LittleTrains.Desktop;
using LittleTrains.Platform;
using Xunit;

namespace LittleTrains.WindowTests;

/// <summary>The rasters kept on disk between runs: what comes back, what is rebuilt, and how big the folder gets.</summary>
public sealed class RasterCacheTests : IDisposable
{
    /// <summary>
    /// The magenta rectangle is the part that Sprite recolours. The circle is partly see-through,
    /// so its pixels blend with the colour below and a recolouring changes them too.
    /// </summary>
    private const string Art = """
        <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 120 80">
          <rect x="0" y="0" width="120" height="80" fill="#FF00FF"/>
          <circle cx="60" cy="40" r="30" fill="#00AA00" fill-opacity="0.6"/>
          <path d="M10 70 L60 5 L110 70 Z" fill="none" stroke="#123456" stroke-width="4"/>
        </svg>
        """;

    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lt-rasters");
    private string Content => Path.Combine(_dir.FullName, "content");
    private string Cache => Path.Combine(_dir.FullName, "cache");

    public RasterCacheTests()
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "pic.svg"), Art);
    }

    /// <summary>
    /// The stores that tests make are noted here so that Dispose can wait for each of them.
    /// </summary>
    private readonly List<RasterStore> _stores = new();

    public void Dispose()
    {
        // Pending writes have to end before the folder goes, or a late one would meet a directory
        // being deleted.
        foreach (var s in _stores) s.Flush();
        _dir.Delete(true);
    }

    /// <summary>
    /// The colour to replace is given in lower case while the art writes it in capitals, so each
    /// recoloured picture also relies on the match ignoring case. The new colour is part of the
    /// name too: "pic@#3366CC".
    /// </summary>
    private static SpriteRef Sprite(string? recolour = null) =>
        new("pic" + (recolour == null ? "" : "@" + recolour), "pic.svg", 3f, 2f, new Vector2(0.5f, 0.5f),
            recolour == null ? null : new Dictionary<string, string> { ["#ff00ff"] = recolour });

    /// <summary>A fresh game run's art, with a store on the cache folder (or none).</summary>
    private SvgArt Run(bool store = true, long bound = RasterStore.DefaultBoundBytes)
    {
        // Without a store the picture has to be drawn from the SVG, which makes this run the
        // yardstick for the others.
        if (!store) return new SvgArt(Content, GameLog.Quiet());
        var s = new RasterStore(Cache, GameLog.Quiet(), bound);
        _stores.Add(s);
        return new SvgArt(Content, GameLog.Quiet(), s);
    }

    /// <summary>
    /// Only the first Length bytes count as the picture, and they are copied so that a later use of
    /// the raster cannot change what is compared.
    /// </summary>
    private static byte[] Pixels(Raster r) => r.Pixels.AsSpan(0, r.Length).ToArray();

    /// <summary>
    /// The filter on the extension keeps the start lists, which lie in the same folder, out of the
    /// count. The folder may not exist before a store has written to it.
    /// </summary>
    private string[] Entries() => Directory.Exists(Cache) ? Directory.GetFiles(Cache, "*" + RasterStore.Extension) : Array.Empty<string>();

    public static TheoryData<string?, float> Pictures => new()
    {
        { null, 30f },
        { null, 333f },
        { "#3366CC", 333f },
        { "#3366cc", 1200f },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void ASecondRunReadsBackExactlyThePixelsOfAFreshRasterWithoutDrawingTheSvg(string? recolour, float shown)
    {
        var sprite = Sprite(recolour);
        var bucket = SizeBuckets.Of(shown);
        var fresh = Pixels(Run(store: false).Rasterize(sprite, bucket)!);

        var first = Run();
        Assert.Equal(fresh, Pixels(first.Rasterize(sprite, bucket)!));
        first.Store!.Flush();

        // This run has an empty memory, so a hit count of 1 with nothing drawn means that the
        // pixels came from the file.
        var second = Run();
        var again = second.Rasterize(sprite, bucket)!;
        Assert.Equal(0, second.Drawn);
        Assert.Equal(1, second.Store!.Hits);
        Assert.Equal(fresh, Pixels(again));
    }

    [Fact]
    public void EachColourAndEachSizeIsAnEntryOfItsOwn()
    {
        var art = Run();
        // Two sizes of the plain picture and two colours at size 20 make four entries; a key that
        // left out size or colour would give fewer.
        art.Rasterize(Sprite(), 20);
        art.Rasterize(Sprite(), 21);
        art.Rasterize(Sprite("#3366CC"), 20);
        art.Rasterize(Sprite("#CC6633"), 20);
        art.Store!.Flush();
        Assert.Equal(4, Entries().Length);

        var next = Run();
        // Both colours are read back from the one cache, and must still differ: equal pixels would
        // mean that one was served the other's entry.
        var red = Pixels(next.Rasterize(Sprite("#CC6633"), 20)!);
        Assert.Equal(Pixels(Run(store: false).Rasterize(Sprite("#CC6633"), 20)!), red);
        Assert.NotEqual(Pixels(next.Rasterize(Sprite("#3366CC"), 20)!), red);
        Assert.Equal(0, next.Drawn);
    }

    [Fact]
    public async Task TheWindowIconIsReadBackOnTheNextStartAndNeverTakenFromASpritesEntryOfTheSameFile()
    {
        var root = GameContent.FindContentDir();
        var svg = File.ReadAllBytes(Path.Combine(root, WindowIcon.File));
        // Drawn directly, with no store involved, this is what both later starts must return.
        var drawn = WindowIcon.Draw(System.Text.Encoding.UTF8.GetString(svg), WindowIcon.Pixels);

        // A sprite's entry of the icon's own file at the icon's size is there first: premultiplied pixels, not the icon.
        var plain = new RasterStore(Cache, GameLog.Quiet());
        _stores.Add(plain);
        var sprite = new byte[WindowIcon.Pixels * WindowIcon.Pixels * 4];
        Array.Fill(sprite, (byte)7);
        plain.SaveLater(RasterStore.Key(svg, new Dictionary<string, string>(), WindowIcon.Pixels, WindowIcon.Pixels), new Raster(WindowIcon.Pixels, WindowIcon.Pixels, sprite));
        plain.Flush();

        var first = new RasterStore(Cache, GameLog.Quiet());
        _stores.Add(first);
        Assert.Equal(drawn, await WindowIcon.DrawAsync(root, GameLog.Quiet(), first));
        first.Flush();
        // No hit although an entry for the same file and size lies there: the icon must be looked
        // up under a key of its own. The one write is that icon, which the next start then finds.
        Assert.Equal((0, 1), (first.Hits, first.Writes));

        var next = new RasterStore(Cache, GameLog.Quiet());
        _stores.Add(next);
        Assert.Equal(drawn, await WindowIcon.DrawAsync(root, GameLog.Quiet(), next));
        Assert.Equal((1, 0), (next.Hits, next.Writes));
    }

    public static TheoryData<string, string, int, int> KeyChanges => new()
    {
        // what differs from the picture "a.svg" as "#FF00FF" -> "#3366CC" at 40 x 30
        { "<svg>b</svg>", "#FF00FF=#3366CC", 40, 30 }, // another file
        { "<svg>a</svg>", "#FF00FF=#3366CD", 40, 30 }, // another colour
        { "<svg>a</svg>", "#FF00FE=#3366CC", 40, 30 }, // another colour replaced
        { "<svg>a</svg>", "", 40, 30 }, // no colour
        { "<svg>a</svg>", "#FF00FF=#3366CC", 41, 30 }, // another width
        { "<svg>a</svg>", "#FF00FF=#3366CC", 30, 40 }, // width and height swapped
        { "<svg>a</svg>\n#FF00FF=#3366CC", "", 40, 30 }, // the colour text moved into the file
    };

    [Theory]
    [MemberData(nameof(KeyChanges))]
    public void AKeyChangesWithEverythingThePixelsDependOnAndWithNothingElse(string file, string colours, int w, int h)
    {
        // Reads "from=to" pairs parted by semicolons; an empty text is a map without colours.
        static Dictionary<string, string> Map(string c) => c.Length == 0 ? new() : c.Split(';').Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var svg = System.Text.Encoding.UTF8.GetBytes("<svg>a</svg>");
        var key = RasterStore.Key(svg, Map("#FF00FF=#3366CC"), 40, 30);
        // A key is 64 lower-case hex digits.
        Assert.Matches("^[0-9a-f]{64}$", key);
        Assert.NotEqual(key, RasterStore.Key(System.Text.Encoding.UTF8.GetBytes(file), Map(colours), w, h));
        // The same picture asked for again, with the colour written in another case or given in another order.
        Assert.Equal(key, RasterStore.Key(svg, Map("#ff00ff=#3366CC"), 40, 30));
        var two = RasterStore.Key(svg, Map("#FF00FF=#3366CC;#00AA00=#FFFFFF"), 40, 30);
        // The same two pairs are put in the other way round, so the key must not depend on the
        // order in which a dictionary hands them out.
        Assert.Equal(two, RasterStore.Key(svg, new Dictionary<string, string> { ["#00AA00"] = "#FFFFFF", ["#FF00FF"] = "#3366CC" }, 40, 30));
    }

    /// <summary>
    /// These names select the case in the switch below; a name added here without a case there
    /// would leave the entry whole, and the check for one drawing would fail.
    /// </summary>
    public static TheoryData<string> Damage => new() { "cut short", "a pixel byte flipped", "empty", "another format version", "another size's header" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedOrStaleEntryIsDrawnAgainAndRewritten(string damage)
    {
        var sprite = Sprite("#3366CC");
        var bucket = SizeBuckets.Of(200);
        var fresh = Pixels(Run(store: false).Rasterize(sprite, bucket)!);
        var first = Run();
        first.Rasterize(sprite, bucket);
        first.Store!.Flush();
        var file = Assert.Single(Entries());
        var bytes = File.ReadAllBytes(file);
        // Each case spoils the file differently: its length, its pixels, or a byte of its header
        // (4 for the format version, 8 for the size). The XOR values are not zero, so the byte is
        // certain to change.
        switch (damage)
        {
            case "cut short": bytes = bytes[..(bytes.Length * 2 / 3)]; break;
            case "a pixel byte flipped": bytes[bytes.Length / 2] ^= 0x5A; break;
            case "empty": bytes = Array.Empty<byte>(); break;
            case "another format version": bytes[4] ^= 0x7F; break;
            case "another size's header": bytes[8] ^= 0x01; break;
        }
        File.WriteAllBytes(file, bytes);

        var second = Run();
        Assert.Equal(fresh, Pixels(second.Rasterize(sprite, bucket)!));
        // One drawing shows that the spoiled entry was refused. The flush then puts the new entry
        // on disk before the third run looks for it.
        Assert.Equal(1, second.Drawn);
        second.Store!.Flush();

        var third = Run();
        Assert.Equal(fresh, Pixels(third.Rasterize(sprite, bucket)!));
        Assert.Equal(0, third.Drawn); // the rewritten entry is good again
    }

    [Fact]
    public void ChangedArtIsNeverShownFromTheOldEntry()
    {
        var sprite = Sprite();
        var first = Run();
        var old = Pixels(first.Rasterize(sprite, 20)!);
        first.Store!.Flush();

        // The file keeps its name and only a colour inside changes, so the old entry can be told
        // apart by the file's contents alone.
        File.WriteAllText(Path.Combine(Content, "pic.svg"), Art.Replace("#00AA00", "#FFFF00"));
        var fresh = Pixels(Run(store: false).Rasterize(sprite, 20)!);
        Assert.NotEqual(old, fresh);
        var second = Run();
        Assert.Equal(fresh, Pixels(second.Rasterize(sprite, 20)!));
        Assert.Equal(1, second.Drawn);
    }

    [Fact]
    public void TheFolderNeverGrowsPastItsBoundAndKeepsTheMostRecentlyUsed()
    {
        // Room for about three entries of this size.
        var probe = Run(store: false).Rasterize(Sprite(), 24)!;
        // A roomy bound lets one entry be written whole and measured. It is deleted again, and a
        // new store made, so that the real run starts from an empty folder.
        var art = Run(bound: 1_000_000);
        art.Rasterize(Sprite("#010101"), 24);
        art.Store!.Flush();
        var one = new FileInfo(Assert.Single(Entries())).Length;
        File.Delete(Entries()[0]);
        // If an entry takes 1000 bytes the bound is 3500: three fit, and a fourth, at 4000, must
        // push one out.
        var bound = one * 3 + one / 2;
        art = Run(bound: bound);
        // The 24 is a size bucket and not a width in pixels: the picture it gives is more than 100
        // pixels wide.
        Assert.True(probe.Width > 100);
        var sprites = new[] { "#111111", "#222222", "#333333", "#444444", "#555555", "#666666", "#777777", "#888888" };
        foreach (var c in sprites)
        {
            art.Rasterize(Sprite(c), 24);
            art.Rasterize(Sprite(), 24); // used again and again: stays
            art.Store!.Flush();
            // Checked after each flush and not just at the end, so that a passing excess between
            // two colours is caught as well.
            Assert.True(Entries().Sum(f => new FileInfo(f).Length) <= bound, "over the bound");
        }
        Assert.True(Entries().Length < sprites.Length, "nothing was ever removed");
        // A new run has to find both on disk: the plain picture, used in every round, and the
        // colour saved last.
        var later = Run(bound: bound);
        later.Rasterize(Sprite(), 24);
        later.Rasterize(Sprite(sprites[^1]), 24);
        Assert.Equal(0, later.Drawn);

        // A folder left over the bound (by a run with a larger one) is brought under it.
        var small = Run(bound: one * 2);
        // What is left from before can be three entries, and this saves one more under a bound of
        // two, so older ones must go.
        small.Rasterize(Sprite("#999999"), 24);
        small.Store!.Flush();
        Assert.True(Entries().Sum(f => new FileInfo(f).Length) <= one * 2);
    }

    [Fact]
    public void TheFirstScenesPicturesAreReadAheadFromItsListAndAListThatIsDamagedCostsNothing()
    {
        var sprites = new[] { Sprite(), Sprite("#3366CC") };
        var fresh = sprites.Select(sp => Pixels(Run(store: false).Rasterize(sp, 22)!)).ToList();
        var first = Run();
        // Noting starts here, so the two pictures rasterized next are the ones that go on the
        // list.
        first.Store!.BeginList();
        foreach (var sp in sprites) first.Rasterize(sp, 22);
        first.Store.Flush();
        first.Store.WriteList("start-0-1200x800");
        // The list is the one noted up to that call, though it reaches the disk later: a picture made after it is not on it.
        first.Rasterize(Sprite("#AA8800"), 22);
        first.Store.Flush();
        // One line stands for one picture: three lines would mean that the later one had slipped
        // in.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(Cache, "start-0-1200x800.list")).Length);

        var next = Run();
        // The callback runs on worker threads, so the rasters are gathered in a collection that
        // takes additions from several at once.
        var readied = new System.Collections.Concurrent.ConcurrentBag<Raster>();
        next.Store!.ReadListAhead("start-0-1200x800", r => readied.Add(TextureCache.Ready(r)!));
        foreach (var f in Entries()) File.Delete(f); // what comes back now was read ahead
        var back = sprites.Select(sp => next.Rasterize(sp, 22)!).ToList();
        Assert.Equal(fresh, back.Select(Pixels).ToList());
        // With the entry files gone, a picture that had not been read ahead would have to be drawn
        // and counted here.
        Assert.Equal(0, next.Drawn);
        // Each came readied on the worker that read it: what of it paints is known before the window's thread uploads it.
        Assert.Equal(2, readied.Count);
        foreach (var r in back)
        {
            Assert.Contains(r, readied);
            // The shape is worked out again from the returned pixels, to check that the one
            // attached on the worker describes this very picture.
            var shape = PictureShape.Of(r.Pixels, r.Width, r.Height);
            Assert.Equal((shape.Painted, shape.OpaqueFirst, shape.OpaqueEnd), (r.Shape!.Painted, r.Shape.OpaqueFirst, r.Shape.OpaqueEnd));
            Assert.Equal(shape.Cells, r.Shape.Cells);
        }

        // Four kinds of bad line: no key at all, a key with letters that are not hex digits, a
        // proper key with a huge width, and an empty line. None may throw, and the picture asked
        // for afterwards must still be right.
        File.WriteAllLines(Path.Combine(Cache, "start-0-1200x800.list"), new[] { "not a key 1 1", new string('z', 64) + " 4 4", new string('a', 64) + " 99999 1", "" });
        var damaged = Run();
        damaged.Store!.ReadListAhead("start-0-1200x800");
        damaged.Store.ReadListAhead("start-9-1x1"); // no such list
        Assert.Equal(fresh[0], Pixels(damaged.Rasterize(sprites[0], 22)!));
    }
}
