using System.Globalization;
using System.Xml.Serialization;

namespace Tarvik.Game.Core;

/// <summary>An integer interval; in the catalogue XML its bounds are the attributes "min" and "max". Nothing keeps min at or below max.</summary>
public class IntRange
{
    [XmlAttribute("min")]
    public int min;

    [XmlAttribute("max")]
    public int max;

    public IntRange()
    {
    }

    public IntRange(int min, int max)
    {
        this.min = min;
        this.max = max;
    }

    public bool ContainsValue(int val, bool inclusive) => inclusive ? min <= val && val <= max : min < val && val < max;

    public int ClampValue(int val)
    {
        if (val > max) return max;
        if (val < min) return min;
        return val;
    }

    /// <summary>The point at <paramref name="progress"/> (clamped into [0, 1]) from min to max.</summary>
    public float Lerp(float progress)
    {
        double p = Math.Clamp(progress, 0f, 1f);
        return (float)(min + ((double)max - min) * p);
    }

    public int LerpInt(float progress) => (int)Lerp(progress);

    /// <summary>Where <paramref name="val"/> lies between min and max, clamped into [0, 1]; 0 for an empty interval.</summary>
    public float ILerp(int val)
    {
        if (min == max) return 0f;
        return (float)Math.Clamp(((double)val - min) / ((double)max - min), 0.0, 1.0);
    }

    public IntRange Clone() => new IntRange(min, max);

    public override string ToString() =>
        min.ToString(CultureInfo.InvariantCulture) + "-" + max.ToString(CultureInfo.InvariantCulture);
}
