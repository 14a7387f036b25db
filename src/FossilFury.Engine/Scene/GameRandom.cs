namespace FossilFury.Engine;

/// <summary>The world's seeded random numbers: the same seed and inputs replay the same fight.</summary>
public sealed class GameRandom
{
    private Random rng;

    public GameRandom(int seed) { Seed = seed; rng = new Random(seed); }

    public int Seed { get; private set; }

    public void Reseed(int seed) { Seed = seed; rng = new Random(seed); }

    /// <summary>A float in [0, 1].</summary>
    public float value => (float)(rng.Next(0, (1 << 24) + 1) / (double)(1 << 24));

    /// <summary>A float in [min, max] (both ends included).</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    /// <summary>An int in [min, max) (max excluded); min when max &lt;= min.</summary>
    public int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
}
