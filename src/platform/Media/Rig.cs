using System.Numerics;

namespace LittleTrains.Platform;

/// <summary>
/// A jointed character is a small tree of bones (plain objects) whose pieces are <see cref="SkinPiece"/>s, each with
/// its own draw order. These helpers move the character as a whole in the drawing order.
/// </summary>
public static class SkinOrders
{
    /// <summary>Adds <paramref name="delta"/> to the draw order of every skin piece on this object and below it, hidden ones too.</summary>
    public static void ShiftSkinOrders(this Entity root, int delta)
    {
        if (root.IsDestroyed) return;
        var comps = root.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is SkinPiece piece && !piece.IsDestroyed) piece.Order += delta;
        for (var i = 0; i < root.ChildCount; i++) root.Child(i).ShiftSkinOrders(delta);
    }
}

/// <summary>
/// A keyframed pose: each bone follows its own clip (bone i plays clip i), all on one clock, so a head nod, a
/// wagging tail and swinging arms stay in step. Like a single clip, it is additive (only the change since the last
/// frame is applied, so tweens and drags on a bone still work) and disabling it pauses it where it is.
/// A clip that does not loop stops on its last key.
/// </summary>
public sealed class PosePlayer : Script
{
    public List<Entity> Bones = new();
    public List<ClipRef> Clips = new();
    /// <summary>Speed factor of the clock.</summary>
    public float Speed = 1f;
    /// <summary>Seconds the clock starts at (to set several characters out of step).</summary>
    public float StartAt;

    private float _time;
    private ClipKey[] _applied = Array.Empty<ClipKey>();
    private bool _begun;

    /// <summary>Time on the pose's clock.</summary>
    public float Time => _time;

    protected override void OnFrame()
    {
        if (!_begun)
        {
            _begun = true;
            _time = StartAt;
            _applied = new ClipKey[Math.Min(Bones.Count, Clips.Count)];
            for (var i = 0; i < _applied.Length; i++) _applied[i] = new ClipKey(0, 0, 0, 0, 1);
            Apply();
        }
        _time += Runtime.Clock.FrameSeconds * Speed;
        Apply();
    }

    /// <summary>Takes every bone back to where the pose began and starts the clock from zero.</summary>
    public void Rewind()
    {
        for (var i = 0; i < _applied.Length; i++)
        {
            Shift(Bones[i], _applied[i], new ClipKey(0, 0, 0, 0, 1));
            _applied[i] = new ClipKey(0, 0, 0, 0, 1);
        }
        _begun = false;
        _time = 0;
    }

    private void Apply()
    {
        for (var i = 0; i < _applied.Length; i++)
        {
            var bone = Bones[i];
            var clip = Clips[i];
            if (bone.IsDestroyed || clip == null) continue;
            var t = _time;
            if (t > clip.Length) t = clip.Loop && clip.Length > 0 ? t % clip.Length : clip.Length;
            var k = clip.Sample(t);
            Shift(bone, _applied[i], k);
            _applied[i] = k;
        }
    }

    private static void Shift(Entity bone, ClipKey from, ClipKey to)
    {
        var lp = bone.LocalPosition;
        bone.LocalPosition = new Vector3(lp.X + to.X - from.X, lp.Y + to.Y - from.Y, lp.Z);
        bone.LocalRotation += to.Rotation - from.Rotation;
        if (from.Scale != 0 && to.Scale != from.Scale) bone.LocalScale *= to.Scale / from.Scale;
    }
}
