using System.Numerics;

namespace Tarvik.Engine;

/// <summary>
/// Base of everything a camera draws. A renderer is drawn while it is enabled and its object is active,
/// by the cameras whose culling mask holds its object's layer. Within a camera, opaque work is drawn
/// first, then blended work ordered by <see cref="sortingLayer"/>, <see cref="sortingOrder"/>, then from
/// far to near.
/// </summary>
public abstract class Renderer : Component
{
    private Material? shared;
    private Material? own;

    internal int registryIndex = -1;
    internal int seq;
    internal int preparedFrame = -1;
    internal Matrix4x4 worldMatrix;
    internal Bounds worldBounds;
    internal RectClip? clip;
    internal bool clippedAway;

    /// <summary>Coarse order group; lower groups draw first.</summary>
    public int sortingLayer;

    /// <summary>Order within the sorting layer; lower draws first (further back).</summary>
    public int sortingOrder;

    /// <summary>
    /// Drawn only by cameras at least this far from the object's position. With <see cref="maxDrawDistance"/> it
    /// makes levels of detail: a near form and a far form on objects at one place, the far form's minimum being
    /// the near form's maximum, so exactly one of them is drawn.
    /// </summary>
    public float minDrawDistance;

    /// <summary>
    /// Drawn bent while a world camera bends the world (<see cref="CurvedWorldController"/>); off for a far backdrop
    /// that follows the bend by moving itself.
    /// </summary>
    public bool bendsWithWorld = true;

    /// <summary>Drawn only by cameras less than this far from the object's position (or from <see cref="maxDrawDistanceFrom"/>).</summary>
    public float maxDrawDistance = float.PositiveInfinity;

    /// <summary>
    /// Where <see cref="maxDrawDistance"/> is measured from, in the object's own axes (its position when not set).
    /// Levels of detail nest with it: the far forms of a few neighbouring pieces give way to one coarser form of
    /// them all at a distance from that form's position, while each still takes over from its own near form.
    /// </summary>
    public Vector3? maxDrawDistanceFrom;

    /// <summary>Drawn by at least one camera in the last drawn frame.</summary>
    public bool isVisible { get; internal set; }

    /// <summary>The material used when none was given.</summary>
    protected abstract Material DefaultMaterial { get; }

    /// <summary>The material as given (shared with other renderers).</summary>
    public Material sharedMaterial
    {
        get => shared ?? DefaultMaterial;
        set
        {
            shared = value;
            own = null;
        }
    }

    /// <summary>This renderer's own material: a copy of the shared one, made the first time it is asked for.</summary>
    public Material material
    {
        get
        {
            if (own == null)
            {
                var src = sharedMaterial;
                own = new Material(src) { name = src.name + " (Instance)" };
                shared = own;
            }
            return own;
        }
        set => sharedMaterial = value;
    }

    /// <summary>Whether this renderer already holds its own copy of the material.</summary>
    public bool hasOwnMaterial => own != null;

    /// <summary>The box around what is drawn, in the object's own space.</summary>
    public abstract Bounds localBounds { get; }

    /// <summary>The world-space box around what is drawn.</summary>
    public Bounds bounds => localBounds.Transformed(transform.localToWorldMatrix);

    /// <summary>Whether there is anything to draw (a sprite, a mesh, some text).</summary>
    internal abstract bool HasContent { get; }

    protected override void OnEnable() => RenderWorld.Current.AddRenderer(this);

    protected override void OnDisable() => RenderWorld.Current.RemoveRenderer(this);

    /// <summary>The world matrix and box for this frame, computed once however many cameras look.</summary>
    internal void Prepare(int frame)
    {
        if (preparedFrame == frame) return;
        preparedFrame = frame;
        worldMatrix = transform.localToWorldMatrix;
        worldBounds = localBounds.Transformed(worldMatrix);
        clip = FindClip();
        clippedAway = clip != null && !clip.Overlaps(worldBounds);
    }

    private RectClip? FindClip()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var comps = t.sceneObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is RectClip rc && rc.isActiveAndEnabled) return rc;
        }
        return null;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? meshRef;
    private bool ownCopy;

    public Mesh? sharedMesh
    {
        get => meshRef;
        set
        {
            meshRef = value;
            ownCopy = false;
        }
    }

    /// <summary>This filter's own mesh: a copy of the shared one made the first time it is asked for.</summary>
    public Mesh? mesh
    {
        get
        {
            if (meshRef != null && !ownCopy)
            {
                meshRef = meshRef.Clone();
                ownCopy = true;
            }
            return meshRef;
        }
        set
        {
            meshRef = value;
            ownCopy = value != null;
        }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private static Material? defaultLit;
    private MeshFilter? filter;

    protected override Material DefaultMaterial => defaultLit ??= new Material(BuiltinShaders.Lit) { name = "Default-Lit" };

    public Mesh? mesh
    {
        get
        {
            if (filter == null || filter.destroyed) filter = GetComponent<MeshFilter>();
            return filter?.sharedMesh;
        }
    }

    public override Bounds localBounds => mesh?.bounds ?? default;

    internal override bool HasContent => mesh is { vertexCount: > 0 };
}

/// <summary>Draws a sprite in the object's x-y plane, tinted by <see cref="color"/>.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;

    /// <summary>Multiplies the picture; its alpha fades it.</summary>
    public Color color = Color.white;

    public bool flipX;
    public bool flipY;

    protected override Material DefaultMaterial => BuiltinShaders.DefaultSpriteMaterial;

    public override Bounds localBounds => sprite?.bounds ?? default;

    internal override bool HasContent => sprite != null && color.a > 0f;
}

/// <summary>
/// Clips the renderers below it (and its own) to a rectangle in its x-y plane, for scroll lists.
/// Headless, renderers wholly outside are left out of the draw lists; the desktop renderer also cuts
/// the ones that cross the edge.
/// </summary>
public sealed class RectClip : Component
{
    /// <summary>The visible area in this object's own units, from its lower-left corner.</summary>
    public Rect rect = new(-0.5f, -0.5f, 1f, 1f);

    /// <summary>The four corners in world space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(rect.xMin, rect.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(rect.xMin, rect.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(rect.xMax, rect.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(rect.xMax, rect.yMin, 0f), m);
    }

    /// <summary>Whether a world point lies inside the rectangle (seen along the object's z).</summary>
    public bool Contains(Vector3 world)
    {
        var l = transform.InverseTransformPoint(world);
        return rect.Contains(new Vector2(l.X, l.Y));
    }

    /// <summary>Whether a world box reaches into the rectangle (seen along the object's z).</summary>
    public bool Overlaps(Bounds world)
    {
        var local = world.Transformed(transform.worldToLocalMatrix);
        var r = Rect.MinMax(local.min.X, local.min.Y, local.max.X, local.max.Y);
        return r.Overlaps(rect);
    }
}
