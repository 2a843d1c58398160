namespace Maodie.Generators.Sound.Synth;

/// <summary>
/// White noise from a seeded xorshift generator: the same seed gives the same samples on every run
/// and every machine, which keeps the generated files byte-identical.
/// </summary>
internal sealed class NoiseSource
{
    private uint state;

    public NoiseSource(uint seed)
    {
        state = seed == 0 ? 0x9E3779B9u : seed;
    }

    /// <summary>Next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        var x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double Next() => NextUInt() / 2147483648.0 - 1.0;

    /// <summary>Uniform in [0, 1).</summary>
    public double NextUnit() => NextUInt() / 4294967296.0;

    /// <summary>Uniform integer in [0, count).</summary>
    public int NextInt(int count) => (int)(NextUnit() * count);

    public T Pick<T>(IReadOnlyList<T> items) => items[NextInt(items.Count)];
}
