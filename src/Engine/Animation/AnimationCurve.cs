using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tarvik.Engine;

/// <summary>One key of a curve: a value at a time with the slopes in and out of it (value per second).</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value, float inTangent = 0f, float outTangent = 0f)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }
}

/// <summary>
/// A curve of cubic Hermite segments between keys sorted by time. Before the first key it holds the
/// first value, after the last the last value. An infinite tangent makes a step (the segment holds its
/// left value). Text form: keys separated by ';', each "time value [inTangent outTangent]".
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set => keys = value.OrderBy(k => k.time).ToArray();
    }

    public int Length => keys.Length;

    public Keyframe this[int i] => keys[i];

    public float StartTime => keys.Length == 0 ? 0f : keys[0].time;

    public float EndTime => keys.Length == 0 ? 0f : keys[^1].time;

    public void AddKey(Keyframe k) => Keys = keys.Append(k).ToArray();

    public static AnimationCurve Constant(float t0, float t1, float value) => new(new Keyframe(t0, value), new Keyframe(t1, value));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        float slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, slope, slope), new Keyframe(t1, v1, slope, slope));
    }

    /// <summary>Flat at both ends: a smooth start and stop.</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float time)
    {
        if (keys.Length == 0) return 0f;
        if (time <= keys[0].time || keys.Length == 1) return keys[0].value;
        if (time >= keys[^1].time) return keys[^1].value;

        int lo = 0, top = keys.Length - 1;
        while (lo < top - 1)
        {
            int mid = (lo + top) / 2;
            if (keys[mid].time <= time) lo = mid;
            else top = mid;
        }
        var a = keys[lo];
        var b = keys[top];
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;

        float s = (time - a.time) / dt;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    /// <summary>Reads the text form; a malformed key is an error.</summary>
    public static AnimationCurve Parse(string text)
    {
        var list = new List<Keyframe>();
        foreach (var part in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var f = part.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length != 2 && f.Length != 4) throw new FormatException($"A curve key needs 2 or 4 numbers: '{part}'.");
            float N(int i) => float.Parse(f[i], NumberStyles.Float, CultureInfo.InvariantCulture);
            list.Add(f.Length == 2 ? new Keyframe(N(0), N(1)) : new Keyframe(N(0), N(1), N(2), N(3)));
        }
        return new AnimationCurve(list.ToArray());
    }

    public static bool TryParse(string? text, out AnimationCurve curve)
    {
        curve = new AnimationCurve();
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            curve = Parse(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
        catch (OverflowException)
        {
            return false;
        }
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        foreach (var k in keys)
        {
            if (sb.Length > 0) sb.Append("; ");
            sb.Append(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} {3}", k.time, k.value, k.inTangent, k.outTangent));
        }
        return sb.ToString();
    }
}

/// <summary>A smooth noise of one variable (time), in about -1..1, the same for the same input and seed.</summary>
public static class SmoothNoise
{
    public static float At(float x, int seed = 0)
    {
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float g0 = Gradient(i, seed), g1 = Gradient(i + 1, seed);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        // Gradient noise peaks near 0.5 at most; scale to about -1..1.
        return 2f * (g0 * f + (g1 * (f - 1f) - g0 * f) * u);
    }

    private static float Gradient(int i, int seed)
    {
        uint h = (uint)i * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}

/// <summary>Critically damped smoothing towards a moving target (no overshoot).</summary>
public static class Smoothing
{
    /// <summary>
    /// Moves <paramref name="current"/> towards <paramref name="target"/>, reaching it in about
    /// <paramref name="smoothTime"/> seconds; <paramref name="velocity"/> carries the speed between calls.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        if (deltaTime <= 0f) return current;
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        float maxChange = maxSpeed * smoothTime;
        change = Math.Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Never step past the target.
        if (original - current > 0f == result > original)
        {
            result = original;
            velocity = (result - original) / deltaTime;
        }
        return result;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime) =>
        SmoothDamp(current, target, ref velocity, smoothTime, Time.deltaTime);

    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }
}
