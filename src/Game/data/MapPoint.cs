/*
 * Carries two floats between the XML catalogue and vector code, converting implicitly to and from
 * Vector2; equality, operators and hash all rest on the same two fields.
 */
using System.Globalization;
using System.Numerics;

namespace Tarvik.Game.Data;

/// <summary>A position on a map screen; in the catalogue the child elements "x" and "y".</summary>
public struct MapPoint : IEquatable<MapPoint>
{
    public float x;
    public float y;

    public MapPoint(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public static implicit operator Vector2(MapPoint p) => new Vector2(p.x, p.y);

    public static implicit operator MapPoint(Vector2 v) => new MapPoint(v.X, v.Y);

    /// <summary>
    /// Exact comparison without tolerance, so points that differ only by rounding are unequal.
    /// </summary>
    public readonly bool Equals(MapPoint other) => x == other.x && y == other.y;

    public override readonly bool Equals(object? obj) => obj is MapPoint p && Equals(p);

    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public static bool operator ==(MapPoint a, MapPoint b) => a.Equals(b);

    public static bool operator !=(MapPoint a, MapPoint b) => !a.Equals(b);

    /// <summary>
    /// The invariant culture keeps 1.5 from printing as "1,5", which would blur the comma between
    /// the coordinates.
    /// </summary>
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0}, {1})", x, y);
}
