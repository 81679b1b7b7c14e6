using System.Numerics;
using System.Text.RegularExpressions;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>Where the scenes come from. Until the content loader is in, a scene built in code proves the pipeline.</summary>
public static class GameScenes
{
    public static bool Install(Runtime runtime, out string contentRoot, out string? problem)
    {
        contentRoot = FindContentDir();
        problem = null;
        var root = contentRoot;
        var table = new BuildTable(new[] { new SceneEntry(0, "PipelineTest", "") });
        var builder = new CodeScenes().Add("PipelineTest", r => PipelineScene.Build(r, root));
        SceneAccess.Set(runtime, table, builder);
        return true;
    }

    public static string FindContentDir()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(here, "build.yaml")) || File.Exists(Path.Combine(here, "sprites.yaml"))) return here;
        for (var d = new DirectoryInfo(Environment.CurrentDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "content", "build.yaml"))) return Path.Combine(d.FullName, "content");
        return here;
    }
}

/// <summary>Until content installs the scenes: sets the director's table and builder (their setters are the engine's own).</summary>
internal static class SceneAccess
{
    public static void Set(Runtime runtime, BuildTable table, ISceneBuilder builder)
    {
        var d = runtime.Scenes;
        typeof(SceneDirector).GetProperty(nameof(SceneDirector.Table))!.SetValue(d, table);
        typeof(SceneDirector).GetProperty(nameof(SceneDirector.Builder))!.SetValue(d, builder);
    }
}

/// <summary>The pipeline test scene in code: catalog sprites, a text, a particle burst, a sound, a button that reveals.</summary>
public static class PipelineScene
{
    public static readonly Rgba Background = new(0x9B / 255f, 0xD7 / 255f, 0xF5 / 255f);

    public static void Build(Runtime r, string content)
    {
        var cam = r.Create("Main Camera");
        cam.LocalPosition = new Vector3(0, 0, -10);
        var c = cam.Add<Camera>();
        c.HalfHeight = 5;
        c.Aspect = 1.5f;
        c.Background = Background;

        Sprite(r, content, "hills", "art/menu/hills.svg", 15, new Vector2(0.5f, 0), new Vector3(0, -5, 0), -10);
        Sprite(r, content, "track", "art/menu/track.svg", 16, new Vector2(0.5f, 0.5f), new Vector3(0, -2.3f, 0), -5);
        Sprite(r, content, "chassis", "art/train1/chassis.svg", 5.6f, new Vector2(0.5f, 0.5f), new Vector3(-1, -1.2f, 0), 0);
        Sprite(r, content, "wheel", "art/train1/wheel.svg", 1.2f, new Vector2(0.5f, 0.5f), new Vector3(-2.5f, -1.9f, 0), 1);
        Sprite(r, content, "wheel2", "art/train1/wheel.svg", 1.2f, new Vector2(0.5f, 0.5f), new Vector3(0.5f, -1.9f, 0), 1);

        var burst = r.Create("Burst");
        burst.LocalPosition = new Vector3(4, 1, 0);
        var em = burst.Add<Emitter>();
        em.Burst = 40;
        em.LifeMin = 30;
        em.LifeMax = 30;
        em.Gravity = 0.3f;
        em.SpeedMin = 0.2f;
        em.SpeedMax = 0.6f;
        em.SizeStart = 0.5f;
        em.SizeEnd = 0.5f;
        em.Colors = new List<Rgba> { new(1, 0.85f, 0.2f), new(1, 0.4f, 0.5f) };
        em.PlayOnStart = true;

        var sound = r.Create("Sound");
        var sp = sound.Add<SoundPlayer>();
        sp.Clip = new SoundRef("pop", "sounds/pop.wav", WavSeconds(Path.Combine(content, "sounds/pop.wav")));
        sp.PlayOnStart = true;

        var canvas = r.Create("Canvas");
        canvas.Add<Canvas>();
        var title = r.Create("Title", canvas);
        title.LocalPosition = new Vector3(0, 220, 0);
        var t = title.Add<UiText>();
        t.Text = "Pipeline test";
        t.Size = new Vector2(600, 60);
        t.FontSize = 44;
        t.Color = new Rgba(0.1f, 0.2f, 0.35f);

        var revealed = r.Create("Revealed", canvas);
        revealed.LocalPosition = new Vector3(-250, 120, 0);
        var ri = revealed.Add<UiImage>();
        ri.Size = new Vector2(120, 120);
        ri.Color = new Rgba(0.2f, 0.75f, 0.3f);
        revealed.SetActive(false);

        var button = r.Create("Button", canvas);
        button.LocalPosition = new Vector3(300, -180, 0);
        var bi = button.Add<UiImage>();
        bi.Size = new Vector2(120, 120);
        bi.Sprite = SpriteFor(content, "ui/play", "art/ui/play.svg", 2, new Vector2(0.5f, 0.5f));
        var b = button.Add<UiButton>();
        b.OnClick.Add(() => revealed.SetActive(true));
        b.Bindings.Add("Canvas/Revealed.SetActive(true)");
    }

    private static void Sprite(Runtime r, string content, string name, string file, float width, Vector2 pivot, Vector3 at, int order)
    {
        var e = r.Create(name);
        e.LocalPosition = at;
        var v = e.Add<SpriteView>();
        v.Sprite = SpriteFor(content, name, file, width, pivot);
        v.Order = order;
    }

    public static SpriteRef SpriteFor(string content, string id, string file, float width, Vector2 pivot)
    {
        var aspect = ViewBoxAspect(Path.Combine(content, file));
        return new SpriteRef(id, file, width, width * aspect, pivot);
    }

    /// <summary>Height over width from an SVG's viewBox (1 when unreadable).</summary>
    public static float ViewBoxAspect(string path)
    {
        try
        {
            var head = File.ReadAllText(path);
            var m = Regex.Match(head, "viewBox\\s*=\\s*\"\\s*[-\\d.]+[\\s,]+[-\\d.]+[\\s,]+([\\d.]+)[\\s,]+([\\d.]+)");
            if (m.Success) return float.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture) / float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
        }
        return 1f;
    }

    /// <summary>Length of a PCM WAV file from its header (0 when unreadable).</summary>
    public static float WavSeconds(string path)
    {
        try
        {
            using var f = new BinaryReader(File.OpenRead(path));
            if (new string(f.ReadChars(4)) != "RIFF") return 0;
            f.ReadInt32();
            if (new string(f.ReadChars(4)) != "WAVE") return 0;
            var byteRate = 0;
            while (f.BaseStream.Position < f.BaseStream.Length - 8)
            {
                var id = new string(f.ReadChars(4));
                var size = f.ReadInt32();
                if (id == "fmt ")
                {
                    f.ReadInt16(); f.ReadInt16(); f.ReadInt32();
                    byteRate = f.ReadInt32();
                    f.BaseStream.Seek(size - 12, SeekOrigin.Current);
                }
                else if (id == "data") return byteRate > 0 ? size / (float)byteRate : 0;
                else f.BaseStream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        catch (Exception e) when (e is IOException or EndOfStreamException)
        {
        }
        return 0;
    }
}
