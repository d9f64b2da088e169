using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// Bends the drawn world around a pivot: with d the distance along +x ahead of the pivot (0 behind it), a point is
/// drawn with its y lowered by bend.y × d² × <see cref="BendScale"/> and its z raised by bend.x × d² × <see cref="BendScale"/>
/// (positive x bends to the left, positive y drops away over a crest). Only the vertex stages of the world shaders
/// move; the objects stay where they are, so rays, picking and colliders stay straight. It bends only cameras that
/// draw the world (<see cref="Camera.drawsWorld"/>); HUD, menu and overlay cameras never bend. One controller is in
/// charge per world: the one enabled last.
/// </summary>
public sealed class CurvedWorldController : Component
{
    /// <summary>Scale of the bend vector: a bend of 1 moves a point 100 units ahead of the pivot by one unit.</summary>
    public const float BendScale = 1e-4f;

    private Vector3 bend;
    private Transform? pivot;

    /// <summary>The point the world bends around; none: the world's origin.</summary>
    public Transform? pivotPoint => pivot;

    /// <summary>The bend (x across, y down, z unused). A value that is not a number reads as no bend.</summary>
    public Vector3 bendVector
    {
        get => bend;
        set => bend = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z) ? value : Vector3.Zero;
    }

    public void SetPivotPoint(Transform? point) => pivot = point;

    protected override void OnEnable() => RenderWorld.Current.curvedWorld = this;

    protected override void OnDisable()
    {
        var rw = RenderWorld.Current;
        if (ReferenceEquals(rw.curvedWorld, this)) rw.curvedWorld = null;
    }

    protected override void OnDestroy() => OnDisable();

    /// <summary>True while it bends: the pivot's position and the bend in world units per unit squared.</summary>
    internal bool TryGetBend(out Vector3 pivotPosition, out Vector2 scaled)
    {
        pivotPosition = pivot != null && pivot.IsAlive() ? pivot.position : Vector3.Zero;
        scaled = new Vector2(bend.X, bend.Y) * BendScale;
        return isActiveAndEnabled && (scaled.X != 0f || scaled.Y != 0f);
    }

    /// <summary>Where a world point is drawn by a world camera (the same sum as the shaders do).</summary>
    public Vector3 BentPosition(Vector3 world)
    {
        if (!TryGetBend(out var p, out var b)) return world;
        return Bend(world, p, b);
    }

    internal static Vector3 Bend(Vector3 world, Vector3 pivotPosition, Vector2 scaled)
    {
        float d = MathF.Max(world.X - pivotPosition.X, 0f);
        float dd = d * d;
        return new Vector3(world.X, world.Y - scaled.Y * dd, world.Z + scaled.X * dd);
    }

    /// <summary>
    /// A box that holds every point of <paramref name="box"/> as drawn bent: the bend only shifts y and z by an amount
    /// that grows with x, so the box is widened by the least and the greatest shift over its x range.
    /// </summary>
    internal static Bounds BendBounds(in Bounds box, Vector3 pivotPosition, Vector2 scaled)
    {
        float d0 = MathF.Max(box.min.X - pivotPosition.X, 0f), d1 = MathF.Max(box.max.X - pivotPosition.X, 0f);
        float s0 = d0 * d0, s1 = d1 * d1;
        float y0 = -scaled.Y * s0, y1 = -scaled.Y * s1, z0 = scaled.X * s0, z1 = scaled.X * s1;
        var min = box.min + new Vector3(0f, MathF.Min(y0, y1), MathF.Min(z0, z1));
        var max = box.max + new Vector3(0f, MathF.Max(y0, y1), MathF.Max(z0, z1));
        return Bounds.FromMinMax(min, max);
    }
}
