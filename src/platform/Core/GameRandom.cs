namespace LittleTrains.Platform;

/// <summary>The run's seedable source of uniform random numbers.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed) => _random = new Random(seed);

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        // NextDouble never returns 1, so scale over [0, 1] by mapping the top step onto max.
        var u = _random.Next(0, 16_777_217) / 16_777_216.0;
        return (float)(min + (max - min) * u);
    }

    /// <summary>Uniform whole number in [min, maxExclusive).</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);

    public float Value01() => Range(0f, 1f);
}
