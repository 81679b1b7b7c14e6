namespace LittleTrains.Platform;

/// <summary>One scene of the build table.</summary>
public sealed record SceneEntry(int Index, string Name, string File);

/// <summary>The scenes of the game by build index.</summary>
public sealed class BuildTable
{
    private readonly List<SceneEntry> _scenes;

    public BuildTable(IEnumerable<SceneEntry> scenes)
    {
        _scenes = scenes.OrderBy(s => s.Index).ToList();
        for (var i = 0; i < _scenes.Count; i++)
            if (_scenes[i].Index != i) throw new ArgumentException($"build table: index {i} is missing (found {_scenes[i].Index})");
        var dup = _scenes.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (dup != null) throw new ArgumentException($"build table: scene name \"{dup.Key}\" is used twice");
    }

    public IReadOnlyList<SceneEntry> Scenes => _scenes;
    public int Count => _scenes.Count;

    public SceneEntry this[int index] => index >= 0 && index < _scenes.Count
        ? _scenes[index]
        : throw new ArgumentOutOfRangeException(nameof(index), $"no scene with build index {index}");

    public SceneEntry? ByName(string name) => _scenes.FirstOrDefault(s => s.Name == name);
}

/// <summary>Builds the objects of one scene into the runtime (from content, or in code for tests).</summary>
public interface ISceneBuilder
{
    void Build(Runtime runtime, SceneEntry scene);
}

/// <summary>A builder made of code: scene index to a method that creates its objects.</summary>
public sealed class CodeScenes : ISceneBuilder
{
    private readonly Dictionary<string, Action<Runtime>> _builders = new();

    public CodeScenes Add(string name, Action<Runtime> build)
    {
        _builders[name] = build;
        return this;
    }

    public void Build(Runtime runtime, SceneEntry scene)
    {
        if (_builders.TryGetValue(scene.Name, out var b)) b(runtime);
    }
}

/// <summary>Loads scenes by index or name; a load happens at the end of the frame that asked for it.</summary>
public sealed class SceneDirector
{
    private readonly Runtime _runtime;
    private int? _pending;

    internal SceneDirector(Runtime runtime) => _runtime = runtime;

    public BuildTable? Table { get; internal set; }
    public ISceneBuilder? Builder { get; internal set; }

    /// <summary>Name of the scene on show ("" before the first load).</summary>
    public string ActiveName { get; private set; } = "";
    public int ActiveIndex { get; private set; } = -1;

    /// <summary>Loads scenes made so far (a count, for tests and diagnostics).</summary>
    public int LoadsDone { get; private set; }

    /// <summary>Replaces the current scene with this one at the end of the frame.</summary>
    public void Load(int index)
    {
        _ = Require()[index];
        _pending = index;
    }

    public void Load(string name)
    {
        var s = Require().ByName(name) ?? throw new ArgumentException($"no scene named \"{name}\" in the build table");
        _pending = s.Index;
    }

    /// <summary>
    /// The scene said to come next while this one shows (the loading screen says where its bar leads), or null. The
    /// window readies that scene's pictures meanwhile; a load clears it.
    /// </summary>
    public int? Upcoming { get; private set; }

    /// <summary>
    /// Says which scene comes next, ahead of its load (see <see cref="Upcoming"/>). An index the table does not hold
    /// is nobody's to look at ahead: it is left to the load itself, as before.
    /// </summary>
    public void Foretell(int index) => Upcoming = index >= 0 && index < Require().Count ? index : null;

    /// <summary>Marks an object (and everything under it) to survive scene loads. It must be at the top level.</summary>
    public void KeepAcrossLoads(Entity e)
    {
        if (e.Parent != null) e.SetParent(null);
        e.KeptAcrossLoads = true;
    }

    /// <summary>
    /// Adds a scene after the last one of the table (a scene file that is not part of the game, loaded by a test or
    /// a tool) and returns its build index.
    /// </summary>
    public int AddScene(string name, string file)
    {
        var table = Require();
        Table = new BuildTable(table.Scenes.Append(new SceneEntry(table.Count, name, file)));
        return table.Count;
    }

    private BuildTable Require() => Table ?? throw new InvalidOperationException("no build table is set");

    internal bool HasPending => _pending.HasValue;

    internal void RunPending()
    {
        if (_pending is not { } index) return;
        _pending = null;
        LoadNow(index);
    }

    /// <summary>
    /// True while nothing can be shown: a scene could not be built and neither could the menu (scene 0) in its place.
    /// The window then shows a plain error screen with a way to quit.
    /// </summary>
    public bool Broken { get; private set; }

    /// <summary>
    /// In play: a scene that cannot be built is logged and the menu (scene 0) is built in its place, so play never
    /// stops on an empty screen. Off by default, so tools and tests see the mistake itself.
    /// </summary>
    public bool MenuOnFailure { get; set; }

    /// <summary>Replaces the scene at once (the runner's first load; otherwise use <see cref="Load(int)"/>).</summary>
    internal void LoadNow(int index)
    {
        if (!MenuOnFailure)
        {
            Build(index);
            return;
        }

        if (TryBuild(index)) return;
        if (index != 0 && Require().Count > 0)
        {
            _runtime.Log.Info("going back to the menu");
            if (TryBuild(0)) return;
        }
        Broken = true;
    }

    private bool TryBuild(int index)
    {
        try
        {
            Build(index);
            Broken = false;
            return true;
        }
        catch (Exception e)
        {
            _runtime.Log.Error($"scene {index} could not be built: {e.GetType().Name}: {e.Message}");
            // Whatever was built before the mistake goes with it.
            _runtime.ClearSceneObjects();
            return false;
        }
    }

    private void Build(int index)
    {
        var entry = Require()[index];
        _runtime.ClearSceneObjects();
        ActiveName = entry.Name;
        ActiveIndex = entry.Index;
        Upcoming = null;
        LoadsDone++;
        _runtime.Log.Info($"scene {entry.Index} \"{entry.Name}\"");
        _runtime.BuildScene(entry, Builder);
    }
}
