namespace Numbloom.Engine;

/// <summary>The one source of randomness of a world; seeded in tests and by --seed.</summary>
public interface IRandom
{
    /// <summary>An integer in [min, max); max &lt;= min gives min.</summary>
    int Range(int min, int max);

    /// <summary>A float in the closed range [min, max].</summary>
    float Range(float min, float max);

    /// <summary>A float in [0, 1].</summary>
    float value { get; }
}

/// <summary>A seedable generator (xorshift64*), reproducible across platforms and runs.</summary>
public sealed class SeededRandom : IRandom
{
    private ulong m_state;

    public SeededRandom(long seed) => Reseed(seed);

    public SeededRandom() : this(Environment.TickCount64 ^ DateTime.UtcNow.Ticks) { }

    public void Reseed(long seed)
    {
        m_state = (ulong)seed ^ 0x9E3779B97F4A7C15UL;
        if (m_state == 0) m_state = 0x2545F4914F6CDD1DUL;
        NextULong();
    }

    private ulong NextULong()
    {
        m_state ^= m_state >> 12;
        m_state ^= m_state << 25;
        m_state ^= m_state >> 27;
        return m_state * 0x2545F4914F6CDD1DUL;
    }

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextULong() % span));
    }

    public float Range(float min, float max)
    {
        if (max <= min) return min;
        return min + (max - min) * value;
    }

    // 24 random bits over 2^24 - 1 so both ends of [0, 1] can come up.
    public float value => (NextULong() >> 40) / 16777215f;
}
