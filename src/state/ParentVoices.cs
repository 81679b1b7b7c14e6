using System.Text;
using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// A grown-up's own voice for the game's lines: a recording, trimmed of the silence before and after the words and
/// levelled to the loudness of the built-in voices, is kept as "voices/&lt;line id&gt;.wav" beside the settings file
/// and is spoken instead of the built-in line wherever that line plays, in every language. Nothing of it leaves the
/// computer. Without a settings file on disk there is nowhere to keep one, and recording is not offered.
/// </summary>
public sealed class ParentVoices
{
    /// <summary>The loudness of the built-in voice lines: RMS of the whole line, in dBFS.</summary>
    public const double VoiceDb = -18.0;
    /// <summary>No sample of a line above this, in dBFS.</summary>
    public const double VoicePeakDb = -3.0;
    /// <summary>Quieter than this, in dBFS, is silence (or a microphone that hears nothing).</summary>
    public const double SilenceDb = -50.0;
    /// <summary>Kept before the first word and after the last, in seconds.</summary>
    public const double LeadSeconds = 0.02, TailSeconds = 0.15;

    private readonly GameLog _log;
    private readonly Dictionary<string, SoundRef> _recorded = new(StringComparer.Ordinal);

    public ParentVoices(string? folder, GameLog log)
    {
        _log = log;
        Folder = folder;
        if (folder == null || !Directory.Exists(folder)) return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.wav"))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            if (Seconds(file) is { } seconds) _recorded[id] = Clip(id, file, seconds);
        }
        if (_recorded.Count > 0) _log.Info($"own voice: {_recorded.Count} recorded lines in {folder}");
    }

    /// <summary>Where the recordings are kept; null when there is nowhere to keep them.</summary>
    public string? Folder { get; }

    public bool CanKeep => Folder != null;

    public bool Any => _recorded.Count > 0;

    public IReadOnlyCollection<string> Recorded => _recorded.Keys;

    public static ParentVoices? Of(Runtime runtime) => runtime.TryService<ParentVoices>();

    /// <summary>Provides the recordings kept beside the settings file of the run (none when the settings are in memory only).</summary>
    public static ParentVoices Install(Runtime runtime)
    {
        var settings = runtime.TryService<SettingsStore>()?.FilePath;
        var folder = settings == null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(settings))!, "voices");
        var voices = new ParentVoices(folder, runtime.Log);
        runtime.Provide(voices);
        return voices;
    }

    /// <summary>The grown-up's recording of the line <paramref name="id"/>, or null.</summary>
    public SoundRef? For(string id) => _recorded.TryGetValue(id, out var clip) ? clip : null;

    /// <summary>
    /// Keeps what was heard as the line <paramref name="id"/>: trimmed and levelled. False (and nothing kept) when
    /// nothing but silence was heard or there is nowhere to keep it.
    /// </summary>
    public bool Keep(string id, IReadOnlyList<short> heard, int sampleRate)
    {
        if (Folder == null) return false;
        var samples = Level(Trim(ToFloats(heard), sampleRate));
        if (samples.Length < sampleRate / 10)
        {
            _log.Info($"own voice: nothing was heard for {id} ({heard.Count / (double)sampleRate:0.00} s listened to)");
            return false;
        }
        Directory.CreateDirectory(Folder);
        var file = Path.Combine(Folder, id + ".wav");
        var temp = file + ".new";
        File.WriteAllBytes(temp, Wav(samples, sampleRate));
        File.Move(temp, file, overwrite: true);
        _recorded[id] = Clip(id, file, samples.Length / (float)sampleRate);
        _log.Info($"own voice: {id} recorded ({samples.Length / (double)sampleRate:0.00} s)");
        return true;
    }

    /// <summary>Goes back to the built-in voice for the line <paramref name="id"/>.</summary>
    public void Remove(string id)
    {
        if (!_recorded.Remove(id, out var clip)) return;
        TryDelete(clip.File);
        _log.Info($"own voice: {id} back to the built-in voice");
    }

    /// <summary>Removes every recording (start over, without keeping them).</summary>
    public void RemoveAll()
    {
        foreach (var clip in _recorded.Values) TryDelete(clip.File);
        var count = _recorded.Count;
        _recorded.Clear();
        _log.Info($"own voice: {count} recordings removed");
    }

    private void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"own voice: cannot remove {file}: {e.Message}");
        }
    }

    private static SoundRef Clip(string id, string file, float seconds) => new(id, file, seconds, isVoice: true);

    private static float? Seconds(string file)
    {
        try
        {
            return SoundCatalog.WavSeconds(file);
        }
        catch (Exception e) when (e is ContentError or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static float[] ToFloats(IReadOnlyList<short> heard)
    {
        var x = new float[heard.Count];
        for (var i = 0; i < x.Length; i++) x[i] = heard[i] / 32768f;
        return x;
    }

    private static double Db(double rms) => 20 * Math.Log10(Math.Max(rms, 1e-12));

    /// <summary>RMS of each 10 ms of <paramref name="x"/>.</summary>
    private static double[] Windows(float[] x, int rate, out int size)
    {
        size = Math.Max(1, rate / 100);
        var w = new double[(x.Length + size - 1) / size];
        for (var k = 0; k < w.Length; k++)
        {
            double acc = 0;
            var end = Math.Min(x.Length, (k + 1) * size);
            for (var i = k * size; i < end; i++) acc += x[i] * x[i];
            w[k] = Math.Sqrt(acc / Math.Max(1, end - k * size));
        }
        return w;
    }

    /// <summary>
    /// What was heard without the silence before the first word and after the last: a stretch is silence when it is
    /// 20 dB under the loudest 10 ms, or under <see cref="SilenceDb"/>; <see cref="LeadSeconds"/> and
    /// <see cref="TailSeconds"/> are kept around the words. Empty when all of it is silence.
    /// </summary>
    public static float[] Trim(float[] x, int rate)
    {
        if (x.Length == 0) return x;
        var w = Windows(x, rate, out var size);
        var loudest = w.Max();
        if (Db(loudest) < SilenceDb) return Array.Empty<float>();
        var floor = Math.Max(loudest / 10, Math.Pow(10, SilenceDb / 20));
        var first = Array.FindIndex(w, v => v >= floor);
        var last = Array.FindLastIndex(w, v => v >= floor);
        var start = Math.Max(0, first * size - (int)(LeadSeconds * rate));
        var end = Math.Min(x.Length, (last + 1) * size + (int)(TailSeconds * rate));
        return x[start..end];
    }

    /// <summary>A line brought to the voices' loudness (<see cref="VoiceDb"/> RMS), its odd loud peak rounded off under <see cref="VoicePeakDb"/>.</summary>
    public static float[] Level(float[] x)
    {
        if (x.Length == 0) return x;
        var ceiling = (float)Math.Pow(10, VoicePeakDb / 20);
        var y = (float[])x.Clone();
        // As the built-in lines are made: to the mark, round off the peaks, a few times over, so both marks hold.
        for (var pass = 0; pass < 3; pass++)
        {
            double acc = 0;
            foreach (var v in y) acc += v * v;
            var gain = (float)Math.Pow(10, (VoiceDb - Db(Math.Sqrt(acc / y.Length))) / 20);
            for (var i = 0; i < y.Length; i++) y[i] = SoftLimit(y[i] * gain, ceiling);
        }
        return y;
    }

    private static float SoftLimit(float v, float ceiling)
    {
        var knee = 0.85f * ceiling;
        var a = MathF.Abs(v);
        if (a <= knee) return v;
        var room = ceiling - knee;
        a = knee + room * MathF.Tanh((a - knee) / room);
        return v > 0 ? a : -a;
    }

    /// <summary>A 16-bit mono PCM WAV file of <paramref name="samples"/>.</summary>
    public static byte[] Wav(float[] samples, int rate)
    {
        using var m = new MemoryStream();
        using var w = new BinaryWriter(m, Encoding.ASCII);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(36 + samples.Length * 2);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(samples.Length * 2);
        foreach (var v in samples) w.Write((short)Math.Clamp(MathF.Round(v * 32767f), -32768f, 32767f));
        w.Flush();
        return m.ToArray();
    }
}
