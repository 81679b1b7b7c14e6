using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace LittleTrains.Platform;

/// <summary>
/// The game's authored content folder: the build table (content/build.yaml), the catalogs of sprites, sounds and
/// clips, and the scene builder that makes scenes from their files.
/// </summary>
public sealed class GameContent
{
    public const string BuildFile = "build.yaml";

    private GameContent(string root, BuildTable table, SpriteCatalog sprites, SoundCatalog sounds, ClipCatalog clips, ContentScenes scenes)
    {
        Root = root;
        Table = table;
        Sprites = sprites;
        Sounds = sounds;
        Clips = clips;
        Scenes = scenes;
    }

    /// <summary>The content folder (absolute).</summary>
    public string Root { get; }
    public BuildTable Table { get; }
    public SpriteCatalog Sprites { get; }
    public SoundCatalog Sounds { get; }
    public ClipCatalog Clips { get; }

    /// <summary>Builds a scene of the table from its file (a <see cref="ContentScenes"/>).</summary>
    public ISceneBuilder Scenes { get; }

    /// <summary>
    /// Reads the build table (and applies its sorting layers) and the three catalogs. Components are named by class
    /// name from <paramref name="componentAssemblies"/> (the engine's own are always included). Scene and piece files
    /// are read when a scene first needs them.
    /// </summary>
    public static GameContent Load(string contentDir, IEnumerable<Assembly> componentAssemblies)
    {
        var root = Path.GetFullPath(contentDir);
        if (!Directory.Exists(root)) throw new ContentError("", "", "", $"the content folder \"{contentDir}\" does not exist");
        var assemblies = componentAssemblies.Prepend(typeof(Component).Assembly).ToList();
        // The files and the component types are read side by side (the start of the game waits for all of them); a
        // mistake is reported as before, the build table's first.
        var readTable = Task.Run(() => ReadBuildTable(root));
        var readSprites = Task.Run(() => SpriteCatalog.Load(root));
        var readSounds = Task.Run(() => SoundCatalog.Load(root));
        var readClips = Task.Run(() => ClipCatalog.Load(root));
        var types = new ComponentTypes(assemblies);
        IReadOnlyDictionary<string, Setting> settings;
        try
        {
            settings = Setting.DeclaredIn(assemblies);
        }
        catch (InvalidOperationException e)
        {
            throw new ContentError("", "", "", e.Message);
        }
        var table = readTable.GetAwaiter().GetResult();
        var sprites = readSprites.GetAwaiter().GetResult();
        var sounds = readSounds.GetAwaiter().GetResult();
        var clips = readClips.GetAwaiter().GetResult();
        var scenes = new ContentScenes(root, types, new ValueReader(sprites, sounds, clips, settings));
        return new GameContent(root, table, sprites, sounds, clips, scenes);
    }

    /// <summary>Hands the table, the builder and the catalogs to a runtime.</summary>
    public void Install(Runtime runtime)
    {
        runtime.Scenes.Table = Table;
        runtime.Scenes.Builder = Scenes;
        runtime.Provide(Sprites);
        runtime.Provide(Sounds);
        runtime.Provide(Clips);
        runtime.Provide(this);
    }

    /// <summary>
    /// Builds every scene of the table into a throwaway runtime and returns the first mistake of each bad scene
    /// (empty when all content is sound). The scenes' scripts run their created and activated reactions there.
    /// </summary>
    public IReadOnlyList<ContentError> Validate()
    {
        var errors = new List<ContentError>();
        var previous = Runtime.CurrentOrNull;
        try
        {
            foreach (var scene in Table.Scenes)
            {
                var runtime = new Runtime(GameLog.Quiet());
                Install(runtime);
                try
                {
                    runtime.LoadFirstScene(scene.Index);
                }
                catch (ContentError e)
                {
                    errors.Add(e);
                }
            }
        }
        finally
        {
            previous?.MakeCurrent();
        }
        return errors;
    }

    /// <summary>
    /// The top objects of one scene or piece file, built alone into a throwaway runtime (for reading what the content
    /// says of a piece, such as the parts of a train). A mistake in the file throws its <see cref="ContentError"/>.
    /// </summary>
    public IReadOnlyList<Entity> BuildAlone(string file)
    {
        var previous = Runtime.CurrentOrNull;
        try
        {
            var runtime = new Runtime(GameLog.Quiet());
            Install(runtime);
            runtime.Scenes.Table = new BuildTable(new[] { new SceneEntry(0, Path.GetFileNameWithoutExtension(file), file) });
            runtime.LoadFirstScene(0);
            return runtime.Roots.ToList();
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    /// <summary>
    /// The content folder: "content" beside the running program, else the first "content" folder holding a build
    /// table found walking up from the current directory (running from the source tree).
    /// </summary>
    public static string FindContentDir()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (File.Exists(Path.Combine(beside, BuildFile))) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, BuildFile))) return candidate;
        }
        throw new DirectoryNotFoundException($"no content folder with {BuildFile} beside the program or above {Directory.GetCurrentDirectory()}");
    }

    private static BuildTable ReadBuildTable(string root)
    {
        var top = new Spot(BuildFile, "", "", 0);
        var doc = YamlText.Parse(YamlText.ReadFile(root, BuildFile, top), BuildFile);
        List<string>? layers = null;
        var scenes = new List<SceneEntry>();
        var sawScenes = false;
        foreach (var (key, value, line) in YamlText.Entries(doc, top, "the build table"))
        {
            var at = top.WithField(key).At(line);
            switch (key)
            {
                case "layers":
                    layers = YamlText.Items(value, at, "layers").Select(n => YamlText.Text(n, at.At(YamlText.Line(n)))).ToList();
                    try
                    {
                        SortingLayers.Set(layers);
                    }
                    catch (ArgumentException e)
                    {
                        throw at.Fail(e.Message);
                    }
                    break;
                case "scenes":
                    sawScenes = true;
                    var items = YamlText.Items(value, at, "scenes");
                    for (var i = 0; i < items.Count; i++) scenes.Add(ReadScene(items[i], new Spot(BuildFile, $"scenes[{i}]", "", YamlText.Line(items[i]))));
                    break;
                default:
                    throw at.Fail($"unknown key \"{key}\" (expected layers, scenes)");
            }
        }
        if (!sawScenes) throw top.WithField("scenes").Fail("the build table has no scenes");
        try
        {
            return new BuildTable(scenes);
        }
        catch (ArgumentException e)
        {
            throw top.WithField("scenes").Fail(e.Message);
        }
    }

    private static SceneEntry ReadScene(YamlNode node, Spot at)
    {
        int? index = null;
        string? name = null, file = null;
        foreach (var (key, value, line) in YamlText.Entries(node, at, "a scene"))
        {
            var here = at.WithField(key).At(line);
            switch (key)
            {
                case "index": index = YamlText.Int(value, here); break;
                case "name": name = YamlText.Text(value, here); break;
                case "file": file = YamlText.Text(value, here); break;
                default: throw here.Fail($"unknown key \"{key}\" (expected index, name, file)");
            }
        }
        if (index == null) throw at.WithField("index").Fail("a scene needs its build index");
        if (name == null) throw at.WithField("name").Fail("a scene needs a name");
        if (file == null) throw at.WithField("file").Fail("a scene needs a file");
        return new SceneEntry(index.Value, name, ContentScenes.Normalise(file));
    }
}
