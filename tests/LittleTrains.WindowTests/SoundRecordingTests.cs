/*
 * Starts the game in its own process with OpenAL Soft writing to a wave file, waits for it to
 * exit, and only then reads that file and the greeting's own clip. Both are brought to 11025 Hz,
 * where Find slides the greeting along the recording to locate it. The offset found is scaled back
 * to 44100 Hz and splits the recording into voice over music and music alone, whose levels RmsDb
 * compares. The later checks therefore mean something only once the likeness check has passed.
 */
using System.Diagnostics;
using LittleTrains.Platform;
using Xunit;
using Xunit.Abstractions;

namespace LittleTrains.WindowTests;

/// <summary>
/// What a child hears from the menu, recorded from the window's real sound output (OpenAL's wave-file device): the
/// greeting is our voice line, it stands about 12 dB over the music, and nothing clips.
/// </summary>
public sealed class SoundRecordingTests : WindowTest
{
    public SoundRecordingTests(ITestOutputHelper output) : base(output, "lt-rec") { }

    [WindowFact]
    public void The_menu_greets_in_the_game_voice_over_the_music_about_12_dB_under_it()
    {
        var wav = Path.Combine(Dir.FullName, "heard.wav");
        var conf = Path.Combine(Dir.FullName, "alsoft.conf");
        // Mono and int16 are what Pcm16 insists on, and 44100 is the rate asserted below, so these
        // settings and those checks must change together.
        File.WriteAllText(conf, $"[general]\nchannels = mono\nfrequency = 44100\nsample-type = int16\n[wave]\nfile = {wav}\n");
        var env = new Dictionary<string, string?> { ["ALSOFT_DRIVERS"] = "wave", ["ALSOFT_CONF"] = conf };
        using (var host = new HostProcess(Dir.FullName, env, "--scene", "0", "--windowed", "640x400", "--screenshot", Path.Combine(Dir.FullName, "s.png"), "--after", "5.5"))
        {
            var code = host.WaitForExit(WindowSession.Deadline);
            Assert.True(code == 0, host.Output);
        }

        var heard = Pcm16(wav, out var rate);
        Assert.Equal(44100, rate);
        var greeting = Pcm16(Path.Combine(GameContent.FindContentDir(), "sounds", "hello.wav"), out var lineRate);
        Assert.True(heard.Length > rate * 5, $"only {heard.Length / (double)rate:0.0} s were recorded");

        // Where in the recording the greeting lies, and how alike the two are there (1 = the very same sound).
        var (at, likeness) = Find(Decimate(heard, rate / 11025), Decimate(Upsample(greeting, 44100 / lineRate), 4));
        Out.WriteLine($"greeting found at {at / 11025.0:0.00} s, likeness {likeness:0.00}");
        Assert.True(likeness > 0.8, $"the menu's sound does not hold the greeting line (likeness {likeness:0.00})");

        // One step at 11025 Hz is four samples at 44100 Hz, so an offset of 2000 there is sample
        // 8000 here.
        var start = at * 4;
        var lineEnd = start + greeting.Length * (44100 / lineRate);
        var voiceDb = RmsDb(heard, start, lineEnd);
        // Starts half a second after the line and stops a quarter second before the end, so
        // neither the music's return to full level nor the closing moments count.
        var musicDb = RmsDb(heard, lineEnd + rate / 2, heard.Length - rate / 4);
        // The cast comes before Abs because Math.Abs throws on the short -32768.
        var peakDb = 20 * Math.Log10(heard.Max(v => Math.Abs((double)v)) / 32768.0);
        Out.WriteLine($"voice over music {voiceDb:0.0} dB RMS, music alone {musicDb:0.0} dB RMS, peak {peakDb:0.0} dBFS");
        Assert.InRange(voiceDb - musicDb, 10.0, 14.0);
        // -0.1 dB is a sample value of about 32393, so a single sample at full scale fails this.
        Assert.True(peakDb < -0.1, $"the mix clips (peak {peakDb:0.00} dBFS)");
    }

