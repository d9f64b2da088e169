/*
 * Holds an object's placement as local position, rotation and scale plus a parent link, and works
 * out world values on demand by climbing the parents, with nothing cached. World-space setters
 * convert the value into the parent's space and write the local fields, so moving a parent carries
 * its subtree along. Hierarchy changes start in SetParent, which has World.Reparent update both
 * child lists, the scene roots and the active state, then restores the world placement if asked.
 */
using System.Numerics;

namespace Tarvik.Engine;

/// <summary>Position, rotation and scale of a scene object relative to its parent, with an ordered child list.</summary>
public sealed class Transform : Component
{
    private Vector3 localPos;
    private Quaternion localRot = Quaternion.Identity;
    private Vector3 localScl = Vector3.One;
    private Transform? parentTransform;
    internal readonly List<Transform> children = new();

    /// <summary>
    /// SceneObject's constructors put this in the component list themselves, so a transform does
    /// not pass through World.AttachComponent.
    /// </summary>
    internal Transform(SceneObject owner)
    {
        sceneObject = owner;
    }

    public Transform? parent => parentTransform;

    /// <summary>
    /// Scene membership and the asset flag are read from the root's object, so SceneObject climbs
    /// through here to find them.
    /// </summary>
    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    /// <summary>
    /// A root gives 0, whatever its place in the scene's root list.
    /// </summary>
    public int GetSiblingIndex() => parentTransform?.children.IndexOf(this) ?? 0;

    /// <summary>A direct child by name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        // Walks the path piece by piece without cutting it into new strings (clips look paths up every frame).
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            // For "Arm/Hand" the first pass matches "Arm" and leaves "Hand"; the second finds no
            // slash and returns its match. Only the first child with a matching name is followed,
            // without backtracking.
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t.children)
                if (!c.destroyed && part.SequenceEqual(c.sceneObject.name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public Vector3 localPosition
    {
        get => localPos;
        set => localPos = value;
    }

    public Quaternion localRotation
    {
        get => localRot;
        set => localRot = Quaternion.Normalize(value);
    }

    public Vector3 localScale
    {
        get => localScl;
        set => localScl = value;
    }

    public Vector3 localEulerAngles
    {
        get => MathEx.ToEuler(localRot);
        set => localRot = MathEx.Euler(value);
    }

    /// <summary>Row-vector matrix from local space to the parent's space.</summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);

    /// <summary>Row-vector matrix from local space to world space.</summary>
    public Matrix4x4 localToWorldMatrix => parentTransform == null ? localMatrix : localMatrix * parentTransform.localToWorldMatrix;

    /// <summary>
    /// A zero scale on the way up leaves no inverse; identity then makes InverseTransformPoint
    /// return its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => parentTransform == null ? localPos : parentTransform.TransformPoint(localPos);
        set => localPos = parentTransform == null ? value : parentTransform.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // Quaternion products apply the right operand first, so the parent stands on the left here
        // but on the right in localToWorldMatrix.
        get => parentTransform == null ? localRot : Quaternion.Normalize(parentTransform.rotation * localRot);
        set => localRot = parentTransform == null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * value);
    }

    public Vector3 eulerAngles
    {
        get => MathEx.ToEuler(rotation);
        set => rotation = MathEx.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated non-uniform parents.</summary>
    public Vector3 lossyScale => parentTransform == null ? localScl : parentTransform.lossyScale * localScl;

    public Vector3 forward => MathEx.Rotate(rotation, Vector3.UnitZ);
    public Vector3 right => MathEx.Rotate(rotation, Vector3.UnitX);
    public Vector3 up => MathEx.Rotate(rotation, Vector3.UnitY);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    /// <summary>
    /// Uses rotation only, so the vector keeps its length whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 d) => MathEx.Rotate(rotation, d);
    public Vector3 InverseTransformDirection(Vector3 d) => MathEx.Rotate(Quaternion.Inverse(rotation), d);

    /// <summary>Turns by Euler angles in degrees, about the local axes by default.</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        // Multiplying on the left turns about the world axes; on the right, about the object's
        // own.
        if (worldSpace) rotation = q * rotation;
        else localRot = Quaternion.Normalize(localRot * q);
    }

    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        position += worldSpace ? delta : TransformDirection(delta);

    public void SetPositionAndRotation(Vector3 pos, Quaternion rot)
    {
        position = pos;
        rotation = rot;
    }

    public void LookAt(Vector3 target)
    {
        var dir = target - position;
        if (dir.LengthSquared() < 1e-12f) return;
        dir = Vector3.Normalize(dir);
        // A target along +Z gives yaw 0 and along +X yaw 90; one straight up gives pitch -90. The
        // clamp stops rounding just past 1 from making Asin return NaN.
        float yaw = MathF.Atan2(dir.X, dir.Z) * MathEx.Rad2Deg;
        float pitch = -MathF.Asin(Math.Clamp(dir.Y, -1f, 1f)) * MathEx.Rad2Deg;
        rotation = MathEx.Euler(pitch, yaw, 0f);
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as its own child; SetParent relies on
        // that to refuse self-parenting.
        for (var t = this; t != null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>Moves under a new parent (none: the scene root), keeping the world placement unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException("A transform cannot become a child of its own descendant.");

        // Read before Reparent, because these getters depend on the current parent.
        Vector3 wp = position;
        Quaternion wr = rotation;
        Vector3 ws = lossyScale;
        World.Current.Reparent(this, newParent);
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            // This is already the new parent: world scale 2 under a parent of scale 4 gives local
            // 0.5.
            var ps = parentTransform?.lossyScale ?? Vector3.One;
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
    }

    private static float SafeDiv(float a, float b) => b == 0f ? a : a / b;

    /// <summary>
    /// Sets only the child's side of the link; the caller must keep the children lists and scene
    /// roots in step.
    /// </summary>
    internal void SetParentRaw(Transform? p) => parentTransform = p;

    internal void CopyLocalFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
    }
}
