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
    private readonly Dictionary<string, int> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _system = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _commandLine = new(StringComparer.Ordinal);

    // The path names something that is not ours to replace (a device, a pipe, a folder) or a file that could
    // not be read: it is left alone and the settings live for this run only.
    private bool _refused;

    public SettingsStore(string path, GameLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        _path = path;
        _log = log;
        Load();
    }

    private SettingsStore(GameLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    // A store that lives only in memory and never touches the disk.
    public static SettingsStore InMemory(GameLog log) => new(log);

    // The layered store: defaults, then the machine-wide file (read only; missing is fine, a
    // broken one is named in the log and skipped), then the user's file (written), then the
    // command line. A null path leaves that file layer out.
    public static SettingsStore Layered(
        GameLog log,
        IReadOnlyDictionary<string, int>? defaults,
        string? systemPath,
        string? userPath,
        IReadOnlyDictionary<string, int>? commandLine)
    {
        var store = userPath is null ? new SettingsStore(log) : new SettingsStore(userPath, log);
        if (defaults is not null)
        {
            foreach (var (key, value) in defaults)
            {
                store._defaults[key] = value;
            }
        }

        if (systemPath is not null)
        {
            store.LoadReadOnly(systemPath, store._system);
        }

        if (commandLine is not null)
        {
            foreach (var (key, value) in commandLine)
            {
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
    public string? LayerOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_commandLine.ContainsKey(key))
        {
            return "command line";
        }

        if (_values.ContainsKey(key))
        {
            return "user";
        }

        if (_system.ContainsKey(key))
        {
            return "system";
        }

        return _defaults.ContainsKey(key) ? "default" : null;
    }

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

    public int GetInt(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_commandLine.TryGetValue(key, out var value)
            || _values.TryGetValue(key, out value)
            || _system.TryGetValue(key, out value)
            || _defaults.TryGetValue(key, out value))
        {
            return value;
        }

        return 0;
    }

    public bool HasKey(string key) => LayerOf(key) is not null;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _commandLine.Remove(key);
        Save();
    }

    // Writes the whole store, whether or not anything changed.
    public void Flush() => Save();

    private void Load()
    {
        var path = _path!;
        var kind = SettingsFile.KindOf(path);
        if (kind == SettingsFileKind.Missing)
        {
            return;
        }

        if (kind != SettingsFileKind.Regular)
        {
            Refuse($"settings file {path} is {SettingsFile.Describe(kind)}, not a regular file: it is left alone and settings are kept for this run only");
            return;
        }

        byte[]? bytes;
        try
        {
            bytes = SettingsFile.ReadBounded(path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            // What could not be read may still hold the child's progress: it is never overwritten.
            Refuse($"settings file {path} could not be read, settings are kept for this run only: {e.Message}");
            return;
        }

        if (bytes is null)
        {
            SetAside(path, $"it is larger than {SettingsFile.MaxBytes / 1024} KB");
            return;
        }

        var (values, problems, understood) = SettingsFile.Parse(bytes);
        if (!understood)
        {
            SetAside(path, string.Join("; ", problems));
            return;
        }

        foreach (var (key, value) in values)
        {
            _values[key] = value;
        }

        if (problems.Count > 0)
        {
            // Every value that could be read is kept and written back clean; the file as it was stays beside it.
            var copy = KeepCopy(path);
            _log.Error($"settings file partly unreadable, kept {values.Count} values{copy}, set aside: {string.Join("; ", problems)}");
            Save();
        }
    }

    // A layer the game only reads: nothing is moved or rewritten, whatever is wrong with it.
    private void LoadReadOnly(string path, Dictionary<string, int> into)
    {
        var kind = SettingsFile.KindOf(path);
        if (kind == SettingsFileKind.Missing)
        {
            return;
        }

        if (kind != SettingsFileKind.Regular)
        {
            _log.Error($"settings file {path} is {SettingsFile.Describe(kind)}, not a regular file: skipped");
            return;
        }

        byte[]? bytes;
        try
        {
            bytes = SettingsFile.ReadBounded(path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            _log.Error($"settings file {path} unreadable, skipped: {e.Message}");
            return;
        }

        if (bytes is null)
        {
            _log.Error($"settings file {path} unreadable, skipped: it is larger than {SettingsFile.MaxBytes / 1024} KB");
            return;
        }

        var (values, problems, understood) = SettingsFile.Parse(bytes);
        if (!understood)
        {
            _log.Error($"settings file {path} unreadable, skipped: {string.Join("; ", problems)}");
            return;
        }

        if (problems.Count > 0)
        {
            _log.Error($"settings file {path} partly unreadable, kept {values.Count} values, skipped: {string.Join("; ", problems)}");
        }

        foreach (var (key, value) in values)
        {
            into[key] = value;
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
        if (SettingsFile.KindOf(path) != SettingsFileKind.Regular)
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
        var kind = SettingsFile.KindOf(_path);
        if (kind is not (SettingsFileKind.Missing or SettingsFileKind.Regular))
        {
            Refuse($"settings file {_path} is now {SettingsFile.Describe(kind)}, not a regular file: it is left alone and settings are kept for this run only");
            return;
        }

        var tmpKind = SettingsFile.KindOf(tmp);
        if (tmpKind is not (SettingsFileKind.Missing or SettingsFileKind.Regular))
        {
            _log.Error($"settings could not be saved, keeping them for this session only: {tmp} is {SettingsFile.Describe(tmpKind)}");
            return;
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
