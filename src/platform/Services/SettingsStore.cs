using System.Globalization;
using System.Text.Json;

namespace LittleTrains.Platform;

// The game's saved settings and progress (sound on/off, unlocked trains, ...): whole numbers
// under string keys, kept in one small JSON file. Every change rewrites the file through a
// temporary file and a rename, so a crash or power cut never leaves a half-written file.
//
// Values can come in layers, like classroom software: the game's defaults, then a file for
// every user of the machine, then the user's own file, then the command line; a later layer
// wins. Only the user's own file is ever written. A change made while the game runs also wins
// over the command line for the rest of the run (the grown-up who changed it meant it).
public sealed class SettingsStore
{
    private readonly string? _path;
    private readonly GameLog _log;
    private readonly SortedDictionary<string, int> _values = new(StringComparer.Ordinal);
    // The settings the game declared, by key: their defaults are the bottom layer, their bounds say which values
    // of a file or the command line are taken.
    private readonly Dictionary<string, Setting> _declared = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _system = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _commandLine = new(StringComparer.Ordinal);
    private readonly List<(Component? Owner, Action<Setting, int> Heard)> _watchers = new();

    // The path names something that is not ours to replace (a device, a pipe, a folder) or a file that could
    // not be read: it is left alone and the settings live for this run only.
    private bool _refused;

    public SettingsStore(string path, GameLog log)
        : this(path, log, null)
    {
    }

    private SettingsStore(string? path, GameLog log, IEnumerable<Setting>? declared)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (path is not null) ArgumentException.ThrowIfNullOrEmpty(path);
        _path = path;
        _log = log;
        if (declared is not null)
        {
            foreach (var s in declared) Know(s);
        }

