using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using System.Text;
using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>
/// Rasterized pictures kept on disk between runs, so a second start and a scene seen before skip the SVG renderer.
/// An entry is named by a hash of everything its pixels depend on (the SVG file's bytes, the colour replacements,
/// the size and this format's version), so art that changes is simply a new entry. Each file repeats that key and its
/// size in a header and holds the pixels compressed with a checksum; a file that is short, damaged or for another key
/// is deleted and the picture rasterized again. The folder never holds more than its bound: the least recently
/// used entries go first. Files are written aside and renamed, so a reader (another copy of the game too) never
/// sees half an entry. Safe to use from several threads.
/// </summary>
public sealed class RasterStore
{
    /// <summary>Changes whenever the pixels made for the same SVG could differ (renderer, layout of the file).</summary>
    public const int FormatVersion = 1;
    public const string Extension = ".raster";
    public const string FolderVariable = "LITTLETRAINS_CACHE";
    public const long DefaultBoundBytes = 48L * 1024 * 1024;
    private static readonly byte[] Magic = "LTRS"u8.ToArray();
    private const int HeaderBytes = 4 + 4 + 4 + 4 + 32 + 4;

    private readonly GameLog _log;
    private readonly object _gate = new();
    private readonly Dictionary<string, (long Bytes, long Used)> _index = new(StringComparer.Ordinal);
    private long _total;
    private long _clock;
    private bool _indexed;
    private bool _broken;
    private int _writing;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Raster> _preloaded = new(StringComparer.Ordinal);
    private List<(string Key, int W, int H)>? _recording;

    public RasterStore(string folder, GameLog log, long boundBytes = DefaultBoundBytes)
    {
        Folder = folder;
        _log = log;
        BoundBytes = boundBytes;
    }

    public string Folder { get; }
    public long BoundBytes { get; }

    /// <summary>Entries read back and entries written in this run (for the log and the bench).</summary>
    public int Hits => _hits;
    public int Writes => _writes;
    private int _hits, _writes;

    /// <summary>Bytes of the entries in the folder, as this store knows them.</summary>
    public long TotalBytes
    {
        get { lock (_gate) { EnsureIndex(); return _total; } }
    }

