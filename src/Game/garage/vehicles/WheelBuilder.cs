using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>
/// Wheels: a tyre turned from its profile with tread blocks in the vertex colours, a five-spoke rim,
/// the brake disc and calliper, all in one mesh centred on the hub with the axle along x and the rim's
/// face towards +x. Vertex alpha is the reflection mask (rubber dull, metal bright).
/// </summary>
public static class WheelBuilder
{
    private const int Segments = 16;

    /// <summary>The middle and far forms' rim, dish and disc segments (the tyre keeps all its segments: its tread blocks alternate per segment).</summary>
    public const int FarSegments = 8;

    /// <summary>The middle and far forms' hub cap and its centre.</summary>
    private const int FarCapSegments = 5, FarCentreSegments = 4;

    /// <summary>
    /// The field of view the forms' switches are judged at: the narrowest of the race's cameras that film the cars
    /// (the intro pass, 40 degrees; the chase cameras film at 54-60 with a few degrees of drift and kick).
    /// </summary>
    public const float NarrowestRaceFieldOfView = 40f;

    /// <summary>
    /// The largest gap between the near form of a car's wheel and its middle form: the rim's lip, dish and disc on
    /// <see cref="FarSegments"/> instead of 16, the hub cap on five and its centre on four instead of ten and eight
    /// (every point of the middle form's circles is one of the near form's). The tyre, spokes and accents are the same.
    /// </summary>
    public static float MiddleDeviation(float radius)
    {
        float rim = radius * 0.66f;
        return MathF.Max(LevelOfDetail.PolygonDeviation(rim, FarSegments),
            MathF.Max(LevelOfDetail.PolygonDeviation(rim * 0.2f, FarCapSegments), LevelOfDetail.PolygonDeviation(rim * 0.09f, FarCentreSegments)));
    }

    /// <summary>The largest gap between the near and the far form: the middle form's, or the thin accent beside each spoke that the far form leaves out (its cross-section's diagonal).</summary>
    public static float FarDeviation(float radius)
    {
        float rim = radius * 0.66f;
        return MathF.Max(MiddleDeviation(radius), MathF.Sqrt(0.03f * 0.03f + rim * 0.06f * (rim * 0.06f)));
    }

    /// <summary>The distance from the camera from which the middle form's gap spans under a pixel at 720 pixels high in every race camera.</summary>
    public static float MiddleDistance(float radius) => LevelOfDetail.SubPixelDistance(MiddleDeviation(radius), NarrowestRaceFieldOfView);

    /// <summary>The distance from the camera from which the far form's gap spans under a pixel at 720 pixels high in every race camera.</summary>
    public static float FarDistance(float radius) => LevelOfDetail.SubPixelDistance(FarDeviation(radius), NarrowestRaceFieldOfView);

    public static Mesh Wheel(float radius, float width, bool motorbike = false) => Wheel(radius, width, motorbike, coarse: false, accents: !motorbike);

    /// <summary>A car wheel's middle form: the same tyre, spokes, accents and calliper, the round metal parts on fewer segments.</summary>
    public static Mesh MiddleWheel(float radius, float width) => Wheel(radius, width, motorbike: false, coarse: true, accents: true);

    /// <summary>A car wheel's far form: the middle form without the spokes' accents.</summary>
    public static Mesh FarWheel(float radius, float width) => Wheel(radius, width, motorbike: false, coarse: true, accents: false);

