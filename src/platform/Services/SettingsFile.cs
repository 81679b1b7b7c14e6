using System.Globalization;
using System.Text;

namespace LittleTrains.Platform;

// Reading one settings file: a bounded read and a forgiving parse that keeps every value it can understand. A parent
// may edit the file by hand, so the usual slips (a byte-order mark, a trailing comma, a comment, a missing comma or
// colon, single quotes, true for 1, 2.0 for 2, a number in quotes) are read as meant, and a file saved in another
// encoding is still read; only what cannot be understood is reported, and it costs only itself.
internal static class SettingsFile
{
    // A settings file holds a handful of numbers; anything far larger is not ours and is never read whole.
    public const int MaxBytes = 256 * 1024;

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

    // Every key whose value could be read, and a short note in plain words for each thing that could not. Understood
    // is false when nothing in the text reads as settings: then it is most likely not a settings file at all.
    public static (Dictionary<string, int> Values, List<string> Problems, bool Understood) Parse(byte[] bytes)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var problems = new List<string>();
        var text = Decode(bytes, problems);
        var braced = new PairReader(text, values, problems).Read(out var clean);
        return (values, problems, values.Count > 0 || (braced && clean));
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The file as text. It should be UTF-8; a file another editor saved as UTF-16 (with its mark) is read as such, and
    // one saved in a one-byte code page (a school's Latin-1 file with an accented letter) is read byte by byte, with a
    // note: its plain letters and figures are right, accented letters may not be.
    private static string Decode(byte[] bytes, List<string> problems)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xFE])) return Encoding.Unicode.GetString(span[2..]);
        if (span.StartsWith((ReadOnlySpan<byte>)[0xFE, 0xFF])) return Encoding.BigEndianUnicode.GetString(span[2..]);
        if (span.StartsWith("\uFEFF"u8)) span = span[3..];
        try
        {
            return StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            problems.Add("the file is not saved as UTF-8 text, so it was read letter by letter as Latin-1 (letters with accents may be wrong)");
            return Encoding.Latin1.GetString(span);
        }
    }

    private enum Tok
    {
        Open,
        Close,
        OpenList,
        CloseList,
        Colon,
        Comma,
        Text,
        Word,
    }

    // One piece of the file: its kind, where it is in the text, and for a quoted text its letters.
    private readonly record struct Token(Tok Kind, int Start, int End, string Value);

    // Reads "key": value pairs the way a person means them. Beside JSON it takes what a hand edit leaves: comments
    // (//, /* */, #), trailing commas, a semicolon or nothing for a comma, = or nothing for the colon after a quoted
    // key, single quotes, keys without quotes, no braces at all. What cannot be read costs only itself.
    private sealed class PairReader
    {
        private readonly string _text;
        private readonly Dictionary<string, int> _values;
        private readonly List<string> _problems;
        private readonly List<Token> _tokens = new();
        private int _p;

        public PairReader(string text, Dictionary<string, int> values, List<string> problems)
        {
            _text = text;
            _values = values;
            _problems = problems;
        }

        // True when the pairs sit in braces; clean when nothing at all was left out.
        public bool Read(out bool clean)
        {
            var before = _problems.Count;
            Split();
            var braced = _tokens.Count > 0 && _tokens[0].Kind == Tok.Open;
            _p = braced ? 1 : 0;
            var closed = false;
            var after = false;
            var stray = -1;
            while (_p < _tokens.Count)
            {
                var t = _tokens[_p];
                if (closed && !after)
                {
                    after = true;
                    _problems.Add("there is more text after the closing brace");
                }

                if (t.Kind == Tok.Comma)
                {
                    _p++;
                    continue;
                }

                if (t.Kind == Tok.Close && braced && !closed)
                {
                    Stray(ref stray, t.Start);
                    closed = true;
                    _p++;
                    continue;
                }

                if (IsKey(t))
                {
                    Stray(ref stray, t.Start);
                    Pair();
                    continue;
                }

                // Something where a key belongs: remembered, and said once with whatever follows it.
                if (stray < 0) stray = t.Start;
                _p = t.Kind is Tok.Open or Tok.OpenList ? GroupEnd(_p) + 1 : _p + 1;
            }

            Stray(ref stray, _text.Length);
            if (braced && !closed) _problems.Add("the file ends before its closing brace }");
            clean = _problems.Count == before;
            return braced;
        }

        private void Stray(ref int from, int to)
        {
            if (from < 0) return;
            _problems.Add($"this could not be read: {Excerpt(_text[from..to].Trim())}");
            from = -1;
        }

        private bool IsKey(Token t) =>
            t.Kind == Tok.Text
            || (t.Kind == Tok.Word && (char.IsLetter(_text[t.Start]) || _text[t.Start] == '_') && At(_p + 1) == Tok.Colon);

        private Tok? At(int i) => i < _tokens.Count ? _tokens[i].Kind : null;

        private void Pair()
        {
            var keyToken = _tokens[_p];
            var key = keyToken.Kind == Tok.Text ? keyToken.Value : _text[keyToken.Start..keyToken.End];
            _p++;
            if (At(_p) == Tok.Colon)
            {
                _p++;
            }
            else if (!(At(_p) is Tok.Word or Tok.Open or Tok.OpenList || (At(_p) == Tok.Text && At(_p + 1) != Tok.Colon)))
            {
                // A quoted word with no value after it: a key whose value is missing.
                _problems.Add($"\"{Excerpt(key)}\" has no value");
                return;
            }

            if (_p >= _tokens.Count || _tokens[_p].Kind is Tok.Colon or Tok.Comma or Tok.Close or Tok.CloseList)
            {
                _problems.Add($"\"{Excerpt(key)}\" has no value");
                return;
            }

            var v = _tokens[_p];
            if (v.Kind is Tok.Open or Tok.OpenList)
            {
                var end = GroupEnd(_p);
                var last = end < _tokens.Count ? _tokens[end].End : _text.Length;
                _problems.Add($"\"{Excerpt(key)}\" is not a whole number: {Excerpt(_text[v.Start..last])}");
                _p = end + 1;
                return;
            }

            _p++;
            var raw = v.Kind == Tok.Text ? v.Value : _text[v.Start..v.End];
            if (TryValue(raw, out var value)) _values[key] = value;
            else _problems.Add($"\"{Excerpt(key)}\" is not a whole number: {Excerpt(_text[v.Start..v.End])}");
        }

        // The index of the token that closes the group opened at i (or the last token when it is never closed).
        private int GroupEnd(int i)
        {
            var depth = 0;
            for (; i < _tokens.Count; i++)
            {
                var k = _tokens[i].Kind;
                if (k is Tok.Open or Tok.OpenList) depth++;
                else if (k is Tok.Close or Tok.CloseList && --depth == 0) return i;
            }

            return _tokens.Count - 1;
        }

        private void Split()
        {
            var t = _text;
            var i = 0;
            while (i < t.Length)
            {
                var c = t[i];
                var next = i + 1 < t.Length ? t[i + 1] : '\0';
                if (char.IsWhiteSpace(c) || c == '\0' || c == '\uFEFF')
                {
                    i++;
                }
                else if (c == '#' || (c == '/' && next == '/'))
                {
                    while (i < t.Length && t[i] != '\n') i++;
                }
                else if (c == '/' && next == '*')
                {
                    var end = t.IndexOf("*/", i + 2, StringComparison.Ordinal);
                    if (end < 0) _problems.Add("a comment /* is never closed with */, so the rest of the file was not read");
                    i = end < 0 ? t.Length : end + 2;
                }
                else if (Punctuation(c) is { } kind)
                {
                    _tokens.Add(new Token(kind, i, i + 1, ""));
                    i++;
                }
                else if (c is '"' or '\'')
                {
                    i = Quoted(i, c);
                }
                else
                {
                    var start = i;
                    while (i < t.Length && !char.IsWhiteSpace(t[i]) && t[i] != '\0' && Punctuation(t[i]) == null && t[i] is not ('"' or '\''))
                    {
                        if (t[i] == '/' && i + 1 < t.Length && t[i + 1] is '/' or '*') break;
                        i++;
                    }

                    _tokens.Add(new Token(Tok.Word, start, i, ""));
                }
            }
        }

        private static Tok? Punctuation(char c) => c switch
        {
            '{' => Tok.Open,
            '}' => Tok.Close,
            '[' => Tok.OpenList,
            ']' => Tok.CloseList,
            ':' or '=' => Tok.Colon,
            ',' or ';' => Tok.Comma,
            _ => null,
        };

        // A text in double or single quotes, with JSON's escapes. A quote never closed on its line is a slip: the
        // quote alone is skipped and what follows is read as it stands.
        private int Quoted(int start, char quote)
        {
            var t = _text;
            var sb = new StringBuilder();
            var i = start + 1;
            while (i < t.Length && t[i] != quote && t[i] != '\n')
            {
                if (t[i] == '\\' && i + 1 < t.Length)
                {
                    i++;
                    switch (t[i])
                    {
                        case 'n': sb.Append('\n'); break;
                        case 't': sb.Append('\t'); break;
                        case 'r': sb.Append('\r'); break;
                        case 'b': sb.Append('\b'); break;
                        case 'f': sb.Append('\f'); break;
                        case 'u' when i + 4 < t.Length && int.TryParse(t.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var code):
                            sb.Append((char)code);
                            i += 4;
                            break;
                        default: sb.Append(t[i]); break;
                    }
                }
                else
                {
                    sb.Append(t[i]);
                }

                i++;
            }

            if (i >= t.Length || t[i] != quote)
            {
                _problems.Add($"a closing quote is missing: {Excerpt(t[start..i].Trim())}");
                return start + 1;
            }

            _tokens.Add(new Token(Tok.Text, start, i + 1, sb.ToString()));
            return i + 1;
        }
    }

    // A whole number as JSON or in the forms a hand edit leaves: 2, 2.0, 2e0, "2", true, false.
    private static bool TryValue(string raw, out int value)
    {
        value = 0;
        var t = raw.Trim();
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

        value = 0;
        return false;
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
}
