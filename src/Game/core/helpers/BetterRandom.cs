namespace Tarvik.Game.Core;

/// <summary>
/// A seeded generator that counts its draws, so that a sequence can be taken up again at the same
/// point from (seed, draws made). Every draw, whatever its kind, advances the generator by exactly one
/// step and counts once, so a generator made with (seed, n) goes on exactly as the original after its
/// n-th draw of any kinds.
/// </summary>
public class BetterRandom : Random
{
    private readonly int seed;
    private ulong state;
    private int timesCalled;

    /// <summary>Seeded with the system's millisecond tick counter at this moment.</summary>
    public BetterRandom()
        : this(Environment.TickCount)
    {
    }

    public BetterRandom(int Seed)
        : base(Seed)
    {
        seed = Seed;
        state = unchecked((ulong)(long)Seed);
    }

    /// <summary>Seeded with <paramref name="seed"/>, then fast-forwarded by <paramref name="state"/> draws.</summary>
    public BetterRandom(int seed, int state)
        : this(seed)
    {
        for (int i = 0; i < state; i++) Next();
    }

    public int Seed => seed;

    /// <summary>Draws made since construction, the fast-forward included.</summary>
    public int State => timesCalled;

    /// <summary>One counted step: the generator's next 64 random bits (SplitMix64).</summary>
    private ulong Step()
    {
        unchecked
        {
            timesCalled++;
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
    }

    /// <summary>An integer in [0, <paramref name="range"/>) from the high bits of one step.</summary>
    private ulong Below(ulong range) => (ulong)(((UInt128)Step() * range) >> 64);

    /// <summary>An integer in [0, 2147483647).</summary>
    public override int Next() => (int)Below(int.MaxValue);

    public override int Next(int minValue, int maxValue)
    {
        if (minValue > maxValue) throw new ArgumentOutOfRangeException(nameof(minValue), minValue, "minValue is above maxValue");
        return (int)(minValue + (long)Below((ulong)((long)maxValue - minValue)));
    }

    public override int Next(int maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (int)Below((ulong)maxValue);
    }

    public override long NextInt64() => (long)Below(long.MaxValue);

    public override long NextInt64(long minValue, long maxValue)
    {
        if (minValue > maxValue) throw new ArgumentOutOfRangeException(nameof(minValue), minValue, "minValue is above maxValue");
        return unchecked(minValue + (long)Below((ulong)(maxValue - minValue)));
    }

    public override long NextInt64(long maxValue)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxValue);
        return (long)Below((ulong)maxValue);
    }

    /// <summary>A double in [0, 1).</summary>
    public override double NextDouble() => (Step() >> 11) * (1.0 / (1UL << 53));

    protected override double Sample() => NextDouble();

    public override float NextSingle() => NextFloat();

    /// <summary><see cref="NextDouble"/> as a float (one draw); never 1 even where the double rounds up to it.</summary>
    public float NextFloat()
    {
        float f = (float)NextDouble();
        return f < 1f ? f : 0.99999994f;
    }

    /// <summary>Fills the whole buffer from one draw.</summary>
    public override void NextBytes(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        NextBytes(buffer.AsSpan());
    }

    public override void NextBytes(Span<byte> buffer)
    {
        ulong stream = Step();
        for (int i = 0; i < buffer.Length; i += 8)
        {
            unchecked
            {
                ulong z = stream += 0x9E3779B97F4A7C15UL;
                z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
                z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
                z ^= z >> 31;
                for (int b = 0; b < 8 && i + b < buffer.Length; b++) buffer[i + b] = (byte)(z >> (8 * b));
            }
        }
    }
}
