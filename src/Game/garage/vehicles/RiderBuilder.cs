/*
 * Generates the rider's meshes in code as a small tree of joints, and the animation clips that
 * turn those joints. Build places hips, torso and thighs directly under the root and hangs head
 * and arms from the torso, so a torso rotation carries them along while the legs stay put. Crouch
 * and Idles create clips whose curves find the joints by path, so they play on the tree that Build
 * makes. The two halves share no objects, only the path names and the seated angles, and these
 * must agree.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>
/// The motorbike riders: a helmeted figure of jointed parts (torso, head, arms, legs), seated at the
/// bikes' common seat, and the clips that pose it: a crouch for the launch and three idles.
/// </summary>
public static class RiderBuilder
{
    /// <summary>
    /// Paths are relative to the root and must match the names and nesting made in Build, where
    /// "Head", "ArmL" and "ArmR" are written again as literals. Rename a joint in both places, or
    /// the curves no longer point at it.
    /// </summary>
    public const string Torso = "Torso";
    public const string Head = "Torso/Head";
    public const string ArmL = "Torso/ArmL";
    public const string ArmR = "Torso/ArmR";
    public const string ThighL = "ThighL";
    public const string ThighR = "ThighR";

    /// <summary>
    /// Seated torso pitch in degrees. Build poses the joints from it and the clips start from it,
    /// so changing it here keeps the two in step.
    /// </summary>
    private const float BaseLean = 24f;

    /// <summary>The rider's parts as named children of <paramref name="root"/> (sharing one material).</summary>
    public static void Build(SceneObject root, bool woman, Material material)
    {
        var suit = woman ? new Color32(150, 40, 120, 120) : new Color32(30, 34, 44, 120);
        var stripe = woman ? new Color32(240, 240, 245, 160) : new Color32(235, 120, 20, 160);
        var helmet = woman ? new Color32(250, 250, 252, 255) : new Color32(210, 30, 30, 255);
        // Scales shapes and most offsets about each joint. The torso and thigh pivots and the hand
        // and foot sizes stay unscaled.
        float k = woman ? 0.92f : 1f;

        Part(root, "Hips", Vector3.Zero, material, b =>
            Shapes.Blob(b, new Vector3(0f, 0.06f, 0f), new Vector3(0.17f, 0.1f, 0.13f) * k, suit, null, 12, 6));
        var torso = Part(root, Torso, new Vector3(0f, 0.1f, 0.02f), material, b =>
        {
            Shapes.Blob(b, new Vector3(0f, 0.27f, 0f) * k, new Vector3(0.2f, 0.29f, 0.16f) * k, suit, null, 14, 8);
            Shapes.Blob(b, new Vector3(0f, 0.3f, -0.15f) * k, new Vector3(0.11f, 0.2f, 0.025f) * k, stripe, null, 10, 6);
            Shapes.Blob(b, new Vector3(0f, 0.4f, -0.1f) * k, new Vector3(0.12f, 0.1f, 0.06f) * k, suit, null, 10, 6);
        });
        torso.transform.localEulerAngles = new Vector3(BaseLean, 0f, 0f);
        var headObj = Part(torso, "Head", new Vector3(0f, 0.6f, 0.02f) * k, material, b =>
        {
            Shapes.Blob(b, new Vector3(0f, 0.1f, 0f), new Vector3(0.14f, 0.145f, 0.16f) * k, helmet, null, 16, 10);
            Shapes.Blob(b, new Vector3(0f, 0.11f, 0.1f) * k, new Vector3(0.11f, 0.055f, 0.07f) * k, new Color32(12, 14, 18, 255), null, 12, 6);
            Shapes.Blob(b, new Vector3(0f, 0.17f, -0.04f) * k, new Vector3(0.03f, 0.08f, 0.12f) * k, stripe, null, 8, 5);
        });
        // Cancels the torso's pitch, 24 - 24 = 0, so the head sits level.
        headObj.transform.localEulerAngles = new Vector3(-BaseLean, 0f, 0f);
        // The sign mirrors x: -1 builds the left limbs, 1 the right.
        foreach (float side in new[] { -1f, 1f })
        {
            string name = side < 0 ? "ArmL" : "ArmR";
            var arm = Part(torso, name, new Vector3(side * 0.2f, 0.46f, 0f) * k, material, b =>
            {
                // The second tube starts where this one ends, forming the elbow. Both lie in one
                // mesh, so the arm swings only at the shoulder.
                Shapes.Tube(b, Vector3.Zero, new Vector3(side * 0.04f, -0.22f, 0.2f) * k, 0.07f * k, suit, 8, 0.06f * k);
                Shapes.Tube(b, new Vector3(side * 0.04f, -0.22f, 0.2f) * k, new Vector3(side * 0.06f, -0.2f, 0.48f) * k, 0.06f * k, suit, 8, 0.05f * k);
                Shapes.Blob(b, new Vector3(side * 0.06f, -0.2f, 0.5f) * k, new Vector3(0.045f, 0.04f, 0.05f), new Color32(20, 20, 22, 60), null, 8, 5);
            });
            // Undoes 60% of the lean: -14.4 against the torso's 24 leaves the arm pitched 9.6
            // degrees.
            arm.transform.localEulerAngles = new Vector3(-BaseLean * 0.6f, 0f, 0f);
            string leg = side < 0 ? "ThighL" : "ThighR";
            // No clip here has a curve for the thighs, so they move only with the root.
            var thigh = Part(root, leg, new Vector3(side * 0.12f, 0.05f, 0.05f), material, b =>
            {
                Shapes.Tube(b, Vector3.Zero, new Vector3(side * 0.05f, -0.08f, 0.4f) * k, 0.095f * k, suit, 8, 0.075f * k);
                Shapes.Tube(b, new Vector3(side * 0.05f, -0.08f, 0.4f) * k, new Vector3(side * 0.06f, -0.46f, 0.18f) * k, 0.07f * k, suit, 8, 0.055f * k);
                Shapes.Blob(b, new Vector3(side * 0.06f, -0.49f, 0.22f) * k, new Vector3(0.05f, 0.05f, 0.11f), new Color32(20, 20, 22, 60), null, 8, 5);
            });
            _ = thigh;
        }
    }

    /// <summary>
    /// Creates one joint at a position local to its parent, with its own mesh and the shared
    /// material.
    /// </summary>
    private static SceneObject Part(SceneObject parent, string name, Vector3 pos, Material material, Action<MeshBuilder> build)
    {
        var o = Templates.NewPrototype(name);
        o.transform.SetParent(parent.transform, false);
        o.transform.localPosition = pos;
        var b = new MeshBuilder();
        // Runs before the mesh is built, with coordinates relative to the joint, so the part's
        // origin is its pivot.
        build(b);
        o.AddComponent<MeshFilter>().sharedMesh = b.Build("rider " + name);
        o.AddComponent<MeshRenderer>().sharedMaterial = material;
        return o;
    }

    /// <summary>The launch crouch: from the seated pose down onto the tank by <paramref name="tuck"/> (0 to 1).</summary>
    public static AnimationClip Crouch(float tuck)
    {
        // A tuck of 1 gives 24 + 42 = 66 degrees; the head ends at -62, a net 4 degrees down, and
        // the arms at -49.5. Tuck isn't clamped. The curve with the empty path moves the root
        // itself, from the seat height down by 0.03 at full tuck.
        float lean = BaseLean + 42f * tuck;
        return new AnimationClip("crouch")
            .SetCurve(Torso, "localEulerAngles.x", Ease(0f, BaseLean, 0.45f, lean))
            .SetCurve("Torso/Head", "localEulerAngles.x", Ease(0f, -BaseLean, 0.45f, -lean + 4f))
            .SetCurve("Torso/ArmL", "localEulerAngles.x", Ease(0f, -BaseLean * 0.6f, 0.45f, -lean * 0.75f))
            .SetCurve("Torso/ArmR", "localEulerAngles.x", Ease(0f, -BaseLean * 0.6f, 0.45f, -lean * 0.75f))
            .SetCurve("", "localPosition.y", Ease(0f, BikeBuilder.SeatPosition.Y, 0.45f, BikeBuilder.SeatPosition.Y - 0.03f * tuck));
    }

    /// <summary>Three idles that start and end in the seated pose: a look to the right, a look to the left, a shrug and stretch.</summary>
    public static AnimationClip[] Idles() =>
    [
        new AnimationClip("idle look right")
            .SetCurve("Torso/Head", "localEulerAngles.y", Bump(0f, 1f, 28f))
            .SetCurve("Torso/Head", "localEulerAngles.x", AnimationCurve.Constant(0f, 1f, -BaseLean)),
        new AnimationClip("idle look left")
            .SetCurve("Torso/Head", "localEulerAngles.y", Bump(0f, 1f, -24f))
            .SetCurve("Torso/Head", "localEulerAngles.x", AnimationCurve.Constant(0f, 1f, -BaseLean)),
        new AnimationClip("idle stretch")
            .SetCurve(Torso, "localEulerAngles.x", Bump(0f, 1f, -10f, BaseLean))
            .SetCurve("Torso/Head", "localEulerAngles.x", Bump(0f, 1f, 6f, -BaseLean)),
    ];

    private static AnimationCurve Ease(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>
    /// Starts and ends at base0 and peaks halfway, so the pose returns to where it began. In the
    /// stretch the torso goes 24, 14, 24 over times 0, 0.5 and 1. Amount is an offset from base0,
    /// not a target angle.
    /// </summary>
    private static AnimationCurve Bump(float t0, float t1, float amount, float base0 = 0f) =>
        new(new Keyframe(t0, base0), new Keyframe((t0 + t1) / 2f, base0 + amount), new Keyframe(t1, base0));
}
