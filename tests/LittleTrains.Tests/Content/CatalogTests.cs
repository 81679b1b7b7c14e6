/*
 * Checks how the sprite, sound and clip catalogs are read: the sizes, lengths and defaults worked
 * out from the entries and their asset files, and the errors for entries that cannot be used. The
 * tests write a throwaway content folder, load it and look entries up by id; the last one loads
 * the game's own content instead. Asset files are opened during the load itself, so a bad picture
 * or sound fails there and not when a scene first uses it.
 */
using System.Numerics;
using LittleTrains.Platform;
using Xunit;
using LittleTrains.Startup;

namespace LittleTrains.Tests.Content;

public class CatalogTests
{
    [Fact]
    public void Sprite_sizes_come_from_the_svg_and_paintable_sprites_come_in_every_palette_colour()
    {
        // The width and height attributes (30 by 99) disagree with the viewBox (300 by 150) on
        // purpose, to show which of them gives the shape.
        using var folder = new ContentFolder().Table()
            .Write("art/wide.svg", "<?xml version=\"1.0\"?>\n<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"30\" height=\"99\" viewBox=\"-10 -10 300 150\"/>")
            .Write("art/plain.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"80px\" height=\"40\"></svg>")
            .Write("sprites.yaml", """
                palette:
                  - { name: red,  main: "#E53935", shade: "#B71C1C", light: "#FF8A80" }
                  - { name: blue, main: "#1E63D6", shade: "#0D3A8C", light: "#82B1FF" }
                primer: { main: "#B0BEC5", shade: "#78909C", light: "#ECEFF1" }
                sprites:
                  - { id: wide, file: art/wide.svg, width: 3, pivot: [0.5, 0] }
                  - { id: plain, file: art/plain.svg }
                  - { id: body, file: art/wide.svg, width: 2, paint: true }
                """);
        var sprites = folder.Load().Sprites;

        var wide = sprites.Get("wide");
        // The entry's width of 3 and the viewBox ratio 150/300 give the height 1.5. The sprite
        // below names no width and has no viewBox, so its 80 by 40 pixels become 0.8 by 0.4, at
        // 100 pixels to a unit, with the pivot in the middle.
        Assert.Equal((3f, 1.5f, new Vector2(0.5f, 0)), (wide.Width, wide.Height, wide.Pivot));
        Assert.Empty(wide.Recolour);
        var plain = sprites.Get("plain");
        Assert.Equal((0.8f, 0.4f, new Vector2(0.5f, 0.5f)), (plain.Width, plain.Height, plain.Pivot));

        Assert.Equal(new[] { "red", "blue" }, sprites.PaletteNames);
        // A paintable sprite keeps its plain id and is followed by one variant per palette colour,
        // in palette order; sprites without paint get none.
        Assert.Equal(new[] { "wide", "plain", "body", "body@red", "body@blue" }, sprites.All.Select(s => s.Id));
        var blue = sprites.Get("body@blue");
        Assert.Equal((2f, 1f, "art/wide.svg"), (blue.Width, blue.Height, blue.File));
        // The three marker colours in the drawing stand for main, shade and light, and each
        // variant maps them to its own palette entry. The unpainted body takes the primer's
        // colours the same way.
        Assert.Equal(new Dictionary<string, string> { ["#FF00FF"] = "#1E63D6", ["#990099"] = "#0D3A8C", ["#FF99FF"] = "#82B1FF" }, blue.Recolour);
        Assert.Equal("#B0BEC5", sprites.Get("body").Recolour["#FF00FF"]);

        Assert.False(sprites.Contains("body@green"));
        var e = Assert.Throws<ContentError>(() => sprites.Get("body@green"));
        Assert.Contains("body@green", e.Message);
    }

    /// <summary>
    /// The byte rate is rate * channels * bits / 8. For the third row that is 44100 * 2 * 2 =
    /// 176400 bytes a second, so 44100 bytes last 0.25 s. The list flags put another chunk before
    /// or after the data, which must not count towards the length.
    /// </summary>
    [Theory]
    [InlineData(8000, 1, 8, 4000, false, false, 0.5)]
    [InlineData(22050, 1, 16, 44100, false, false, 1.0)]
    [InlineData(44100, 2, 16, 44100, true, false, 0.25)]
    [InlineData(8000, 1, 8, 4001, false, true, 0.500125)] // odd data chunk: the pad byte before the next chunk
    public void A_sound_lasts_its_data_bytes_over_the_byte_rate(int rate, int channels, int bits, int dataBytes, bool listBefore, bool listAfter, double seconds)
    {
        using var folder = new ContentFolder().Table()
            .WriteBytes("sounds/s.wav", ContentFolder.Wav(rate, channels, bits, dataBytes, listBefore, listAfter))
            .Write("sounds.yaml", "sounds:\n  - { id: s, file: sounds/s.wav }\n");
        var sound = folder.Load().Sounds.Get("s");
        Assert.Equal(seconds, sound.Seconds, 1e-6);
        Assert.Equal("sounds/s.wav", sound.File);
    }

