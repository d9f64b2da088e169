using System.Runtime.CompilerServices;
using System.Text;

namespace Tarvik.Game.Sim;

/// <summary>Clamping, interpolation and a table-driven sine on <see cref="FInt"/>, all bit-exact.</summary>
public static class MathFInt
{
    private const int SinTableLength = 181;

    /// <summary>sin(k/2 degrees) as raw values, k = 0 .. 180 (0 to 90 degrees).</summary>
    private static readonly int[] sinLookupTable = BuildSinLookupTable();

    public static readonly FInt PI = FInt.Create(823550, false);
    private const long DegreesInCircleRaw = 360L << FInt.SHIFT_AMOUNT;
    private const long DegreesInQuarterRaw = 90L << FInt.SHIFT_AMOUNT;
    private static readonly FInt sinlookupTableMaxIndex = (FInt)(SinTableLength - 1);
    public static readonly FInt Deg2Rad = (PI * 2) / (FInt)360;
    public static readonly FInt Rad2Deg = (FInt)360 / (PI * 2);

    private static int[] BuildSinLookupTable()
    {
        // Each entry is the correctly rounded value; none of them lies near a tie, so the
        // double-precision sine gives the same table everywhere.
        var table = new int[SinTableLength];
        for (int k = 0; k < SinTableLength; k++)
        {
            double radians = k * 0.5 * (Math.PI / 180.0);
            table[k] = (int)Math.Round(Math.Sin(radians) * 262144.0, MidpointRounding.AwayFromZero);
        }
        return table;
    }

    /// <summary>Raw table entry, for checks of the table itself.</summary>
    internal static int SinTableEntry(int index) => sinLookupTable[index];

    internal static int SinTableLengthForTests => sinLookupTable.Length;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt Clamp(FInt val, FInt min, FInt max)
    {
        if (val < min)
        {
            return min;
        }
        if (val > max)
        {
            return max;
        }
        return val;
    }

    public static FInt Clamp(FInt val, int min, int max) => Clamp(val, (FInt)min, (FInt)max);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt Clamp01(FInt val) => Clamp(val, FInt.ZeroF, FInt.OneF);

    /// <summary>from + (to - from) * progress, with progress clamped to [0, 1] first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt Lerp(FInt from, FInt to, FInt progress)
    {
        progress = Clamp01(progress);
        return from + (to - from) * progress;
    }

    /// <summary>(val - from) / (to - from), not clamped. Equal bounds are a zero divisor.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt ILerp(FInt val, FInt from, FInt to) => (val - from) / (to - from);

    /// <summary>val clamped to [min, max], then its progress between them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt ClampedILerp(FInt val, FInt min, FInt max)
    {
        FInt clamped = Clamp(val, min, max);
        return (clamped - min) / (max - min);
    }

    /// <summary>Sine of an angle in degrees, from the half-degree table with linear interpolation.</summary>
    public static FInt Sin(FInt deg)
    {
        bool negative = false;
        if (deg < FInt.ZeroF)
        {
            deg = deg.Inverse;
            negative = true;
        }
        // the same quotients and remainders as the FInt operators give, with constant divisors
        FInt m = new FInt(deg.RawValue % DegreesInCircleRaw);
        int quadrant = new FInt((m.RawValue << FInt.SHIFT_AMOUNT) / DegreesInQuarterRaw).ToInt();
        FInt r = new FInt(((m.RawValue % DegreesInQuarterRaw) << FInt.SHIFT_AMOUNT) / DegreesInQuarterRaw);
        FInt idx = (quadrant == 1 || quadrant == 3)
            ? (FInt.OneF - r) * sinlookupTableMaxIndex
            : r * sinlookupTableMaxIndex;
        int i = idx.ToInt();
        FInt frac = idx - i;
        FInt v = new FInt(sinLookupTable[i]);
        if (i < SinTableLength - 1 && frac > FInt.ZeroF)
        {
            v = Lerp(v, new FInt(sinLookupTable[i + 1]), frac);
        }
        if (negative)
        {
            v = v.Inverse;
        }
        return quadrant >= 2 ? v.Inverse : v;
    }

    /// <summary>Developer aid: the sine table as text, ten numbers per line.</summary>
    public static string GenerateSinLookupTable()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < SinTableLength; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }
            double value = Math.Sin(i / 180.0 * 90.0 * 0.01745329238474369);
            sb.Append(FInt.Create(value).RawValue);
        }
        int blanks = 0;
        for (int c = 0; c < sb.Length; c++)
        {
            if (sb[c] == ' ' && ++blanks % 10 == 0)
            {
                sb[c] = '\n';
            }
        }
        return sb.ToString();
    }
}
