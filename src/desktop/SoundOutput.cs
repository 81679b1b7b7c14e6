using LittleTrains.Platform;
using Microsoft.Xna.Framework.Audio;

namespace LittleTrains.Desktop;

/// <summary>
/// The sound card through MonoGame: WAV clips read once and kept, one instance per sounding player. A machine with no
/// sound device is found once at start; then every call is skipped.
/// </summary>
public sealed class SoundOutput : ISoundOutput, IDisposable
{
    private readonly string _root;
    private readonly GameLog _log;
    private readonly Dictionary<string, SoundEffect?> _clips = new(StringComparer.Ordinal);
    private readonly Dictionary<SoundEffect, Stack<Voice>> _idle = new(ReferenceEqualityComparer.Instance);

    /// <summary>A playing instance of a clip; once stopped it waits to play its clip again, so a replay costs nothing.</summary>
    private sealed class Voice(SoundEffect clip, SoundEffectInstance instance)
    {
        public readonly SoundEffect Clip = clip;
        public readonly SoundEffectInstance Instance = instance;
    }

    // Stopped instances kept per clip; more than this are let go.
    private const int IdlePerClip = 4;

    private SoundOutput(string contentRoot, GameLog log, bool enabled)
    {
        _root = contentRoot;
        _log = log;
        Enabled = enabled;
    }

    /// <summary>False when muted or when the machine has no sound device.</summary>
    public bool Enabled { get; }

    /// <summary>Sets sound up once; with <paramref name="mute"/> or no sound device it stays silent.</summary>
    public static SoundOutput Open(string contentRoot, GameLog log, bool mute)
    {
        if (mute)
        {
            log.Info("sound: muted");
            return new SoundOutput(contentRoot, log, false);
        }
        try
        {
            SoundEffect.Initialize();
            return new SoundOutput(contentRoot, log, true);
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            log.Info($"sound: no sound device, playing silently ({e.GetType().Name})");
            return new SoundOutput(contentRoot, log, false);
        }
    }

    private SoundEffect? Clip(SoundRef clip)
    {
        if (_clips.TryGetValue(clip.File, out var s)) return s;
        try
        {
            using var stream = File.OpenRead(Path.Combine(_root, clip.File));
            s = SoundEffect.FromStream(stream);
        }
        catch (Exception e)
        {
            _log.Error($"sound {clip.Id}: cannot read {clip.File}: {e.Message}");
            s = null;
        }
        _clips[clip.File] = s;
        return s;
    }

    public object? Start(SoundRef clip, bool loop, float volume, bool music)
    {
        if (!Enabled || string.IsNullOrEmpty(clip.File)) return null;
        var effect = Clip(clip);
        if (effect == null) return null;
        try
        {
            // The clip's place for its stopped voices is made with its first voice, so a later stop makes nothing.
            if (!_idle.TryGetValue(effect, out var idle)) _idle[effect] = idle = new Stack<Voice>(IdlePerClip);
            var voice = idle.TryPop(out var again) ? again : new Voice(effect, effect.CreateInstance());
            voice.Instance.IsLooped = loop;
            voice.Instance.Volume = volume;
            voice.Instance.Play();
            return voice;
        }
        catch (InstancePlayLimitException)
        {
            _log.Info($"sound {clip.Id}: too many sounds at once, skipped");
            return null;
        }
    }

    public void Stop(object voice)
    {
        if (voice is not Voice v || v.Instance.IsDisposed) return;
        v.Instance.Stop();
        Keep(v);
    }

    public void SetVolume(object voice, float volume)
    {
        if (voice is Voice { Instance: { IsDisposed: false } i } && Math.Abs(i.Volume - volume) > 1e-4f) i.Volume = volume;
    }

    public void Pause(object voice, bool paused)
    {
        if (voice is not Voice { Instance: { IsDisposed: false } i }) return;
        if (paused && i.State == SoundState.Playing) i.Pause();
        else if (!paused && i.State == SoundState.Paused) i.Resume();
    }

    public bool HasEnded(object voice)
    {
        if (voice is not Voice v || v.Instance.IsDisposed) return true;
        if (v.Instance.State != SoundState.Stopped) return false;
        Keep(v);
        return true;
    }

    /// <summary>A stopped voice waits for its clip's next play (the caller lets go of it).</summary>
    private void Keep(Voice v)
    {
        if (!_idle.TryGetValue(v.Clip, out var idle)) _idle[v.Clip] = idle = new Stack<Voice>(IdlePerClip);
        if (idle.Count < IdlePerClip) idle.Push(v);
        else v.Instance.Dispose();
    }

    public void Dispose()
    {
        foreach (var idle in _idle.Values)
            foreach (var v in idle) v.Instance.Dispose();
        _idle.Clear();
        foreach (var c in _clips.Values) c?.Dispose();
        _clips.Clear();
    }
}
