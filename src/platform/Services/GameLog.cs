using System.Globalization;
using System.Text;

namespace LittleTrains.Platform;

// How serious a log line is: Normal lines go to standard output, Error lines to standard error.
public enum LogLevel
{
    Normal,
    Error,
}

// One captured log entry, exactly as the game wrote it.
public readonly record struct LogLine(LogLevel Level, string Text);

// The game's log: console, an optional log file, and an in-memory record of the latest lines
// so tests can check what the game reported. Safe to write from any thread.
public sealed class GameLog
{
    private const int Capacity = 5000;

    private readonly object _gate = new();
    private readonly TextWriter? _out;
    private readonly TextWriter? _err;
    private readonly string? _filePath;
    private readonly LogLine[] _ring = new LogLine[Capacity];
    private int _start;
    private int _count;
    private bool _fileFailureReported;
    // The log's path names something that is not a regular file of its own: no file is written this run.
    private bool _fileOff;

    /// <summary>Size at which the log file is set aside (as "name.old.ext", replacing the one before) and begun anew.</summary>
    public const long DefaultMaxFileBytes = 1_000_000;

    private readonly long _maxFileBytes;
    private long _fileBytes = -1;

    public GameLog(bool console = true, string? filePath = null, long maxFileBytes = DefaultMaxFileBytes)
        : this(console ? Console.Out : null, console ? Console.Error : null, filePath, maxFileBytes)
    {
    }

    // Lets tests watch the console side without swapping the process-wide Console writers.
    internal GameLog(TextWriter? stdout, TextWriter? stderr, string? filePath, long maxFileBytes = DefaultMaxFileBytes)
    {
        _out = stdout;
        _err = stderr;
        _filePath = string.IsNullOrEmpty(filePath) ? null : filePath;
        _maxFileBytes = Math.Max(1024, maxFileBytes);
    }

    /// <summary>Where a full log file is set aside: "log.txt" becomes "log.old.txt".</summary>
    public static string OldFilePath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".old" + Path.GetExtension(path));

    public static GameLog Quiet() => new(null, null, null);

    // The file the log is written to, or null when it goes nowhere on disk.
    public string? FilePath => _filePath;

    // Snapshot of the captured lines, oldest first (at most the latest 5000).
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                var copy = new LogLine[_count];
                for (var i = 0; i < _count; i++)
                {
                    copy[i] = _ring[(_start + i) % Capacity];
                }

                return copy;
            }
        }
    }

    public void Info(string text) => Write(LogLevel.Normal, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Clear()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            _start = 0;
            _count = 0;
        }
    }

    // True when any captured line contains the text.
    public bool Contains(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            for (var i = 0; i < _count; i++)
            {
                if (_ring[(_start + i) % Capacity].Text.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }

            return false;
        }
    }

    // How many captured lines are exactly the text.
    public int Count(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate)
        {
            var n = 0;
            for (var i = 0; i < _count; i++)
            {
                if (string.Equals(_ring[(_start + i) % Capacity].Text, text, StringComparison.Ordinal))
                {
                    n++;
                }
            }

            return n;
        }
    }

    private void Write(LogLevel level, string? text)
    {
        text ??= string.Empty;
        lock (_gate)
        {
            Capture(new LogLine(level, text));

            var console = level == LogLevel.Error ? _err : _out;
            if (console is not null)
            {
                try
                {
                    console.WriteLine(text);
                }
                catch (IOException)
                {
                    // A closed terminal must not stop the game.
                }
                catch (ObjectDisposedException)
                {
                }
            }

            if (_filePath is not null && !_fileOff)
            {
                AppendToFile(level, text);
            }
        }
    }

    private void Capture(LogLine line)
    {
        if (_count < Capacity)
        {
            _ring[(_start + _count) % Capacity] = line;
            _count++;
        }
        else
        {
            _ring[_start] = line;
            _start = (_start + 1) % Capacity;
        }
    }

    private void AppendToFile(LogLevel level, string text)
    {
        var stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", CultureInfo.InvariantCulture);
        var tag = level == LogLevel.Error ? "ERROR" : "INFO";
        // Keep one entry per line in the file even when the text carries line breaks.
        var oneLine = text.Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
        var entry = $"{stamp} {tag} {oneLine}\n";
        try
        {
            // Only a regular file of the log's own folder is opened or rotated: a pipe there would hang the game on
            // its first line, a link would have it write somewhere else.
            if (NotOurs(_filePath!) is { } what)
            {
                GoOnWithoutFile($"log file {_filePath} is {what}, not a regular file: the game runs on without a log file");
                return;
            }

            // Bounded: a file that would grow past its size is set aside (one older file is kept) and begun anew.
            var bytes = Utf8NoBom.GetByteCount(entry);
            if (_fileBytes < 0) _fileBytes = File.Exists(_filePath) ? new FileInfo(_filePath!).Length : 0;
            if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes)
            {
                var old = OldFilePath(_filePath!);
                if (NotOurs(old) is { } oldWhat)
                {
                    GoOnWithoutFile($"the older log file {old} is {oldWhat}, not a regular file, so the log cannot make room: the game runs on without a log file");
                    return;
                }

                File.Move(_filePath!, old, overwrite: true);
                _fileBytes = 0;
            }
            // Opened, written and closed per entry, so every line is on disk before the next one.
            File.AppendAllText(_filePath!, entry, Utf8NoBom);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException
                                      or System.Security.SecurityException or ArgumentException)
        {
            if (!_fileFailureReported)
            {
                _fileFailureReported = true;
                try
                {
                    (_err ?? Console.Error).WriteLine($"log file {_filePath} cannot be written, further failures are not reported: {e.Message}");
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static string? NotOurs(string path) =>
        DiskPath.KindOf(path, followLinks: false) is var kind && kind is DiskPathKind.Missing or DiskPathKind.Regular ? null : DiskPath.Describe(kind);

    // Said once on the console; the lines go on to the console and the in-memory record.
    private void GoOnWithoutFile(string why)
    {
        _fileOff = true;
        try
        {
            (_err ?? Console.Error).WriteLine(why);
        }
        catch (IOException)
        {
        }
    }

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
}
