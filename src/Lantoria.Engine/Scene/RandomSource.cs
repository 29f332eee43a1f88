namespace Lantoria.Engine.Scene;

/// <summary>Uniform random numbers; seed it for reproducible tests.</summary>
public sealed class RandomSource
{
    private Random _random;
    public RandomSource(int? seed = null) => _random = seed is int s ? new Random(s) : new Random();
    public void Reseed(int seed) => _random = new Random(seed);
    /// <summary>Integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    /// <summary>Float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
    public float Value => (float)_random.NextDouble();
}
