namespace Tessarim.Engine;

/// <summary>The game's random source; seeded in tests.</summary>
public sealed class GameRandom
{
    System.Random _rng;
    public GameRandom(int? seed = null) { _rng = seed is { } s ? new System.Random(s) : new System.Random(); }
    public void Reseed(int seed) => _rng = new System.Random(seed);
    /// <summary>Float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        // 2^24 + 1 steps so that max itself can come out.
        var t = _rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);
        return min + (max - min) * t;
    }
    /// <summary>Int in [min, max); min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);
    /// <summary>Float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
    /// <summary>Double in [0, 1).</summary>
    public double NextDouble() => _rng.NextDouble();
}
