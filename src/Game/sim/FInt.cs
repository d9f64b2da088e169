using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Xml.Serialization;

namespace Tarvik.Game.Sim;

/// <summary>
/// Signed fixed-point number: a 64-bit raw value with 18 fraction bits (one = 262144).
/// Every quantity that decides a drag race is an <see cref="FInt"/>, so that a race gives
/// bit-identical results everywhere. Products and quotients wrap on overflow; nothing saturates.
/// </summary>
[StructLayout(LayoutKind.Explicit)]
public struct FInt : IEquatable<FInt>, IComparable<FInt>
{
    public const int SHIFT_AMOUNT = 18;
    public const long One = 1L << SHIFT_AMOUNT;
    public const int OneI = 1 << SHIFT_AMOUNT;
    /// <summary>Half of one raw step.</summary>
    public const double Epsilon = 1.9073486328125e-06;

    public static readonly FInt OneF = new FInt(One);
    public static readonly FInt ZeroF = new FInt(0L);

    // The two public halves overlay the 64-bit raw value (little-endian layout, as on every
    // platform the game ships on), so the arithmetic works on one register.

    /// <summary>Low 32 bits of the raw value.</summary>
    [FieldOffset(0)]
    public int rawValueLow;
    /// <summary>High 32 bits of the raw value.</summary>
    [FieldOffset(4)]
    public int rawValueHigh;
    [FieldOffset(0)]
    private long raw;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public FInt(long rawValue)
    {
        raw = rawValue;
    }

    /// <summary>The whole 64-bit raw value.</summary>
    [XmlIgnore]
    public long RawValue
    {
        readonly get => raw;
        set => raw = value;
    }

    // ---- construction and conversion ----

    public static FInt Create(long StartingRawValue, bool UseMultiple)
        => new FInt(UseMultiple ? StartingRawValue << SHIFT_AMOUNT : StartingRawValue);

    /// <summary>
    /// Converts a double: scaled by 2^18 and rounded to the nearest integer, ties to even.
    /// </summary>
    public static FInt Create(double DoubleValue)
    {
        double x = DoubleValue * 262144.0;
        double floor = Math.Floor(x);
        double rounded;
        if (x - floor == 0.5)
        {
            // exactly half way: take the even neighbour
            rounded = Math.IEEERemainder(floor, 2.0) == 0.0 ? floor : floor + 1.0;
        }
        else if (x >= 0)
        {
            rounded = Math.Floor(x + 0.5);
        }
        else
        {
            rounded = Math.Ceiling(x - 0.5);
        }
        return new FInt((long)rounded);
    }