    /// <summary>
    /// The user's cache folder for the game: LITTLETRAINS_CACHE when set; else $XDG_CACHE_HOME or ~/.cache on Linux,
    /// ~/Library/Caches on macOS, the local application data folder on Windows; "rasters" inside "LittleTrains".
    /// Null with LITTLETRAINS_CACHE=off or when there is no such folder (the game then rasterizes every time).
    /// </summary>
    public static string? DefaultFolder()
    {
        var set = Environment.GetEnvironmentVariable(FolderVariable);
        if (string.Equals(set, "off", StringComparison.OrdinalIgnoreCase)) return null;
        if (!string.IsNullOrWhiteSpace(set)) return Path.GetFullPath(set);
        string? root;
        if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        else if (OperatingSystem.IsMacOS()) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Caches");
        else
        {
            root = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrWhiteSpace(root) || !Path.IsPathRooted(root))
            {
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".cache");
            }
        }
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "LittleTrains", "rasters");
    }

    /// <summary>True when the folder holds no entry (a first run, or the cache was cleared) or there is no folder.</summary>
    public static bool LooksEmpty(string? folder)
    {
        if (folder == null) return true;
        try
        {
            return !Directory.Exists(folder) || !Directory.EnumerateFiles(folder, "*" + Extension).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    /// <summary>
    /// The key of a picture: its SVG bytes, its colour replacements (in any order) and its pixel size. Two 128-bit
    /// hashes with different seeds make its 32 bytes: nothing here guards against a made-up file, only against
    /// pictures that differ, and a fast hash keeps the system's cryptography library out of the game's start.
    /// </summary>
    public static string Key(ReadOnlySpan<byte> svg, IReadOnlyDictionary<string, string> recolour, int width, int height)
    {
        var text = new StringBuilder();
        foreach (var (from, to) in recolour.OrderBy(p => p.Key, StringComparer.OrdinalIgnoreCase))
            text.Append('\n').Append(from.ToUpperInvariant()).Append('=').Append(to);
        var colours = Encoding.UTF8.GetBytes(text.ToString());
        Span<byte> head = stackalloc byte[16];
        BinaryPrimitives.WriteInt32LittleEndian(head, FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(head[4..], width);
        BinaryPrimitives.WriteInt32LittleEndian(head[8..], height);
        BinaryPrimitives.WriteInt32LittleEndian(head[12..], svg.Length);
        Span<byte> key = stackalloc byte[32];
        for (var half = 0; half < 2; half++)
        {
            var h = new XxHash128(seed: half == 0 ? 0x4C54_5253 : 0x7261_7374);
            h.Append(head);
            h.Append(svg);
            h.Append(colours);
            h.GetCurrentHash(key.Slice(half * 16, 16));
        }
        return Convert.ToHexStringLower(key);
    }

    /// <summary>
    /// Makes one key on a worker while the window opens: the hashing library is loaded and its code made ready here
    /// (tens of milliseconds the first time), not on the window's thread when the first scene's pictures are looked up.
    /// </summary>
    public static void WarmUp() => Key(ReadOnlySpan<byte>.Empty, new Dictionary<string, string> { ["#000000"] = "#FFFFFF" }, 1, 1);

    private string PathOf(string key) => Path.Combine(Folder, key + Extension);

    /// <summary>The stored picture of this key at this size, or null (missing, unreadable, or not what it claims: then deleted).</summary>
    public Raster? TryLoad(string key, int width, int height)
    {
        if (_broken) return null;
        Record(key, width, height);
        if (_preloaded.TryRemove(key, out var early) && early.Width == width && early.Height == height) return early;
        return Read(key, width, height);
    }

    private Raster? Read(string key, int width, int height)
    {
        var path = PathOf(key);
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var raster = Decode(file, key, width, height);
        if (raster == null)
        {
            Forget(key, delete: true);
            return null;
        }
        Interlocked.Increment(ref _hits);
        Touch(key, file.LongLength);
        try
        {
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow); // recently used, for the next run's order too
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return raster;
    }

    private static Raster? Decode(byte[] file, string key, int width, int height)
    {
        if (file.Length < HeaderBytes || !file.AsSpan(0, 4).SequenceEqual(Magic)) return null;
        var s = file.AsSpan();
        if (BinaryPrimitives.ReadInt32LittleEndian(s[4..]) != FormatVersion) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(s[8..]) != width || BinaryPrimitives.ReadInt32LittleEndian(s[12..]) != height) return null;
        if (!s.Slice(16, 32).SequenceEqual(Convert.FromHexString(key))) return null;
        var packed = BinaryPrimitives.ReadInt32LittleEndian(s[48..]);
        if (packed != file.Length - HeaderBytes) return null;
        var length = width * height * 4;
        var pixels = GC.AllocateUninitializedArray<byte>(length);
        try
        {
            // The zlib stream carries a checksum of the pixels: a damaged entry fails here or comes out short.
            using var z = new ZLibStream(new MemoryStream(file, HeaderBytes, packed, writable: false), CompressionMode.Decompress);
            var read = 0;
            while (read < length)
            {
                var n = z.Read(pixels, read, length - read);
                if (n == 0) return null;
                read += n;
            }
            if (z.ReadByte() != -1) return null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
        return new Raster(width, height, pixels);
    }

    /// <summary>Writes the picture under its key on a worker thread; the raster's pixels must not change meanwhile.</summary>
    public void SaveLater(string key, Raster raster)
    {
        if (_broken) return;
        Record(key, raster.Width, raster.Height);
        var pixels = raster.Pixels;
        int w = raster.Width, h = raster.Height;
        Interlocked.Increment(ref _writing);
        Task.Run(() =>
        {
            try
            {
                Save(key, w, h, pixels);
            }
            finally
            {
                Interlocked.Decrement(ref _writing);
            }
        });
    }

    // ---- What a scene used, so the next start can read it back while its window opens.

    private void Record(string key, int w, int h)
    {
        lock (_gate) _recording?.Add((key, w, h));
    }

    /// <summary>The name of the list of pictures a start scene drew first, at a window size.</summary>
    public static string StartList(int scene, int width, int height) => $"start-{scene}-{width}x{height}";

    /// <summary>Starts noting the entries read or written (for <see cref="WriteList"/>).</summary>
    public void BeginList()
    {
        lock (_gate) _recording = new List<(string, int, int)>();
    }

    /// <summary>
    /// Saves the entries noted since <see cref="BeginList"/> under a name (the start scene at a window size, say): the
    /// list is the one noted up to this call, written on a worker (<see cref="Flush"/> waits for it too).
    /// </summary>
    public void WriteList(string name)
    {
        List<(string Key, int W, int H)>? list;
        lock (_gate)
        {
            list = _recording;
            _recording = null;
        }
        if (list == null || list.Count == 0 || _broken) return;
        var path = Path.Combine(Folder, name + ".list");
        Interlocked.Increment(ref _writing);
        Task.Run(() =>
        {
            var tmp = $"{path}.{Environment.ProcessId}.part";
            try
            {
                Directory.CreateDirectory(Folder);
                File.WriteAllLines(tmp, list.Distinct().Select(e => $"{e.Key} {e.W} {e.H}"));
                File.Move(tmp, path, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                TryDelete(tmp);
            }
            finally
            {
                Interlocked.Decrement(ref _writing);
            }
        });
    }

    /// <summary>
    /// Reads the entries of a saved list into memory, in parallel (call it on a worker while the window opens); the
    /// next <see cref="TryLoad"/> of each is then instant. A list that is missing or out of date costs nothing else.
    /// <paramref name="ready"/> is given each raster read, on the worker that read it (the rest of its readying).
    /// </summary>
    public void ReadListAhead(string name, Action<Raster>? ready = null)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(Path.Combine(Folder, name + ".list"));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var wanted = new List<(string Key, int W, int H)>();
        foreach (var line in lines)
        {
            var p = line.Split(' ');
            if (p.Length == 3 && p[0].Length == 64 && p[0].All(Uri.IsHexDigit) && int.TryParse(p[1], out var w) && int.TryParse(p[2], out var h) && w > 0 && h > 0 && w <= 4096 && h <= 4096)
                wanted.Add((p[0], w, h));
        }
        Parallel.ForEach(wanted, e =>
        {
            if (_readAheadOver) return;
            var r = Read(e.Key, e.W, e.H);
            if (r == null) return;
            ready?.Invoke(r);
            lock (_gate)
                if (!_readAheadOver) _preloaded[e.Key] = r;
        });
    }

    private volatile bool _readAheadOver;

    /// <summary>Lets go of what was read ahead and not asked for; anything read later is not kept.</summary>
    public void DropReadAhead()
    {
        lock (_gate) _readAheadOver = true;
        _preloaded.Clear();
    }

    /// <summary>Waits until the writes asked for so far are on disk (tests, and the game closing).</summary>
    public void Flush(int timeoutMs = 5000)
    {
        var until = Environment.TickCount64 + timeoutMs;
        while (Volatile.Read(ref _writing) > 0 && Environment.TickCount64 < until) Thread.Sleep(2);
    }

    private void Save(string key, int w, int h, byte[] pixels)
    {
        var path = PathOf(key);
        var tmp = $"{path}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}.part";
        try
        {
            Directory.CreateDirectory(Folder);
            var packed = new MemoryStream(w * h / 4 + 1024);
            using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(pixels, 0, w * h * 4);
            var header = new byte[HeaderBytes];
            Magic.CopyTo(header, 0);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(4), FormatVersion);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(8), w);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(12), h);
            Convert.FromHexString(key).CopyTo(header, 16);
            BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(48), (int)packed.Length);
            var size = HeaderBytes + packed.Length;
            if (size > BoundBytes) return; // a picture bigger than the whole cache is not kept
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                f.Write(header);
                packed.Position = 0;
                packed.CopyTo(f);
            }
            File.Move(tmp, path, overwrite: true);
            Interlocked.Increment(ref _writes);
            lock (_gate)
            {
                EnsureIndex();
                if (_index.Remove(key, out var old)) _total -= old.Bytes;
                _index[key] = (size, ++_clock);
                _total += size;
                Prune();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            if (!_broken)
            {
                _broken = true;
                _log.Info($"raster cache off for this run ({Folder}: {e.Message})");
            }
        }
    }

    private void Touch(string key, long bytes)
    {
        lock (_gate)
        {
            EnsureIndex();
            if (_index.Remove(key, out var old)) _total -= old.Bytes;
            _index[key] = (bytes, ++_clock);
            _total += bytes;
        }
    }

    private void Forget(string key, bool delete)
    {
        lock (_gate)
        {
            EnsureIndex();
            if (_index.Remove(key, out var old)) _total -= old.Bytes;
        }
        if (delete) TryDelete(PathOf(key));
    }

    // What is on disk when this run first looks: older files (by their time) count as less recently used.
    private void EnsureIndex()
    {
        if (_indexed) return;
        _indexed = true;
        try
        {
            if (!Directory.Exists(Folder)) return;
            var files = new DirectoryInfo(Folder).GetFiles("*" + Extension).OrderBy(f => f.LastWriteTimeUtc).ToList();
            foreach (var f in files)
            {
                _index[Path.GetFileNameWithoutExtension(f.Name)] = (f.Length, ++_clock);
                _total += f.Length;
            }
            Prune();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Prune()
    {
        if (_total <= BoundBytes) return;
        foreach (var (key, entry) in _index.OrderBy(p => p.Value.Used).ToList())
        {
            if (_total <= BoundBytes) break;
            _index.Remove(key);
            _total -= entry.Bytes;
            TryDelete(PathOf(key));
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
