using System.Numerics;
using LittleTrains.Platform;

namespace LittleTrains.State;

/// <summary>
/// A cheer for a train: its whistle toots, bursts of confetti and streamers go off and the train hops. The
/// celebration's train cheers whenever the child taps it (<see cref="CheerOnTap"/>); the workshop cheers its vehicle
/// when the last part is painted.
/// </summary>
public class TrainCheer : Script
{
    public const float HopHeight = 0.6f;
    public const float HopSeconds = 0.45f;

    public SoundPlayer? Toot;
    /// <summary>The bursts that go off, each from where it stands.</summary>
    public List<Emitter> Bursts = new();
    /// <summary>What hops when nothing else is named: the train.</summary>
    public Entity? Hop;
    /// <summary>A press on this object's box cheers.</summary>
    public bool CheerOnTap;

    private Entity? _hopping;
    private Vector3 _rest;

    /// <summary>Cheers so far in this scene.</summary>
    public int Cheers { get; private set; }

    protected override void OnPress(Touch touch)
    {
        if (CheerOnTap) Cheer();
    }

    public void Cheer(Entity? hop = null)
    {
        Cheers++;
        Toot?.Play();
        for (var i = 0; i < Bursts.Count; i++) Bursts[i].Play();
        hop ??= Hop;
        if (hop == null) return;
        // A tap in the middle of a hop starts it again from where the train stands.
        if (_hopping != hop)
        {
            _hopping = hop;
            _rest = hop.LocalPosition;
        }
        Runtime.Tweens.KillOn(hop);
        hop.LocalPosition = _rest;
        hop.JumpLocalTo(_rest, HopHeight, 1, HopSeconds);
    }
}
