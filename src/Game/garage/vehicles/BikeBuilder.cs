/*
 * Turns a VehicleShape into the separate meshes and anchor points of one motorbike.
 * BikeBuilder.Build collects the parts in three MeshBuilders (painted body, trim, lamps), adds a
 * fourth for the screen of a faired bike, and stores the finished meshes in a BikeMeshes beside
 * the lamp, exhaust, plate and wheel positions. Coordinates have the ground at y = 0, the front at
 * +z and the origin midway between the axles. Wheels, blur discs and the plate are meshes of their
 * own, with their places given as points.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>The meshes of one motorbike.</summary>
public sealed class BikeMeshes
{
    public Mesh body = null!;
    public Mesh trim = null!;
    public Mesh lamps = null!;
    /// <summary>
    /// Stays null on a bike without a fairing, so readers must check it.
    /// </summary>
    public Mesh? glass;
    public Mesh wheel = null!;
    public Mesh blurDisc = null!;
    public Mesh plate = null!;
    public Vector3 headlamp;
    public Vector3 taillamp;
    /// <summary>
    /// Holds one point per pipe, and at least one after Build.
    /// </summary>
    public Vector3[] exhausts = [];
    public Vector3 platePosition;
    public Vector3 frontWheel;
    public Vector3 rearWheel;

    /// <summary>
    /// Three indices make a triangle, hence the division. The wheel and blur disc count twice
    /// because one mesh serves both ends. The other meshes are read without a null check, so this
    /// works only once Build has filled them.
    /// </summary>
    public int TriangleCount => (body.Triangles.Length + trim.Triangles.Length + lamps.Triangles.Length + (glass?.Triangles.Length ?? 0)
        + wheel.Triangles.Length * 2 + blurDisc.Triangles.Length * 2 + plate.Triangles.Length) / 3;
}

/// <summary>
/// Builds a motorbike from its <see cref="VehicleShape"/>: frame, engine, fork and swingarm, the painted
/// tank, tail and (on sport bikes) the fairing with its screen, lamps, exhausts and two wheels. Every
/// bike keeps the seat at <see cref="SeatPosition"/> so one rider fits them all.
/// </summary>
public static class BikeBuilder
{
    /// <summary>
    /// Build places only the seat pad from this point. Tank, tail and engine have literal
    /// coordinates, so moving the seat does not move them.
    /// </summary>
    public static readonly Vector3 SeatPosition = new(0f, 0.84f, -0.26f);

    private static readonly Color32 Paint = new(255, 255, 255, 255);
    private static readonly Color32 Frame = new(50, 52, 56, 150);
    private static readonly Color32 Engine = new(70, 72, 76, 170);
    private static readonly Color32 Black = new(20, 20, 22, 50);
    private static readonly Color32 Chrome = new(205, 208, 214, 255);

    /// <summary>
    /// The shape varies a bike only through its wheel radius, wheelbase, tyre width, fairing flag,
    /// exhaust count and model id; all other dimensions are constants here.
    /// </summary>
    public static BikeMeshes Build(VehicleShape s)
    {
        var m = new BikeMeshes();
        var body = new MeshBuilder();
        var trim = new MeshBuilder();
        var lamps = new MeshBuilder();
        float r = s.wheelRadius, hw = s.wheelbase / 2f;
        m.frontWheel = new Vector3(0f, r, hw);
        m.rearWheel = new Vector3(0f, r, -hw);
        // The steering head keeps 0.3 behind the front axle, while the swingarm pivot below is
        // fixed. With a wheelbase of 1.4, hw is 0.7 and the head sits at z = 0.4; a longer
        // wheelbase stretches the frame tubes and the swingarm but leaves the fork's rake alone.
        var head = new Vector3(0f, 0.96f, hw - 0.3f);
        var pivot = new Vector3(0f, 0.46f, -0.24f);

        // Fork, frame and swingarm.
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Tube(trim, head + new Vector3(side * 0.075f, 0.04f, 0f), m.frontWheel + new Vector3(side * 0.075f, 0f, 0f), 0.028f, Chrome, 10);
            Shapes.Tube(trim, head + new Vector3(side * 0.075f, -0.1f, 0f), head + new Vector3(side * 0.075f, -0.3f, 0.06f), 0.036f, Black, 10);
            Shapes.Tube(trim, head + new Vector3(side * 0.05f, -0.02f, -0.02f), pivot + new Vector3(side * 0.12f, 0.12f, 0f), 0.032f, Frame, 10);
            Shapes.Tube(trim, pivot + new Vector3(side * 0.11f, 0f, 0f), m.rearWheel + new Vector3(side * 0.1f, 0f, 0f), 0.03f, Frame, 10, 0.022f);
        }
        Shapes.Tube(trim, head + new Vector3(0f, 0.06f, 0f), head + new Vector3(0f, -0.06f, 0f), 0.045f, Black, 10);

        // Engine: crankcase, cylinders and the radiator in front of them.
        Shapes.Blob(trim, new Vector3(0f, 0.42f, 0.06f), new Vector3(0.16f, 0.13f, 0.22f), Engine, null, 12, 6);
        Shapes.Tube(trim, new Vector3(-0.17f, 0.4f, 0.02f), new Vector3(0.17f, 0.4f, 0.02f), 0.1f, Frame, 12);
        Shapes.Blob(trim, new Vector3(0f, 0.62f, 0.16f), new Vector3(0.16f, 0.14f, 0.14f), Engine, MathEx.Euler(-25f, 0f, 0f), 10, 6);
        // Five fins, 0.035 apart, at heights from 0.51 to 0.65.
        for (int k = -2; k <= 2; k++) Shapes.Slab(trim, new Vector3(0f, 0.58f + k * 0.035f, 0.26f), new Vector3(0.3f, 0.012f, 0.04f), Frame);
        Shapes.Slab(trim, new Vector3(0f, 0.62f, 0.34f), new Vector3(0.34f, 0.26f, 0.04f), Black, MathEx.Euler(-15f, 0f, 0f));

        // Tank, seat and tail.
        Shapes.Blob(body, new Vector3(0f, 0.87f, 0.1f), new Vector3(0.17f, 0.13f, 0.3f), Paint, MathEx.Euler(8f, 0f, 0f), 16, 10);
        Shapes.Blob(trim, SeatPosition + new Vector3(0f, -0.01f, -0.04f), new Vector3(0.13f, 0.05f, 0.24f), Black, MathEx.Euler(-4f, 0f, 0f), 12, 6);
        Shapes.Blob(body, new Vector3(0f, 0.87f, -0.56f), new Vector3(0.12f, 0.09f, 0.3f), Paint, MathEx.Euler(-9f, 0f, 0f), 14, 8);
        // Both mudguards are placed from r and hw, so they follow the wheels, unlike the tank and
        // tail above.
        Shapes.Blob(body, new Vector3(0f, r + 0.16f, hw - 0.02f), new Vector3(0.08f, 0.03f, 0.22f), Paint, MathEx.Euler(-10f, 0f, 0f), 12, 6);
        Shapes.Blob(body, new Vector3(0f, r + 0.12f, -hw + 0.1f), new Vector3(0.08f, 0.03f, 0.16f), Black, MathEx.Euler(25f, 0f, 0f), 10, 6);

        // Handlebars: wide and high on naked bikes, low clip-ons under a fairing.
        float barY = s.fairing ? head.Y + 0.0f : head.Y + 0.1f;
        // Half the bar's width: the grips below cover its outer 0.1 on each side, from 0.26 to
        // 0.36 on a naked bike.
        float barW = s.fairing ? 0.26f : 0.36f;
        Shapes.Tube(trim, new Vector3(-barW, barY, head.Z - 0.06f), new Vector3(barW, barY, head.Z - 0.06f), 0.016f, Black, 8);
        foreach (float side in new[] { -1f, 1f })
            Shapes.Tube(trim, new Vector3(side * (barW - 0.1f), barY, head.Z - 0.06f), new Vector3(side * barW, barY, head.Z - 0.06f), 0.024f, Black, 8);

        // Must be set before the branch: the naked bike places its lamp shell and lens from it,
        // while the faired one replaces it with a point midway between its two lenses and 0.04
        // ahead of their centres.
        m.headlamp = head + new Vector3(0f, -0.06f, 0.2f);
        if (s.fairing)
        {
            Shapes.Blob(body, head + new Vector3(0f, -0.22f, 0.02f), new Vector3(0.21f, 0.28f, 0.34f), Paint, MathEx.Euler(-25f, 0f, 0f), 16, 10);
            Shapes.Blob(body, new Vector3(0f, 0.44f, 0.08f), new Vector3(0.18f, 0.16f, 0.4f), Paint, MathEx.Euler(-6f, 0f, 0f), 14, 8);
            // The screen needs its own builder because it becomes a separate mesh.
            var g = new MeshBuilder();
            Shapes.Blob(g, head + new Vector3(0f, 0.1f, 0.08f), new Vector3(0.13f, 0.11f, 0.06f), new Color32(255, 255, 255, 255), MathEx.Euler(-35f, 0f, 0f), 12, 6);
            m.glass = g.Build(s.modelId + " screen");
            foreach (float side in new[] { -1f, 1f })
                Shapes.Blob(lamps, head + new Vector3(side * 0.08f, -0.1f, 0.3f), new Vector3(0.06f, 0.035f, 0.04f), new Color32(235, 240, 255, 255), MathEx.Euler(-20f, side * 15f, 0f), 10, 6);
            m.headlamp = head + new Vector3(0f, -0.1f, 0.34f);
        }
        else
        {
            Shapes.Blob(trim, m.headlamp + new Vector3(0f, 0f, -0.03f), new Vector3(0.1f, 0.1f, 0.07f), Black, null, 12, 6);
            Shapes.Blob(lamps, m.headlamp, new Vector3(0.085f, 0.085f, 0.04f), new Color32(235, 240, 255, 255), null, 12, 6);
            Shapes.Blob(body, head + new Vector3(0f, 0.06f, 0.08f), new Vector3(0.1f, 0.05f, 0.07f), Paint, MathEx.Euler(-30f, 0f, 0f), 10, 6);
        }
        m.taillamp = new Vector3(0f, 0.9f, -0.84f);
        Shapes.Blob(lamps, m.taillamp + new Vector3(0f, 0f, 0.03f), new Vector3(0.06f, 0.025f, 0.03f), new Color32(255, 30, 36, 255), null, 10, 6);
        m.platePosition = new Vector3(0f, 0.66f, -0.88f);
        Shapes.Slab(trim, m.platePosition + new Vector3(0f, 0.1f, 0.05f), new Vector3(0.04f, 0.2f, 0.1f), Black, MathEx.Euler(-30f, 0f, 0f));

        // Exhausts: a header under the engine into a can under the tail (or beside the wheel).
        var ex = new List<Vector3>();
        // A count of 0 or 1 gives one pipe on the +x side; 2 adds its mirror image on the other
        // side.
        for (int k = 0; k < Math.Max(1, s.exhausts); k++)
        {
            float side = k == 0 ? 1f : -1f;
            var start = new Vector3(side * 0.05f, 0.3f, 0.18f);
            var bend = new Vector3(side * 0.12f, 0.26f, -0.18f);
            // With a fairing the can climbs from 0.6 to 0.72, under the tail; without one it stays
            // low, from 0.44 to 0.52, and further out to clear the wheel.
            var canFront = s.fairing ? new Vector3(side * 0.15f, 0.6f, -0.45f) : new Vector3(side * 0.17f, 0.44f, -0.4f);
            var canBack = s.fairing ? new Vector3(side * 0.16f, 0.72f, -0.8f) : new Vector3(side * 0.19f, 0.52f, -0.78f);
            Shapes.Tube(trim, start, bend, 0.025f, Chrome, 8);
            Shapes.Tube(trim, bend, canFront, 0.025f, Chrome, 8);
            Shapes.Tube(trim, canFront, canBack, 0.055f, Chrome, 12, 0.048f);
            // A dark, narrower tube ending 0.005 past the can reads as its opening. Normalizing
            // the can's direction keeps that offset the same whatever the can's length.
            Shapes.Tube(trim, canBack, canBack + Vector3.Normalize(canBack - canFront) * 0.005f, 0.038f, new Color32(8, 8, 8, 0), 10);
            // The exit point lies another 0.005 beyond the dark tube, clear of the geometry.
            ex.Add(canBack + Vector3.Normalize(canBack - canFront) * 0.01f);
        }
        m.exhausts = ex.ToArray();

        // The shared builders are turned into meshes only here, after every section has added its
        // shapes; a new part must be added above.
        m.body = body.Build(s.modelId + " body");
        m.trim = trim.Build(s.modelId + " trim");
        m.lamps = lamps.Build(s.modelId + " lamps");
        m.wheel = WheelBuilder.Wheel(r, s.tyreWidth, motorbike: true);
        m.blurDisc = WheelBuilder.BlurDisc(r, motorbike: true);
        m.plate = MeshBuilder.Quad(0.24f, 0.06f);
        return m;
    }
}