    [Fact]
    public void A_sound_is_a_voice_line_only_when_its_entry_says_so()
    {
        using var folder = new ContentFolder().Table()
            .WriteBytes("sounds/s.wav", ContentFolder.Wav(8000, 1, 16, 800))
            .Write("sounds.yaml", "sounds:\n  - { id: said, file: sounds/s.wav, voice: true }\n  - { id: beep, file: sounds/s.wav }\n  - { id: no, file: sounds/s.wav, voice: false }\n");
        var sounds = folder.Load().Sounds;
        Assert.Equal(new[] { true, false, false }, new[] { "said", "beep", "no" }.Select(id => sounds.Get(id).IsVoice));

        // Text that is no true or false is refused instead of being read as false, and the error
        // finds the entry by its index in the list.
        folder.Write("sounds.yaml", "sounds:\n  - { id: said, file: sounds/s.wav, voice: yes please }\n");
        var e = Assert.Throws<ContentError>(() => folder.Load());
        Assert.Equal(("sounds.yaml", "sounds[0]", "voice"), (e.File, e.ObjectPath, e.Field));
    }

    [Fact]
    public void Clip_keys_default_to_no_offset_and_scale_one()
    {
        using var folder = new ContentFolder().Table()
            .Write("clips.yaml", "clips:\n  - { id: nod, keys: [ { t: 0 }, { t: 0.4, rot: 6, scale: 1.1 }, { t: 0.8, x: 1 } ] }\n");
        var clip = folder.Load().Clips.Get("nod");
        // The length is the time of the last key, 0.8, and a clip does not loop unless told to.
        Assert.Equal((0.8f, false), (clip.Length, clip.Loop));
        Assert.Equal(new[] { new ClipKey(0, 0, 0, 0, 1), new ClipKey(0.4f, 0, 0, 6, 1.1f), new ClipKey(0.8f, 1, 0, 0, 1) }, clip.Keys);
    }

    /// <summary>
    /// Columns: the case, the catalog, the bytes of the asset (null leaves the file unwritten),
    /// then the file, object path and field the error must carry. The error points at the catalog
    /// entry, not at the asset. The last sound keeps 60 bytes in all, fewer than the 100 of data it
    /// was made with.
    /// </summary>
    public static TheoryData<string, string, byte[]?, string, string, string> BadCatalogs => new()
    {
        { "missing picture", "sprites.yaml", null, "sprites.yaml", "gone", "file" },
        { "picture without a size", "sprites.yaml", "<svg xmlns=\"http://www.w3.org/2000/svg\"/>"u8.ToArray(), "sprites.yaml", "gone", "file" },
        { "missing sound", "sounds.yaml", null, "sounds.yaml", "gone", "file" },
        { "sound that is not a WAV", "sounds.yaml", "ID3 not a wave file at all"u8.ToArray(), "sounds.yaml", "gone", "file" },
        { "sound cut short", "sounds.yaml", ContentFolder.Wav(8000, 1, 8, 100)[..60], "sounds.yaml", "gone", "file" },
    };

    [Theory]
    [MemberData(nameof(BadCatalogs))]
    public void A_bad_catalog_entry_fails_the_load_with_its_id_and_field(string what, string catalog, byte[]? fileBytes, string file, string objectPath, string field)
    {
        using var folder = new ContentFolder().Table();
        var asset = catalog == "sprites.yaml" ? "art/gone.svg" : "sounds/gone.wav";
        // A good entry goes before the bad picture, so the error has to carry the id of the entry
        // that failed and not just the first one.
        folder.Write(catalog, catalog == "sprites.yaml"
            ? $"sprites:\n  - {{ id: ok, file: art/ok.svg }}\n  - {{ id: gone, file: {asset} }}\n"
            : $"sounds:\n  - {{ id: gone, file: {asset} }}\n");
        folder.Write("art/ok.svg", "<svg viewBox=\"0 0 100 100\"/>");
        if (fileBytes != null) folder.WriteBytes(asset, fileBytes);

        var e = Assert.Throws<ContentError>(() => folder.Load());
        Assert.True((file, objectPath, field) == (e.File, e.ObjectPath, e.Field), $"{what}: {e.Message}");
    }

    [Fact]
    public void Absent_catalogs_are_empty()
    {
        using var folder = new ContentFolder().Table();
        var content = folder.Load();
        Assert.Empty(content.Sprites.All);
        Assert.Empty(content.Sounds.All);
        Assert.Empty(content.Clips.All);
    }

    [Fact]
    public void The_game_catalogs_load_with_every_picture_sized_and_every_sound_timed()
    {
        var content = GameContent.Load(GameContent.FindContentDir(), GameBoot.ComponentAssemblies);
        Assert.NotEmpty(content.Table.Scenes);
        Assert.All(content.Sprites.All, s => Assert.True(s.Width > 0 && s.Height > 0, s.Id));
        Assert.All(content.Sounds.All, s => Assert.True(s.Seconds > 0, s.Id));
    }
}
