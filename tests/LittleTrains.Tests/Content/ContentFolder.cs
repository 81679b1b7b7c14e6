using System.Text;
using LittleTrains.Platform;

namespace LittleTrains.Tests.Content;

/// <summary>A small content folder in a temporary directory: a build table, files written by the test, removed afterwards.</summary>
internal sealed class ContentFolder : IDisposable
{
    // The game's own sorting layers: the layer list is process-wide, so fixtures never change it.
    private const string Layers = "layers: [Back, Default, Grid_Layer, Drag_Layer, Front]\n";

    public ContentFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "lt-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public ContentFolder Write(string relative, string text)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text.ReplaceLineEndings("\n"));
        return this;
    }

    public ContentFolder WriteBytes(string relative, byte[] bytes)
    {
        var full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return this;
    }

    /// <summary>A build table with these scene files at indexes 0, 1, ... named S0, S1, ...</summary>
    public ContentFolder Table(params string[] sceneFiles)
    {
        var sb = new StringBuilder(Layers).Append("scenes:\n");
        for (var i = 0; i < sceneFiles.Length; i++) sb.Append($"  - {{ index: {i}, name: S{i}, file: {sceneFiles[i]} }}\n");
        return Write("build.yaml", sb.ToString());
    }

    /// <summary>A box picture (2:1) in plain and red / blue paint, an unpainted dot, a beep of half a second and a bob clip.</summary>
    public ContentFolder WithCatalogs()
    {
        Write("art/box.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 200 100\"><rect width=\"200\" height=\"100\" fill=\"#FF00FF\"/></svg>");
        Write("sprites.yaml", """
            palette:
              - { name: red,  main: "#E53935", shade: "#B71C1C", light: "#FF8A80" }
              - { name: blue, main: "#1E63D6", shade: "#0D3A8C", light: "#82B1FF" }
            primer: { main: "#B0BEC5", shade: "#78909C", light: "#ECEFF1" }
            sprites:
              - { id: box, file: art/box.svg, width: 2, paint: true }
              - { id: dot, file: art/box.svg, width: 1 }
            """);
        WriteBytes("sounds/beep.wav", Wav(8000, 1, 16, 8000));
        Write("sounds.yaml", "sounds: [ { id: beep, file: sounds/beep.wav } ]\n");
        Write("clips.yaml", "clips: [ { id: bob, length: 1, loop: true, keys: [ { t: 0 }, { t: 0.5, y: 0.1 }, { t: 1 } ] } ]\n");
        return this;
    }

    public GameContent Load() => GameContent.Load(Root, new[] { typeof(ContentFolder).Assembly });

    public void Delete(string relative) => Directory.Delete(Path.Combine(Root, relative), recursive: true);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>A WAV file: RIFF header, fmt, data of <paramref name="dataBytes"/> zero bytes, and any extra chunks after it.</summary>
    public static byte[] Wav(int rate, int channels, int bits, int dataBytes, bool listBeforeData = false, bool listAfterData = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        void Chunk(string id, byte[] body)
        {
            w.Write(Encoding.ASCII.GetBytes(id));
            w.Write(body.Length);
            w.Write(body);
            if (body.Length % 2 == 1) w.Write((byte)0);
        }
        var list = Encoding.ASCII.GetBytes("INFOISFT\u0005\0\0\0tool\0\0");
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        var fmt = new MemoryStream();
        using (var f = new BinaryWriter(fmt))
        {
            f.Write((short)1);
            f.Write((short)channels);
            f.Write(rate);
            f.Write(rate * channels * bits / 8);
            f.Write((short)(channels * bits / 8));
            f.Write((short)bits);
        }
        Chunk("fmt ", fmt.ToArray());
        if (listBeforeData) Chunk("LIST", list);
        Chunk("data", new byte[dataBytes]);
        if (listAfterData) Chunk("LIST", list);
        w.Flush();
        var bytes = ms.ToArray();
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        return bytes;
    }
}