    private static short[] Pcm16(string path, out int rate)
    {
        var bytes = File.ReadAllBytes(path);
        rate = 0;
        // Chunks begin after the 12-byte RIFF header, each with a four-letter id, a four-byte size
        // and then its body.
        for (var pos = 12; pos + 8 <= bytes.Length;)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                Assert.Equal(1, BitConverter.ToUInt16(bytes, pos + 10)); // one channel
                rate = BitConverter.ToInt32(bytes, pos + 12);
                Assert.Equal(16, BitConverter.ToUInt16(bytes, pos + 22));
            }
            if (id == "data")
            {
                // A recording still being written may say less (or more) than it holds.
                var n = (Math.Min(size < 0 ? int.MaxValue : size, bytes.Length - pos - 8)) / 2;
                // A size that reads as negative takes the rest of the file, and halving the byte
                // count drops an odd last byte.
                var s = new short[n];
                Buffer.BlockCopy(bytes, pos + 8, s, 0, n * 2);
                return s;
            }
            // Chunk bodies are padded to an even length: a size of 5 moves on by 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data");
    }

    /// <summary>
    /// Draws a straight line between neighbouring samples, falling towards zero after the last: 10,
    /// 20 by 2 gives 10, 15, 20, 10.
    /// </summary>
    private static float[] Upsample(short[] s, int factor)
    {
        var o = new float[s.Length * factor];
        for (var i = 0; i < o.Length; i++)
        {
            var k = i / factor;
            var t = (i % factor) / (float)factor;
            o[i] = s[k] * (1 - t) + (k + 1 < s.Length ? s[k + 1] : 0) * t;
        }
        return o;
    }

    private static float[] Decimate(short[] s, int factor) => Decimate(s.Select(v => (float)v).ToArray(), factor);

    /// <summary>
    /// Averages each group of samples and drops an incomplete last group: 1, 3, 5, 7, 9 by 2 gives
    /// 2, 6.
    /// </summary>
    private static float[] Decimate(float[] s, int factor)
    {
        var o = new float[s.Length / factor];
        for (var i = 0; i < o.Length; i++)
        {
            float sum = 0;
            for (var k = 0; k < factor; k++) sum += s[i * factor + k];
            o[i] = sum / factor;
        }
        return o;
    }

    // The offset where the line matches the recording best, and the normalised correlation there.
    private static (int At, double Likeness) Find(float[] recording, float[] line)
    {
        double lineNorm = Math.Sqrt(line.Sum(v => (double)v * v));
        // Stays at zero likeness if the recording is shorter than the line or nothing correlates
        // positively, which the caller's 0.8 limit rejects.
        var best = (0, 0.0);
        for (var lag = 0; lag + line.Length <= recording.Length && lag < 11025 * 2; lag++)
        {
            double dot = 0, norm = 0;
            for (var i = 0; i < line.Length; i++)
            {
                double r = recording[lag + i];
                dot += r * line[i];
                norm += r * r;
            }
            // Dividing by both norms cancels loudness, so only the shape counts; the tiny term
            // keeps a silent stretch at 0 instead of NaN.
            var c = dot / (lineNorm * Math.Sqrt(norm) + 1e-9);
            if (c > best.Item2) best = (lag, c);
        }
        return best;
    }

    /// <summary>
    /// Ten times the log of the mean square equals twenty times the log of the RMS: a steady 16384
    /// gives about -6 dB. An empty range gives minus infinity, not a division by zero.
    /// </summary>
    private static double RmsDb(short[] s, int from, int to)
    {
        double sum = 0;
        for (var i = from; i < to; i++) sum += (double)s[i] * s[i];
        return 10 * Math.Log10(sum / Math.Max(1, to - from) / (32768.0 * 32768.0));
    }
}
