using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>Where real sound goes: the sound card in the game, a recorder in tests.</summary>
public interface ISoundOutput
{
    /// <summary>Starts a clip; returns a handle to stop it later, or null when it could not play.</summary>
    object? Start(SoundRef clip, bool loop, float volume, bool music);

    void Stop(object voice);

    void SetVolume(object voice, float volume);

    /// <summary>Holds a clip where it is (true) or lets it go on from there (false).</summary>
    void Pause(object voice, bool paused);

    /// <summary>The clip ran to its end by itself.</summary>
    bool HasEnded(object voice);
}

/// <summary>
/// Makes the real sound follow the game's sound players, once per frame: a player whose play count went up starts
/// its clip (again, if it was already sounding); a player that stopped, was switched off or whose object went stops.
/// A one-shot clip that simply ran its length is left to finish on its own. While a voice line speaks, the music
/// steps back a little (<see cref="MusicUnderVoice"/>), gliding down and up again over <see cref="DuckSeconds"/>.
/// While play is held (a full-screen ad is up), every clip pauses.
/// </summary>
public sealed class SoundSync
{
    /// <summary>The music's gain while a voice line plays (about 4 dB down).</summary>
    public const float MusicUnderVoice = 0.63f;
    /// <summary>How long the music takes to step back, or to come up again.</summary>
    public const float DuckSeconds = 0.25f;

    private sealed class Voice
    {
        public int Version;
        public object? Handle;
        public double StartedAt;
        public bool Seen;
    }

    private readonly ISoundOutput _output;
    private readonly Dictionary<SoundPlayer, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<SoundPlayer> _players = new();
    private readonly List<SoundPlayer> _gone = new();
    private bool _held;

    public SoundSync(ISoundOutput output)
    {
        _output = output;
    }

    /// <summary>The kinds of sound let through (all of them until the switches say otherwise); the next sync applies a change.</summary>
    public SoundMix Mix { get; set; } = SoundMix.All;

    /// <summary>Follows the game's sound switches: the mix they give now, and each change as it is made, named in the log.</summary>
    public void Follow(SettingsStore settings, GameLog log) => LittleTrains.State.GameSettings.FollowSounds(settings, mix =>
    {
        if (mix == Mix && _followed) return;
        _followed = true;
        Mix = mix;
        log.Info($"sound switches: music {(mix.Music ? "on" : "off")}, sounds {(mix.Effects ? "on" : "off")}, voices {(mix.Voices ? "on" : "off")}");
    });

    private bool _followed;

    private float _duck = 1f;

    /// <summary>The music's gain now: 1, or less while a voice speaks.</summary>
    public float MusicGain => _duck;

    /// <summary>Players being followed (for tests and diagnostics).</summary>
    public int Tracked => _voices.Count;

    public void Sync(Runtime runtime)
    {
        // While play is held (a full-screen ad is up) every sound of the game waits where it is.
        if (runtime.PlayHeld != _held)
        {
            _held = runtime.PlayHeld;
            foreach (var v in _voices.Values)
                if (v.Handle != null) _output.Pause(v.Handle, _held);
        }
        if (_held) return;

        _players.Clear();
        // By index: a foreach over the read-only list would allocate an enumerator every frame.
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++) roots[i].CollectInTree(_players);
        var now = runtime.Clock.Time;
        var mix = Mix;
        // A play noticed one frame late still counts its clip from the play itself.
        var slack = 2.0 * runtime.Clock.FrameSeconds + 1e-3;

        // Players that went (object destroyed or switched off, scene replaced) stop first, before new ones start.
        foreach (var v in _voices.Values) v.Seen = false;
        foreach (var p in _players)
            if (p.IsLive && _voices.TryGetValue(p, out var seen)) seen.Seen = true;
        var speaking = false;
        foreach (var p in _players)
            if (p.IsLive && p.IsPlaying && p.Speaks) speaking = true;
        var glide = (1f - MusicUnderVoice) * runtime.Clock.FrameSeconds / DuckSeconds;
        _duck = speaking ? Math.Max(MusicUnderVoice, _duck - glide) : Math.Min(1f, _duck + glide);

        _gone.Clear();
        foreach (var (p, v) in _voices)
            if (!v.Seen) _gone.Add(p);
        foreach (var p in _gone)
        {
            var v = _voices[p];
            if (v.Handle != null) _output.Stop(v.Handle);
            _voices.Remove(p);
        }

        foreach (var p in _players)
        {
            if (!p.IsLive) continue;
            if (!_voices.TryGetValue(p, out var v))
            {
                // First sight: a player that is sounding now (PlayOnStart, or played before we looked) starts.
                v = new Voice { Version = p.IsPlaying ? p.PlayVersion - 1 : p.PlayVersion };
                _voices[p] = v;
            }
            if (p.PlayVersion != v.Version)
            {
                v.Version = p.PlayVersion;
                if (v.Handle != null) _output.Stop(v.Handle);
                v.Handle = p.IsPlaying && p.Heard != null && mix.Allows(p) ? _output.Start(p.Heard, p.Loop, VolumeOf(p), p.IsMusic) : null;
                v.StartedAt = now;
                continue;
            }
            if (v.Handle == null)
            {
                // A looping sound (the music) whose kind is switched back on comes back; a one-shot stays silent.
                if (p.Loop && p.IsPlaying && p.Heard != null && mix.Allows(p))
                {
                    v.Handle = _output.Start(p.Heard, p.Loop, VolumeOf(p), p.IsMusic);
                    v.StartedAt = now;
                }
                continue;
            }
            if (!mix.Allows(p))
            {
                _output.Stop(v.Handle);
                v.Handle = null;
                continue;
            }
            if (p.IsPlaying)
            {
                _output.SetVolume(v.Handle, VolumeOf(p));
                continue;
            }
            var ranItsLength = !p.Loop && p.Heard != null && now - v.StartedAt >= p.Heard.Seconds - slack;
            if (!ranItsLength) _output.Stop(v.Handle);
            else if (!_output.HasEnded(v.Handle)) continue;
            v.Handle = null;
        }
    }

    /// <summary>Stops everything (the window is closing).</summary>
    public void StopAll()
    {
        foreach (var v in _voices.Values)
            if (v.Handle != null) _output.Stop(v.Handle);
        _voices.Clear();
    }

    private float VolumeOf(SoundPlayer p) => p.IsMusic ? Clamp(p.Volume) * _duck : Clamp(p.Volume);

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
