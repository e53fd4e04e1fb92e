namespace Zelvar.Engine;

/// <summary>
/// A small seeded random source (xorshift) for generated content: the same seed gives the same
/// numbers on every machine and run, so generated pictures and sounds never change. Unlike
/// <see cref="RandomSource"/> it is not the game's random source and never follows the run's seed.
/// </summary>
public sealed class SeededRandom
{
    private uint _s;

    /// <summary>Seeded from a name through <see cref="StableHash"/>.</summary>
    public SeededRandom(string seed) : this(StableHash(seed)) { }

    /// <summary>A zero seed (which xorshift cannot leave) is replaced by a fixed odd constant.</summary>
    public SeededRandom(uint seed) => _s = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>FNV-1a over the characters: stable across runs and platforms, unlike string.GetHashCode.</summary>
    public static uint StableHash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }

    public uint NextUInt()
    {
        uint x = _s;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _s = x;
        return x;
    }

    /// <summary>Uniform in [0, 1), 24 bits.</summary>
    public float Next() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [-1, 1).</summary>
    public float Bipolar() => Next() * 2f - 1f;

    public float Range(float lo, float hi) => lo + (hi - lo) * Next();

    /// <summary>An integer in [lo, hiExclusive), scaled from <see cref="Next"/>.</summary>
    public int Range(int lo, int hiExclusive) => lo + (int)(Next() * (hiExclusive - lo));
}
