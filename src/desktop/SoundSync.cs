using LittleTrains.Platform;

namespace LittleTrains.Desktop;

/// <summary>Where real sound goes: the sound card in the game, a recorder in tests.</summary>
public interface ISoundOutput
{
    /// <summary>Starts a clip; returns a handle to stop it later, or null when it could not play.</summary>
    object? Start(SoundRef clip, bool loop, float volume, bool music);

    void Stop(object voice);

    void SetVolume(object voice, float volume);

    /// <summary>The clip ran to its end by itself.</summary>
    bool HasEnded(object voice);
}

/// <summary>
/// Makes the real sound follow the game's sound players, once per frame: a player whose play count went up starts
/// its clip (again, if it was already sounding); a player that stopped, was switched off or whose object went stops.
/// A one-shot clip that simply ran its length is left to finish on its own.
/// </summary>
public sealed class SoundSync
{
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

    public SoundSync(ISoundOutput output) => _output = output;

    /// <summary>Players being followed (for tests and diagnostics).</summary>
    public int Tracked => _voices.Count;

    public void Sync(Runtime runtime)
    {
        _players.Clear();
        // By index: a foreach over the read-only list would allocate an enumerator every frame.
        var roots = runtime.Roots;
        for (var i = 0; i < roots.Count; i++) roots[i].CollectInTree(_players);
        var now = runtime.Clock.Time;
        // A play noticed one frame late still counts its clip from the play itself.
        var slack = 2.0 * runtime.Clock.FrameSeconds + 1e-3;

        // Players that went (object destroyed or switched off, scene replaced) stop first, before new ones start.
        foreach (var v in _voices.Values) v.Seen = false;
        foreach (var p in _players)
            if (p.IsLive && _voices.TryGetValue(p, out var seen)) seen.Seen = true;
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
                v.Handle = p.IsPlaying && p.Clip != null ? _output.Start(p.Clip, p.Loop, Clamp(p.Volume), p.IsMusic) : null;
                v.StartedAt = now;
                continue;
            }
            if (v.Handle == null) continue;
            if (p.IsPlaying)
            {
                _output.SetVolume(v.Handle, Clamp(p.Volume));
                continue;
            }
            var ranItsLength = !p.Loop && p.Clip != null && now - v.StartedAt >= p.Clip.Seconds - slack;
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

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