    private static Mesh Wheel(float radius, float width, bool motorbike, bool coarse, bool accents)
    {
        int metalSegments = coarse ? FarSegments : Segments;
        var b = new MeshBuilder();
        float hw = width / 2f;
        float rim = radius * (motorbike ? 0.78f : 0.66f);
        var rubber = new Color32(34, 34, 36, 30);
        var groove = new Color32(14, 14, 15, 20);
        var wall = new Color32(46, 46, 50, 40);
        float shoulder = motorbike ? hw * 0.9f : 0.035f;
        var profile = new List<Vector2>
        {
            new(-hw, rim * 0.98f), new(-hw - 0.004f, (rim + radius) / 2f),
            new(-hw + shoulder, radius), new(hw - shoulder, radius),
            new(hw + 0.004f, (rim + radius) / 2f), new(hw, rim * 0.98f),
        };
        var tyre = Shapes.Revolve(profile, Segments, (i, s) =>
        {
            bool tread = i >= 2 && i <= 3;
            if (!tread) return i == 4 || i == 1 ? wall : rubber;
            return s % 2 == 0 ? groove : rubber;
        });
        b.Add(tyre, Matrix4x4.Identity);

        // Rim barrel, lip and the dish behind the spokes.
        var metal = new Color32(200, 204, 210, 255);
        var dark = new Color32(60, 62, 66, 200);
        var barrel = Shapes.Revolve([new(hw - 0.01f, rim * 0.9f), new(hw + 0.002f, rim), new(-hw + 0.01f, rim), new(-hw + 0.02f, rim * 0.88f)], metalSegments, (_, _) => metal);
        b.Add(barrel, Matrix4x4.Identity);
        var dish = Shapes.Revolve([new(hw - 0.06f, 0.001f), new(hw - 0.06f, rim * 0.92f)], metalSegments, (_, _) => dark);
        b.Add(dish, Matrix4x4.Identity);

        // Spokes from the hub to the lip; a hub cap in the middle.
        int spokes = motorbike ? 3 : 5;
        for (int k = 0; k < spokes; k++)
        {
            float a = k * 360f / spokes;
            var rot = MathEx.Euler(a, 0f, 0f);
            var mid = Vector3.Transform(new Vector3(hw - 0.02f, rim * 0.52f, 0f), rot);
            Shapes.Slab(b, mid, new Vector3(0.035f, rim * 0.88f, rim * 0.16f), metal, rot);
            if (accents)
            {
                var mid2 = Vector3.Transform(new Vector3(hw - 0.025f, rim * 0.6f, 0f), MathEx.Euler(a + 8f, 0f, 0f));
                Shapes.Slab(b, mid2, new Vector3(0.03f, rim * 0.7f, rim * 0.06f), metal, MathEx.Euler(a + 8f, 0f, 0f));
            }
        }
        Shapes.Tube(b, new Vector3(hw - 0.05f, 0f, 0f), new Vector3(hw + 0.005f, 0f, 0f), rim * 0.2f, metal, coarse ? FarCapSegments : 10, rim * 0.15f);
        Shapes.Tube(b, new Vector3(hw + 0.004f, 0f, 0f), new Vector3(hw + 0.008f, 0f, 0f), rim * 0.09f, new Color32(30, 30, 34, 255), coarse ? FarCentreSegments : 8);

        // Brake disc and a red calliper behind the spokes (the calliper turns with the wheel here; it is
        // small and mostly hidden).
        var disc = Shapes.Revolve([new(hw - 0.09f, rim * 0.35f), new(hw - 0.09f, rim * 0.82f), new(hw - 0.075f, rim * 0.82f), new(hw - 0.075f, rim * 0.35f)], metalSegments, (_, _) => new Color32(120, 122, 126, 180));
        b.Add(disc, Matrix4x4.Identity);
        Shapes.Slab(b, new Vector3(hw - 0.07f, rim * 0.66f, 0f), new Vector3(0.04f, rim * 0.3f, rim * 0.45f), new Color32(200, 30, 30, 160));
        return b.Build(!coarse ? "wheel" : accents ? "wheel middle" : "wheel far");
    }

    /// <summary>A disc over the rim's face showing the blurred spokes; its material's alpha follows the wheel speed.</summary>
    public static Mesh BlurDisc(float radius, bool motorbike = false)
    {
        float r = radius * (motorbike ? 0.78f : 0.66f);
        var q = MeshBuilder.Quad(r * 2f, r * 2f);
        var b = new MeshBuilder();
        // The quad faces -z; turn it to face +x.
        b.Add(q, Matrix4x4.CreateFromQuaternion(MathEx.Euler(0f, -90f, 0f)));
        return b.Build("blur disc");
    }
}