        if (path is not null) Load();
    }

    // A store that lives only in memory and never touches the disk.
    public static SettingsStore InMemory(GameLog log, IEnumerable<Setting>? declared = null) => new(null, log, declared);

    /// <summary>
    /// A store in memory only, with this one's settings holding what they hold now: a run that looks ahead at a scene
    /// reads the same values and changes none of the real ones. Made on the thread that uses this store.
    /// </summary>
    public SettingsStore InMemoryCopy(GameLog log)
    {
        var copy = new SettingsStore(null, log, _declared.Values);
        foreach (var key in _values.Keys.Concat(_system.Keys).Concat(_commandLine.Keys).Distinct(StringComparer.Ordinal).ToList())
            copy._values[key] = GetInt(key);
        return copy;
    }

    // The layered store: the declared settings' defaults, then the machine-wide file (read only; missing is fine, a
    // broken one is named in the log and skipped), then the user's file (written), then the command line. A null
    // path leaves that file layer out. A value outside its setting's bounds, in a file or on the command line, is
    // dropped and logged; the other values are kept.
    public static SettingsStore Layered(
        GameLog log,
        IEnumerable<Setting>? declared,
        string? systemPath,
        string? userPath,
        IReadOnlyDictionary<string, int>? commandLine)
    {
        var store = new SettingsStore(userPath, log, declared);
        if (systemPath is not null)
        {
            store.LoadReadOnly(systemPath, store._system);
        }

        if (commandLine is not null)
        {
            foreach (var (key, value) in commandLine)
            {
                if (store.OutOfBounds(key, value) is { } problem)
                {
                    log.Error($"command line setting dropped: {problem}");
                    continue;
                }

                store._commandLine[key] = value;
            }
        }

        return store;
    }

    // Where the machine-wide settings file lives on this system.
    public static string SystemPath()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            return "/etc/littletrains/settings.json";
        }

        if (OperatingSystem.IsMacOS())
        {
            return "/Library/Application Support/LittleTrains/settings.json";
        }

        return Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.CommonApplicationData),
            "LittleTrains",
            "settings.json");
    }

    // The user's own settings file, or null for a store in memory.
    public string? FilePath => _path;

    // Which layer the current value of a key comes from: "command line", "user", "system",
    // "default", or null when no layer has it.
    public string? LayerOf(Setting setting) => LayerOf(Know(setting).Key);

    internal string? LayerOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Holds(_commandLine, key, out _)) return "command line";
        if (Holds(_values, key, out _)) return "user";
        if (Holds(_system, key, out _)) return "system";
        return _declared.ContainsKey(key) ? "default" : null;
    }

    // A layer's value of a key, when it has one its setting allows (a store that learnt of a setting after reading
    // its files still never hands out a value outside the setting's bounds).
    private bool Holds(IDictionary<string, int> layer, string key, out int value) =>
        layer.TryGetValue(key, out value) && (!_declared.TryGetValue(key, out var s) || s.Allows(value));

    // Create: a fresh user has no data folder yet, and without it the folder comes back empty (the working folder).
    // When it cannot be made, the usual place is still named: saving there fails, is logged, and play goes on.
    public static string DefaultPath()
    {
        string folder;
        try
        {
            folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            folder = string.Empty;
        }

        if (string.IsNullOrEmpty(folder))
        {
            folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        }

        return Path.Combine(folder, "LittleTrains", "settings.json");
    }

    /// <summary>The setting's value now: the top layer that has it, else its default.</summary>
    public T Get<T>(Setting<T> setting) => setting.FromStored(GetInt(Know(setting).Key));

    /// <summary>
    /// Stores the setting in the user's file at once (it then wins over the command line for the rest of the run) and,
    /// when its value changed, tells every watcher in the same call.
    /// </summary>
    public void Set<T>(Setting<T> setting, T value) => SetInt(Know(setting).Key, setting.ToStored(value));

    /// <summary>Whether some layer other than the defaults holds the setting.</summary>
    public bool HasStored(Setting setting) => LayerOf(setting) is not (null or "default");

    /// <summary>
    /// Calls <paramref name="heard"/> with the setting and its new value each time a setting changes, in the call that
    /// changed it. A watcher with an owner is dropped once its owner is destroyed (its scene went); one without an
    /// owner watches for the whole run.
    /// </summary>
    public void Watch(Component? owner, Action<Setting, int> heard)
    {
        ArgumentNullException.ThrowIfNull(heard);
        _watchers.Add((owner, heard));
    }

    internal int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Holds(_commandLine, key, out var value) || Holds(_values, key, out value) || Holds(_system, key, out value))
        {
            return value;
        }

        return _declared.TryGetValue(key, out var declared) ? declared.Default : 0;
    }

    internal bool HasKey(string key) => LayerOf(key) is not null;

    internal void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (OutOfBounds(key, value) is { } problem) throw new ArgumentOutOfRangeException(nameof(value), problem);
        var before = GetInt(key);
        _values[key] = value;
        _commandLine.Remove(key);
        Save();
        if (before != value && _declared.TryGetValue(key, out var setting)) Tell(setting, value);
    }

    private void Tell(Setting setting, int value)
    {
        _watchers.RemoveAll(w => w.Owner is { IsDestroyed: true });
        // A watcher added while the others hear this change hears the next one.
        foreach (var (owner, heard) in _watchers.ToArray())
        {
            if (owner is { IsDestroyed: true }) continue;
            heard(setting, value);
        }
    }

    // The setting as this store knows it: declared settings are kept by key, and one key has one declaration.
    private Setting Know(Setting setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        if (_declared.TryGetValue(setting.Key, out var known))
        {
            if (!ReferenceEquals(known, setting)) throw new InvalidOperationException($"the setting \"{setting.Key}\" is declared twice");
            return known;
        }

        _declared[setting.Key] = setting;
        return setting;
    }

    // Why this value cannot be the setting's, or null when it can (keys nothing declared are kept as they are).
    private string? OutOfBounds(string key, int value) =>
        _declared.TryGetValue(key, out var s) && !s.Allows(value)
            ? $"\"{SettingsFile.Excerpt(key)}\" is {value}, but it is {s.Bounds}"
            : null;

    // The values of a file the declared settings can take; every other one is named in problems.
    private Dictionary<string, int> InBounds(Dictionary<string, int> values, List<string> problems)
    {
        var kept = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in values)
        {
            if (OutOfBounds(key, value) is { } problem) problems.Add(problem);
            else kept[key] = value;
        }

        return kept;
    }

    // Writes the whole store, whether or not anything changed.
    public void Flush() => Save();

    private void Load()
    {
        var path = _path!;
        RemoveStaleTemporary(path);
        var read = Read(path);
        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.NotAFile:
                Refuse($"settings file {path} is {read.Reason}, not a regular file: it is left alone and settings are kept for this run only");
                return;
            case ReadOutcome.CannotOpen:
                // What could not be read may still hold the child's progress: it is never overwritten.
                Refuse($"settings file {path} could not be read, settings are kept for this run only: {read.Reason}");
                return;
            case ReadOutcome.NotSettings:
                SetAside(path, read.Reason);
                return;
        }

        foreach (var (key, value) in read.Values)
        {
            _values[key] = value;
        }

        if (read.Problems.Count > 0)
        {
            // Every value that could be read is kept and written back clean; the file as it was stays beside it.
            var copy = KeepCopy(path);
            _log.Error($"settings file {path} partly unreadable: kept the {Settings(read.Values.Count)} that could be read{copy}; left out: {Listed(read.Problems)}");
            Save();
        }
    }

    // A layer the game only reads: nothing is moved or rewritten, whatever is wrong with it.
    private void LoadReadOnly(string path, Dictionary<string, int> into)
    {
        var read = Read(path);
        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
                return;
            case ReadOutcome.NotAFile:
                _log.Error($"settings file {path} is {read.Reason}, not a regular file: skipped");
                return;
            case ReadOutcome.CannotOpen or ReadOutcome.NotSettings:
                _log.Error($"settings file {path} unreadable, skipped: {read.Reason}");
                return;
        }

        if (read.Problems.Count > 0)
        {
            _log.Error($"settings file {path} partly unreadable: kept the {Settings(read.Values.Count)} that could be read; skipped: {Listed(read.Problems)}");
        }

        foreach (var (key, value) in read.Values)
        {
            into[key] = value;
        }
    }

    private enum ReadOutcome
    {
        Missing,
        NotAFile,
        CannotOpen,
        NotSettings,
        Read,
    }

    private readonly record struct FileRead(ReadOutcome Outcome, string Reason, Dictionary<string, int> Values, List<string> Problems);

    // One settings file, read as far as it can be: whatever is in it, the start goes on.
    private FileRead Read(string path)
    {
        var none = new Dictionary<string, int>();
        var kind = DiskPath.KindOf(path);
        if (kind == DiskPathKind.Missing) return new(ReadOutcome.Missing, "", none, new());
        if (kind != DiskPathKind.Regular) return new(ReadOutcome.NotAFile, DiskPath.Describe(kind), none, new());

        byte[]? bytes;
        try
        {
            bytes = SettingsFile.ReadBounded(path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return new(ReadOutcome.CannotOpen, e.Message, none, new());
        }

        if (bytes is null) return new(ReadOutcome.NotSettings, $"it is larger than {SettingsFile.MaxBytes / 1024} KB", none, new());

        List<string> problems;
        Dictionary<string, int> read;
        bool understood;
        try
        {
            (read, problems, understood) = SettingsFile.Parse(bytes);
        }
        catch (Exception e)
        {
            // Reading a few numbers must never stop the game: a fault of the reader costs this file, not the start.
            return new(ReadOutcome.NotSettings, $"it could not be read ({e.GetType().Name}: {e.Message})", none, new());
        }

        if (!understood)
        {
            return new(ReadOutcome.NotSettings, problems.Count > 0 ? $"nothing in it reads as settings ({Listed(problems)})" : "nothing in it reads as settings", none, new());
        }

        return new(ReadOutcome.Read, "", InBounds(read, problems), problems);
    }

    private static string Settings(int n) => n == 1 ? "1 setting" : $"{n} settings";

    // A few problems in one line; a file full of them is not listed whole.
    private static string Listed(List<string> problems) =>
        problems.Count <= 6 ? string.Join("; ", problems) : string.Join("; ", problems.Take(5)) + $"; and {problems.Count - 5} more";

    // A start after a crash in the middle of a save finds the temporary file of that save: the real file still holds
    // the last good settings, so the half-written one goes (only a regular file, never a pipe or a link's target).
    private void RemoveStaleTemporary(string path)
    {
        var tmp = path + ".tmp";
        if (DiskPath.KindOf(tmp, followLinks: false) != DiskPathKind.Regular) return;
        try
        {
            File.Delete(tmp);
            _log.Info($"removed {Path.GetFileName(tmp)}, left by an earlier run that stopped while saving; the settings file itself is intact");
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            _log.Error($"{tmp}, left by an earlier run that stopped while saving, could not be removed: {e.Message}");
        }
    }

    private void Refuse(string message)
    {
        _refused = true;
        _log.Error(message);
    }

    private static string AsideName(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        return aside;
    }

    // A copy of a partly readable file, for anyone who wants to see what was set aside; "" when it cannot be made.
    private string KeepCopy(string path)
    {
        var aside = AsideName(path);
        try
        {
            File.Copy(path, aside);
            return $" (the file as it was is kept as {Path.GetFileName(aside)})";
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return $" (no copy of the file as it was could be kept: {e.Message})";
        }
    }

    // Moves a damaged file out of the way so the next write starts a fresh one, keeping
    // the old bytes for anyone who wants to look at them.
    private void SetAside(string path, string reason)
    {
        if (DiskPath.KindOf(path) != DiskPathKind.Regular)
        {
            Refuse($"settings file {path} unreadable and not a regular file, left alone; settings are kept for this run only: {reason}");
            return;
        }

        var aside = AsideName(path);
        try
        {
            File.Move(path, aside);
            _log.Error($"settings file {path} unreadable, kept aside as {Path.GetFileName(aside)}, starting from defaults: {reason}");
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            _log.Error($"settings file {path} unreadable and could not be kept aside, starting from defaults: {reason} ({e.Message})");
        }
    }

    private void Save()
    {
        if (_path is null || _refused)
        {
            return;
        }

        var tmp = _path + ".tmp";
        var kind = DiskPath.KindOf(_path);
        if (kind is not (DiskPathKind.Missing or DiskPathKind.Regular))
        {
            Refuse($"settings file {_path} is now {DiskPath.Describe(kind)}, not a regular file: it is left alone and settings are kept for this run only");
            return;
        }

        var tmpKind = DiskPath.KindOf(tmp);
        if (tmpKind is not (DiskPathKind.Missing or DiskPathKind.Regular))
        {
            _log.Error($"settings could not be saved, keeping them for this session only: {tmp} is {DiskPath.Describe(tmpKind)}");
            return;
        }

        UnixFileMode? mode = null;
        if (kind == DiskPathKind.Regular)
        {
            try
            {
                // A file a grown-up made read-only is theirs to keep as it is; any other keeps its permissions.
                if (OperatingSystem.IsWindows())
                {
                    if (File.GetAttributes(_path).HasFlag(FileAttributes.ReadOnly)) mode = UnixFileMode.None;
                }
                else
                {
                    mode = File.GetUnixFileMode(_path);
                }
            }
            catch (Exception e) when (IsFileProblem(e))
            {
            }

            if (mode is { } m && !m.HasFlag(UnixFileMode.UserWrite))
            {
                Refuse($"settings file {_path} is read-only, so it is not changed: settings changed now last for this run only");
                return;
            }
        }

        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(_path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            var bytes = Serialise();
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            if (mode is { } keep && !OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, keep);
            File.Move(tmp, _path, overwrite: true);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            _log.Error($"settings could not be saved, keeping them for this session only: {e.Message}");
            TryDelete(tmp);
        }
    }

    private byte[] Serialise()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in _values)
            {
                writer.WriteNumber(key, value);
            }

            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void TryDelete(string file)
    {
        try
        {
            if (File.Exists(file))
            {
                File.Delete(file);
            }
        }
        catch (Exception e) when (IsFileProblem(e))
        {
        }
    }

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException
            or System.Security.SecurityException or ArgumentException;
}
