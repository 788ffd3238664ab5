namespace Vandra.Engine;

/// <summary>
/// A small deterministic generator (xorshift32): the same seed gives the same draws on every machine.
/// A world's random choices come from its own instance (<see cref="World.Random"/>).
/// </summary>
public sealed class SeededRandom(int seed)
{
    private uint _s = (uint)seed == 0 ? 0x6C8E9CF5u : (uint)seed;

    public uint NextUInt()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return _s;
    }

    /// <summary>In [0, 1).</summary>
    public double NextDouble() => NextUInt() / 4294967296.0;
    /// <summary>In [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) / 16777216f;
    public float Range(float min, float max) => min + (max - min) * NextFloat();
    /// <summary>In [min, max).</summary>
    public int Range(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));
    /// <summary>In [0, max).</summary>
    public int Next(int max) => Range(0, max);
    /// <summary>In [min, max).</summary>
    public int Next(int min, int max) => Range(min, max);
}
