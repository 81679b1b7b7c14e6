using System.Numerics;

namespace LittleTrains.Desktop;

/// <summary>
/// A 64-bit fingerprint of what a frame draws, built value by value in drawing order: frames that draw the same quads
/// and texts, in the same order, with the same pictures, places, sizes and tints, get the same fingerprint.
/// </summary>
public struct FrameFingerprint
{
    private const ulong Start = 0x9E3779B97F4A7C15;
    private const ulong K1 = 0xC2B2AE3D27D4EB4F;
    private const ulong K2 = 0x165667B19E3779F9;

    private ulong _h;
    private bool _begun;

    public readonly ulong Value => _begun ? Finish(_h) : Finish(Start);

    public void Add(int v)
    {
        if (!_begun) { _h = Start; _begun = true; }
        _h = BitOperations.RotateLeft(_h ^ ((ulong)(uint)v * K1), 29) * K2;
    }

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public void Add(string text)
    {
        Add(text.Length);
        Add(text.GetHashCode(StringComparison.Ordinal));
    }

    private static ulong Finish(ulong h)
    {
        h ^= h >> 33;
        h *= K1;
        h ^= h >> 29;
        return h;
    }
}
