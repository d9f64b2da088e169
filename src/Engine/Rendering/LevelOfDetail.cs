namespace Tarvik.Engine;

/// <summary>
/// Where a simpler form of a thing may take over without a change that shows: from the distance at which the largest
/// gap between the two forms is smaller on the screen than a pixel. A perspective camera of vertical field of view
/// <c>fov</c> on a picture <c>height</c> pixels high draws a gap of <c>d</c> units at distance <c>z</c> as
/// <c>d * (height / 2) / tan(fov / 2) / z</c> pixels.
/// </summary>
public static class LevelOfDetail
{
    /// <summary>The picture height the forms are judged at.</summary>
    public const float ScreenHeight = 720f;

    /// <summary>Pixels a gap of <paramref name="deviation"/> units spans at <paramref name="distance"/>.</summary>
    public static float ProjectedPixels(float deviation, float distance, float fieldOfViewDegrees, float screenHeight = ScreenHeight)
        => deviation * FocalPixels(fieldOfViewDegrees, screenHeight) / distance;

    /// <summary>The nearest distance at which a gap of <paramref name="deviation"/> units spans at most <paramref name="pixels"/>.</summary>
    public static float SubPixelDistance(float deviation, float fieldOfViewDegrees, float screenHeight = ScreenHeight, float pixels = 1f)
        => deviation * FocalPixels(fieldOfViewDegrees, screenHeight) / pixels;

    /// <summary>
    /// The largest gap between a circle and its polygon of <paramref name="segments"/> sides (the middle of a side
    /// against the arc over it); a finer polygon of the same circle lies between the two, so this is also the largest
    /// gap between the coarse polygon and a finer one.
    /// </summary>
    public static float PolygonDeviation(float radius, int segments) => radius * (1f - MathF.Cos(MathF.PI / segments));

    /// <summary>
    /// The largest gap between a sphere and its grid of <paramref name="segments"/> around by <paramref name="rings"/>
    /// from pole to pole (the middle of a face against the sphere over it).
    /// </summary>
    public static float SphereDeviation(float radius, int segments, int rings)
        => radius * (1f - MathF.Cos(MathF.PI / segments) * MathF.Cos(MathF.PI / (2f * rings)));

    private static float FocalPixels(float fieldOfViewDegrees, float screenHeight)
        => screenHeight * 0.5f / MathF.Tan(fieldOfViewDegrees * MathF.PI / 360f);
}