    /// <summary>PreDecimal plus PostDecimal thousandths: FromParts(3, 250) is 3.25.</summary>
    public static FInt FromParts(int PreDecimal, int PostDecimal)
    {
        FInt result = (FInt)PreDecimal;
        if (PostDecimal != 0)
        {
            result += Create((double)PostDecimal) / 1000;
        }
        return result;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator FInt(int value) => new FInt((long)value << SHIFT_AMOUNT);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator FInt(long value) => new FInt(value << SHIFT_AMOUNT);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator FInt(ulong value) => new FInt(unchecked((long)(value << SHIFT_AMOUNT)));

    /// <summary>The floor of the value (the whole raw value shifted right arithmetically).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static explicit operator int(FInt src) => (int)(src.RawValue >> SHIFT_AMOUNT);

    public readonly int IntValue => (int)(RawValue >> SHIFT_AMOUNT);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int ToInt() => (int)(RawValue >> SHIFT_AMOUNT);

    public readonly double ToDouble() => RawValue * (1.0 / 262144.0);

    public readonly float ToFloat() => (float)(RawValue * (1.0 / 262144.0));

    /// <summary>The additive inverse (negation), not the reciprocal.</summary>
    public readonly FInt Inverse => new FInt(unchecked(-RawValue));

    // ---- arithmetic ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator +(FInt a, FInt b) => new FInt(unchecked(a.RawValue + b.RawValue));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator -(FInt a, FInt b) => new FInt(unchecked(a.RawValue - b.RawValue));
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator *(FInt a, FInt b) => new FInt(unchecked(a.RawValue * b.RawValue) >> SHIFT_AMOUNT);
    /// <summary>Dividend shifted left by 18 first, then truncating division. A zero divisor throws.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator /(FInt a, FInt b) => new FInt((a.RawValue << SHIFT_AMOUNT) / b.RawValue);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator %(FInt a, FInt b) => new FInt(a.RawValue % b.RawValue);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator <<(FInt a, int k) => new FInt(a.RawValue << k);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator >>(FInt a, int k) => new FInt(a.RawValue >> k);

    // mixed with an integer: the integer becomes an FInt first, operands keep their order
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator +(FInt a, int b) => a + (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator +(int a, FInt b) => (FInt)a + b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator -(FInt a, int b) => a - (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator -(int a, FInt b) => (FInt)a - b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator *(FInt a, int b) => a * (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator *(int a, FInt b) => (FInt)a * b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator /(FInt a, int b) => a / (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator /(int a, FInt b) => (FInt)a / b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator %(FInt a, int b) => a % (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static FInt operator %(int a, FInt b) => (FInt)a % b;

    // ---- comparison ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(FInt a, FInt b) => a.RawValue == b.RawValue;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(FInt a, FInt b) => a.RawValue != b.RawValue;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <(FInt a, FInt b) => a.RawValue < b.RawValue;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <=(FInt a, FInt b) => a.RawValue <= b.RawValue;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >(FInt a, FInt b) => a.RawValue > b.RawValue;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >=(FInt a, FInt b) => a.RawValue >= b.RawValue;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(FInt a, int b) => a == (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(int a, FInt b) => (FInt)a == b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(FInt a, int b) => a != (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(int a, FInt b) => (FInt)a != b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <(FInt a, int b) => a < (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <(int a, FInt b) => (FInt)a < b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <=(FInt a, int b) => a <= (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator <=(int a, FInt b) => (FInt)a <= b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >(FInt a, int b) => a > (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >(int a, FInt b) => (FInt)a > b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >=(FInt a, int b) => a >= (FInt)b;
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator >=(int a, FInt b) => (FInt)a >= b;

    public readonly override bool Equals(object? obj) => obj is FInt other && other.RawValue == RawValue;

    public readonly bool Equals(FInt other) => other.RawValue == RawValue;

    public readonly override int GetHashCode() => rawValueLow ^ rawValueHigh;

    public readonly int CompareTo(FInt other)
    {
        long a = RawValue, b = other.RawValue;
        return a > b ? 1 : a == b ? 0 : -1;
    }

    // ---- text ----

    /// <summary>The exact decimal value, with no trailing zeros and no exponent.</summary>
    public readonly override string ToString()
    {
        long raw = RawValue;
        ulong magnitude = raw < 0 ? unchecked((ulong)(-raw)) : (ulong)raw;
        ulong whole = magnitude >> SHIFT_AMOUNT;
        // frac / 2^18 == frac * 5^18 / 10^18, which fits in 64 bits because frac < 2^18
        ulong fracDigits = (magnitude & (One - 1)) * 3814697265625UL;
        var sb = new StringBuilder(40);
        if (raw < 0)
        {
            sb.Append('-');
        }
        sb.Append(whole.ToString(CultureInfo.InvariantCulture));
        if (fracDigits != 0)
        {
            string digits = fracDigits.ToString("D18", CultureInfo.InvariantCulture).TrimEnd('0');
            sb.Append('.').Append(digits);
        }
        return sb.ToString();
    }

    /// <summary>The exact value with exactly <paramref name="places"/> fraction digits, halves away from zero.</summary>
    public readonly string ToRoundedString(int places)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(places);
        long raw = RawValue;
        BigInteger magnitude = BigInteger.Abs(new BigInteger(raw));
        BigInteger scaled = (magnitude * BigInteger.Pow(10, places) + (One / 2)) >> SHIFT_AMOUNT;
        string digits = scaled.ToString(CultureInfo.InvariantCulture);
        if (places > 0)
        {
            if (digits.Length <= places)
            {
                digits = new string('0', places - digits.Length + 1) + digits;
            }
            digits = digits.Substring(0, digits.Length - places) + "." + digits.Substring(digits.Length - places);
        }
        return raw < 0 && !scaled.IsZero ? "-" + digits : digits;
    }

    /// <summary>The raw value in base 2, two's complement, 64 characters.</summary>
    public readonly string ToBinaryString() => Convert.ToString(RawValue, 2).PadLeft(64, '0');

    /// <summary>Parses a number in the invariant culture; text that does not parse gives 0.</summary>
    public static FInt Parse(string? text)
    {
        TryParse(text, out FInt result);
        return result;
    }

    public static bool TryParse(string? text, out FInt result)
    {
        if (double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out double value))
        {
            result = Create(value);
            return true;
        }
        result = ZeroF;
        return false;
    }

    // ---- square root ----

    /// <summary>Approximate square root (one Newton step from the bit-trick estimate). Sqrt(0) is 0.</summary>
    public static FInt Sqrt(FInt x)
    {
        if (x.RawValue == 0)
        {
            return ZeroF;
        }
        FInt half = Create(0.5);
        FInt threeHalves = Create(1.5);
        FInt xHalf = half * x;
        float f = (float)(x.RawValue * (1.0 / 262144.0));
        int i = BitConverter.SingleToInt32Bits(f);
        i = unchecked(0x5F3759DF - (i >> 1));
        FInt y0 = Create((double)BitConverter.Int32BitsToSingle(i));
        FInt t = (xHalf * y0) * y0;
        FInt y1 = (threeHalves - t) * y0;
        return y1 * x;
    }
}
