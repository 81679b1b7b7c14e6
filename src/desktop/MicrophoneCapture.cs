using LittleTrains.Platform;
using Microsoft.Xna.Framework.Audio;

namespace LittleTrains.Desktop;

/// <summary>
/// The computer's default microphone through OpenAL's capture (MonoGame's <see cref="Microphone"/>), for a grown-up
/// recording the game's lines. A computer without one, or without sound at all, has none: the corner then says so.
/// What it hears goes only to the game, which keeps it in the user's folder.
/// </summary>
public sealed class MicrophoneCapture : IVoiceCapture
{
    private readonly GameLog _log;
    private Microphone? _mic;
    private byte[] _buffer = Array.Empty<byte>();
    private bool _looked;

    public MicrophoneCapture(GameLog log) => _log = log;

    private Microphone? Device
    {
        get
        {
            if (_looked) return _mic;
            _looked = true;
            try
            {
                _mic = Microphone.Default;
                _log.Info(_mic == null ? "microphone: none found" : $"microphone: {_mic.Name}, {_mic.SampleRate} Hz");
            }
            catch (Exception e) when (e is NoAudioHardwareException or NoMicrophoneConnectedException or DllNotFoundException or InvalidOperationException)
            {
                _log.Info($"microphone: none ({e.Message})");
                _mic = null;
            }
            return _mic;
        }
    }

    public bool Available => Device != null;

    public int SampleRate => Device?.SampleRate ?? 22050;

    public void Start()
    {
        if (Device is not { } mic) return;
        try
        {
            if (mic.State == MicrophoneState.Started) mic.Stop();
            mic.Start();
            // Whatever was waiting from before is dropped.
            Drain(mic, null);
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException)
        {
            _log.Error($"microphone: cannot start ({e.Message})");
            _mic = null;
        }
    }

    public void Take(List<short> into)
    {
        if (Device is not { State: MicrophoneState.Started } mic) return;
        try
        {
            Drain(mic, into);
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException)
        {
            _log.Error($"microphone: lost ({e.Message})");
            _mic = null;
        }
    }

    private void Drain(Microphone mic, List<short>? into)
    {
        if (_buffer.Length == 0) _buffer = new byte[mic.GetSampleSizeInBytes(TimeSpan.FromMilliseconds(100))];
        int got;
        while ((got = mic.GetData(_buffer)) > 0)
        {
            if (into == null) continue;
            for (var i = 0; i + 1 < got; i += 2) into.Add(BitConverter.ToInt16(_buffer, i));
        }
    }

    public void Stop()
    {
        try
        {
            if (Device is { State: MicrophoneState.Started } mic) mic.Stop();
        }
        catch (Exception e) when (e is NoMicrophoneConnectedException or InvalidOperationException)
        {
            _mic = null;
        }
    }
}
