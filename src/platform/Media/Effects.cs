using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>One live particle of an <see cref="Emitter"/>.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Life;
    public float Rotation;
    public float Spin;
    public float Size;
    public Rgba Color;
    public int SpriteIndex;
}

/// <summary>
/// A particle effect (bursts of stars, confetti, smoke). It is simulated here, frame by frame, so tests can
/// count what it emits; the window only draws <see cref="Live"/>.
/// </summary>
public sealed class Emitter : WorldDrawable
{
    public List<SpriteRef> Sprites = new();
    public List<Rgba> Colors = new() { Rgba.White };
    /// <summary>Particles thrown at once when played.</summary>
    public int Burst = 20;
    /// <summary>Particles per second while playing (0: a burst only).</summary>
    public float Rate;
    /// <summary>How long emission lasts once played; negative: until stopped.</summary>
    public float Duration = 0.1f;
    public float LifeMin = 0.8f, LifeMax = 1.4f;
    public float SpeedMin = 2f, SpeedMax = 5f;
    /// <summary>Direction range in degrees (0 = right, 90 = up).</summary>
    public float AngleMin = 0f, AngleMax = 360f;
    /// <summary>World units per second squared, downwards when positive.</summary>
    public float Gravity = 4f;
    public float SizeStart = 0.35f, SizeEnd = 0.1f;
    public float SpinMax = 180f;
    /// <summary>Particles start at a random turn of up to this many degrees (0: upright, like letters).</summary>
    public float TurnMax = 360f;
    /// <summary>Random start offset from the object's position.</summary>
    public Vector2 Spread;
    public bool PlayOnStart;
    public int MaxParticles = 200;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private float _playingFor = -1f;
    private float _emitDebt;

    public bool IsPlaying => _playingFor >= 0f;
    public int LiveCount => _count;
    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);
    /// <summary>Particles emitted since the object was created.</summary>
    public int EmittedTotal { get; private set; }

    public void Play()
    {
        _playingFor = 0f;
        _emitDebt = 0f;
        Emit(Burst);
    }

    public void Stop() => _playingFor = -1f;

    /// <summary>
    /// Takes on another effect's look and motion (pictures, colours, amounts, speeds, sizes, drawing place), keeping
    /// whether it plays from the start. Particles already out keep going as they are.
    /// </summary>
    public void TakeLookOf(Emitter other)
    {
        Sprites = new List<SpriteRef>(other.Sprites);
        Colors = new List<Rgba>(other.Colors);
        Burst = other.Burst;
        Rate = other.Rate;
        Duration = other.Duration;
        LifeMin = other.LifeMin;
        LifeMax = other.LifeMax;
        SpeedMin = other.SpeedMin;
        SpeedMax = other.SpeedMax;
        AngleMin = other.AngleMin;
        AngleMax = other.AngleMax;
        Gravity = other.Gravity;
        SizeStart = other.SizeStart;
        SizeEnd = other.SizeEnd;
        SpinMax = other.SpinMax;
        TurnMax = other.TurnMax;
        Spread = other.Spread;
        MaxParticles = other.MaxParticles;
        Layer = other.Layer;
        Order = other.Order;
    }

    internal override void Created() => Runtime.Effects.Add(this);

    internal override void Activated()
    {
        if (PlayOnStart) Play();
    }

    private void Emit(int n)
    {
        if (_particles.Length < MaxParticles) Array.Resize(ref _particles, MaxParticles);
        var rnd = Runtime.Random;
        var origin = Entity.Position;
        var scale = MathF.Abs(Entity.WorldScale.X);
        if (scale == 0) scale = 1;
        for (var i = 0; i < n && _count < _particles.Length; i++)
        {
            var angle = rnd.Range(AngleMin, AngleMax) * MathF.PI / 180f;
            var speed = rnd.Range(SpeedMin, SpeedMax) * scale;
            _particles[_count++] = new Particle
            {
                Position = new Vector2(origin.X + rnd.Range(-Spread.X, Spread.X), origin.Y + rnd.Range(-Spread.Y, Spread.Y)),
                Velocity = new Vector2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed),
                Life = rnd.Range(LifeMin, LifeMax),
                Rotation = rnd.Range(0f, 360f) * (TurnMax / 360f),
                Spin = rnd.Range(-SpinMax, SpinMax),
                Size = scale,
                Color = Colors.Count == 0 ? Rgba.White : Colors[rnd.Range(0, Colors.Count)],
                SpriteIndex = Sprites.Count == 0 ? 0 : rnd.Range(0, Sprites.Count),
            };
            EmittedTotal++;
        }
    }

    /// <summary>The current size of a particle, from its age.</summary>
    public float SizeOf(in Particle p) => p.Size * (SizeStart + (SizeEnd - SizeStart) * (p.Age / p.Life));

    /// <summary>The alpha of a particle: fades over the last third of its life.</summary>
    public static float AlphaOf(in Particle p)
    {
        var left = 1f - p.Age / p.Life;
        return MathF.Min(1f, left * 3f);
    }

    internal void Simulate(float dt)
    {
        if (_playingFor >= 0f)
        {
            _playingFor += dt;
            if (Duration >= 0f && _playingFor > Duration) _playingFor = -1f;
            else if (Rate > 0f)
            {
                _emitDebt += Rate * dt;
                var n = (int)_emitDebt;
                _emitDebt -= n;
                if (n > 0 && IsLive) Emit(n);
            }
        }
        var w = 0;
        for (var i = 0; i < _count; i++)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Life) continue;
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            _particles[w++] = p;
        }
        _count = w;
    }
}

