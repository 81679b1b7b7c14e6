using System.Text;
using LittleTrains.Platform;

namespace LittleTrains.TestKit;

/// <summary>
/// A microphone that hears a WAV file (16-bit mono): from <see cref="Start"/> on, each <see cref="Take"/> gives what
/// the file holds up to the game time passed since, as a real device gives what it heard; after the file's end,
/// silence. <see cref="Available"/> false stands for a computer without a microphone.
/// </summary>
public sealed class WavMicrophone : IVoiceCapture
{
    private readonly Runtime _runtime;
    private readonly short[] _samples;
    private double _startedAt;
    private long _given;
    private bool _listening;

    /// <param name="wavFile">What it hears; none stands for a computer without a microphone.</param>
    public WavMicrophone(Runtime runtime, string? wavFile)
    {
        _runtime = runtime;
        (_samples, SampleRate) = wavFile == null ? (Array.Empty<short>(), 22050) : Read(wavFile);
        Available = wavFile != null;
    }

    public bool Available { get; set; }

    public int SampleRate { get; }

    public int Starts { get; private set; }

    public bool Listening => _listening;

    public void Start()
    {
        _listening = true;
        _startedAt = _runtime.Clock.Time;
        _given = 0;
        Starts++;
    }

    public void Take(List<short> into)
    {
        if (!_listening) return;
        var upTo = (long)((_runtime.Clock.Time - _startedAt) * SampleRate);
        for (; _given < upTo; _given++) into.Add(_given < _samples.Length ? _samples[_given] : (short)0);
    }

    public void Stop() => _listening = false;

    /// <summary>The samples and rate of a 16-bit mono PCM WAV file.</summary>
    public static (short[] Samples, int Rate) Read(string file)
    {
        var bytes = File.ReadAllBytes(file);
        var rate = 0;
        for (var pos = 12; pos + 8 <= bytes.Length;)
        {
            var id = Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ") rate = BitConverter.ToInt32(bytes, pos + 12);
            if (id == "data")
            {
                var samples = new short[size / 2];
                for (var i = 0; i < samples.Length; i++) samples[i] = BitConverter.ToInt16(bytes, pos + 8 + 2 * i);
                return (samples, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{file}: no data chunk");
    }
}
