namespace Relief.Server.Imaging;

/// <summary>xorshift32: the same seed draws the same pictures on every machine and runtime version.</summary>
internal sealed class DeterministicRandom(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    public uint Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state;
    }

    public int Next(int minInclusive, int maxExclusive) => minInclusive + (int)(Next() % (uint)(maxExclusive - minInclusive));
}