/// <summary>Plays a keyframe clip on its object while enabled; disabling pauses it where it is.</summary>
public sealed class ClipPlayer : Component
{
    public ClipRef? Clip;
    /// <summary>Speed factor of the clip.</summary>
    public float Speed = 1f;

    private float _time;
    private ClipKey _applied = new(0, 0, 0, 0, 1);

    public float Time => _time;

    internal override void Created() => Runtime.Effects.Add(this);

    internal void Advance(float dt)
    {
        if (Clip == null || !IsLive) return;
        _time += dt * Speed;
        if (_time > Clip.Length) _time = Clip.Loop && Clip.Length > 0 ? _time % Clip.Length : Clip.Length;
        var k = Clip.Sample(_time);
        // Additive: only the change since the last frame is applied, so drags and tweens still work on the object.
        var e = Entity;
        var lp = e.LocalPosition;
        e.LocalPosition = new Vector3(lp.X + k.X - _applied.X, lp.Y + k.Y - _applied.Y, lp.Z);
        e.LocalRotation += k.Rotation - _applied.Rotation;
        if (_applied.Scale != 0 && k.Scale != _applied.Scale) e.LocalScale *= k.Scale / _applied.Scale;
        _applied = k;
    }
}

/// <summary>
/// An audio source. Playing is simulated here from the clip length, so tests can ask <see cref="IsPlaying"/>; the
/// window starts and stops the real sound by watching <see cref="PlayVersion"/> and <see cref="IsPlaying"/>.
/// </summary>
public sealed class SoundPlayer : Component
{
    public SoundRef? Clip;
    public bool Loop;
    public float Volume = 1f;
    /// <summary>Starts by itself when its object becomes active.</summary>
    public bool PlayOnStart;
    /// <summary>Music rather than an effect (the window may mix them apart).</summary>
    public bool IsMusic;
    /// <summary>A spoken line rather than an effect (a cheer, a reminder); the window may switch voices apart.</summary>
    public bool IsVoice;

    /// <summary>Speaks: marked as a voice here, or playing a clip the sound catalog marks as a spoken line.</summary>
    public bool Speaks => IsVoice || Clip is { IsVoice: true };

    private bool _playing;
    private double _startedAt;

    /// <summary>Goes up by one at every <see cref="Play"/>.</summary>
    public int PlayVersion { get; private set; }
    /// <summary>Plays since the object was created.</summary>
    public int PlayCount => PlayVersion;

    /// <summary>
    /// The clip heard at the last play: <see cref="Clip"/>, or what the game's <see cref="IClipChoice"/> chose for
    /// it (the line in the child's language); null before the first play.
    /// </summary>
    public SoundRef? Heard { get; private set; }

    public bool IsPlaying => _playing && IsLive && Heard != null && (Loop || Runtime.Clock.Time - _startedAt < Heard.Seconds);

    public void Play()
    {
        Heard = Clip == null ? null : Runtime.TryService<IClipChoice>()?.Choose(Clip) ?? Clip;
        _playing = true;
        _startedAt = Runtime.Clock.Time;
        PlayVersion++;
    }

    public void Stop() => _playing = false;

    internal override void Activated()
    {
        if (PlayOnStart) Play();
    }

    internal override void Deactivated() => _playing = false;
}
