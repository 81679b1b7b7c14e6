using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace LittleTrains.Platform;

// What a settings path names on disk, checked before the file is opened, renamed or replaced.
internal enum SettingsFileKind
{
    Missing,
    Regular,
    Folder,
    Device,
    Pipe,
    Other,
}

// Reading one settings file: what the path is, a bounded read, and a forgiving parse that keeps every value it can
// understand. A parent may edit the file by hand, so the usual slips (a byte-order mark, a trailing comma, a comment,
// true for 1, 2.0 for 2, a number in quotes) are read as meant; only what cannot be understood is reported.
internal static partial class SettingsFile
{
    // A settings file holds a handful of numbers; anything far larger is not ours and is never read whole.
    public const int MaxBytes = 256 * 1024;

    public static SettingsFileKind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = UnixMode(path);
            if (mode is int m)
            {
                return (m & 0xF000) switch
                {
                    0x8000 => SettingsFileKind.Regular,
                    0x4000 => SettingsFileKind.Folder,
                    0x2000 or 0x6000 => SettingsFileKind.Device,
                    0x1000 => SettingsFileKind.Pipe,
                    _ => SettingsFileKind.Other,
                };
            }
        }

        if (Directory.Exists(path))
        {
            return SettingsFileKind.Folder;
        }

        return File.Exists(path) ? SettingsFileKind.Regular : SettingsFileKind.Missing;
    }

    public static string Describe(SettingsFileKind kind) => kind switch
    {
        SettingsFileKind.Folder => "a folder",
        SettingsFileKind.Device => "a device",
        SettingsFileKind.Pipe => "a named pipe",
        SettingsFileKind.Missing => "missing",
        SettingsFileKind.Regular => "a file",
        _ => "not a regular file",
    };

    // The file's bytes, or null when it is larger than MaxBytes (then only MaxBytes + 1 bytes were read).
    public static byte[]? ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        var buffer = new byte[Math.Min(MaxBytes + 1, Math.Max(stream.CanSeek ? stream.Length + 1 : 4096, 1))];
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length > MaxBytes)
                {
                    return null;
                }

                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, MaxBytes + 1));
            }

            var n = stream.Read(buffer, filled, buffer.Length - filled);
            if (n == 0)
            {
                break;
            }

            filled += n;
        }

        return filled > MaxBytes ? null : buffer[..filled];
    }

    // Every key whose value could be read, and a short note for each thing that could not. Understood is false when
    // nothing in the text reads as settings: not a JSON object, and no "key": number pair either.
    public static (Dictionary<string, int> Values, List<string> Problems, bool Understood) Parse(byte[] bytes)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var problems = new List<string>();
        var text = bytes.AsSpan();
        if (text.StartsWith("\uFEFF"u8))
        {
            text = text[3..];
        }

        try
        {
            using var doc = JsonDocument.Parse(text.ToArray(), new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("the top level is not an object");
                return (values, problems, false);
            }

            foreach (var property in doc.RootElement.EnumerateObject())
            {
                Take(property.Name, property.Value.GetRawText(), values, problems);
            }

            return (values, problems, true);
        }
        catch (JsonException e)
        {
            // Broken as a whole (a missing quote or brace): still take every "key": value pair that reads.
            var decoded = new UTF8Encoding(false, false).GetString(text);
            var pairs = Pair().Matches(decoded);
            foreach (Match m in pairs)
            {
                var key = m.Groups["q"].Success ? Unescape(m.Groups["q"].Value) : m.Groups["k"].Value;
                Take(key, m.Groups["v"].Value.Trim(), values, problems);
            }

            problems.Add($"the file is not valid JSON ({Excerpt(e.Message)})");
            // A file with no readable value at all is not taken for settings (it may not be ours).
            return (values, problems, values.Count > 0);
        }
    }

    private static void Take(string key, string raw, Dictionary<string, int> values, List<string> problems)
    {
        if (TryValue(raw, out var value))
        {
            values[key] = value;
        }
        else
        {
            problems.Add($"\"{Excerpt(key)}\" is not a whole number: {Excerpt(raw)}");
        }
    }

    // A whole number as JSON or in the forms a hand edit leaves: 2, 2.0, 2e0, "2", true, false.
    private static bool TryValue(string raw, out int value)
    {
        value = 0;
        var t = raw.Trim();
        if (t.Length >= 2 && t[0] == '"' && t[^1] == '"')
        {
            t = t[1..^1].Trim();
        }

        switch (t)
        {
            case "true" or "True" or "TRUE":
                value = 1;
                return true;
            case "false" or "False" or "FALSE":
                value = 0;
                return true;
        }

        if (int.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }

        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)
            && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
        {
            value = (int)d;
            return true;
        }

        return false;
    }

    private static string Unescape(string quoted)
    {
        try
        {
            return JsonSerializer.Deserialize<string>("\"" + quoted + "\"") ?? quoted;
        }
        catch (JsonException)
        {
            return quoted;
        }
    }

    // Short and printable, for log lines.
    public static string Excerpt(string text, int max = 60)
    {
        var sb = new StringBuilder(Math.Min(text.Length, max + 1));
        foreach (var c in text)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }

            sb.Append(char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD' ? '?' : c);
        }

        return sb.ToString();
    }

    // "key": value or key: value, the value running to the next comma, brace or line end.
    [GeneratedRegex("""(?:"(?<q>(?:[^"\\\r\n]|\\.)*)"|(?<k>[A-Za-z_][A-Za-z0-9_.-]*))[ \t]*:[ \t]*(?<v>"[^"\r\n]*"|[^,}\]\r\n/]*)""")]
    private static partial Regex Pair();

    // The file type bits of stat(2), through the runtime's own native helper; null when there is nothing to ask
    // about or it cannot be asked (then the path is looked at the plain way).
    private static int? UnixMode(string path)
    {
        try
        {
            var status = new byte[512];
            return Stat(path, status) == 0 ? BitConverter.ToInt32(status, 4) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
