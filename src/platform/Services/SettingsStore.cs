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
    public static string DefaultPath() =>
        Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "LittleTrains",
            "settings.json");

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
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            SetAside(path, e.Message);
            return;
        }

        if (!TryParse(bytes, out var parsed, out var reason))
        {
            SetAside(path, reason);
            return;
        }

        foreach (var (key, value) in parsed)
        {
            _values[key] = value;
        }
    }

    // A layer the game only reads: nothing is moved or rewritten, whatever is wrong with it.
    private void LoadReadOnly(string path, Dictionary<string, int> into)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }

            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            _log.Error($"settings file {path} unreadable, skipped: {e.Message}");
            return;
        }

        if (!TryParse(bytes, out var parsed, out var reason))
        {
            _log.Error($"settings file {path} unreadable, skipped: {reason}");
            return;
        }

        foreach (var (key, value) in parsed)
        {
            into[key] = value;
        }
    }

    private static bool TryParse(byte[] bytes, out Dictionary<string, int> values, out string reason)
    {
        values = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the top level is not an object";
                return false;
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Value.ValueKind != JsonValueKind.Number || !property.Value.TryGetInt32(out var value))
                {
                    reason = $"the value of \"{property.Name}\" is not a whole number";
                    return false;
                }

                values[property.Name] = value;
            }

            reason = string.Empty;
            return true;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return false;
        }
    }

    // Moves a damaged file out of the way so the next write starts a fresh one, keeping
    // the old bytes for anyone who wants to look at them.
    private void SetAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || Directory.Exists(aside); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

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
        if (_path is null)
        {
            return;
        }

        var tmp = _path + ".tmp";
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
