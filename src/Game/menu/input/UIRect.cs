using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// An interface rectangle: a sprite face with a size in the menu's world units. The face is cut in three (two rounded
/// ends and a stretched middle), so the ends keep their shape at any width, also when the object itself is scaled
/// along x (a bar that grows by scale). <see cref="pivotX"/> says which point of the width sits at the object's origin
/// (0 the left end, 0.5 the centre). Faces come from <see cref="SetFace"/>: a theme pill of the rectangle's height.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 sizeValue = new(100f, 20f);

    /// <summary>0: the rectangle starts at the origin and grows to the right; 0.5: it is centred.</summary>
    public float pivotX = 0.5f;

    public SpriteRenderer? left;
    public SpriteRenderer? middle;
    public SpriteRenderer? right;

    /// <summary>The height the face's sprites were made for.</summary>
    public float faceHeight = 20f;

    private Color colorValue = Color.white;
    private bool laidOut;
    private float laidScale = float.NaN;

    /// <summary>The size in world units (before any scale of the object).</summary>
    public Vector2 size
    {
        get => sizeValue;
        set
        {
            if (sizeValue == value && laidOut) return;
            sizeValue = value;
            Layout();
        }
    }

    /// <summary>The tint of all three pieces.</summary>
    public Color color
    {
        get => colorValue;
        set
        {
            colorValue = value;
            foreach (var sr in Pieces()) sr.color = value;
        }
    }

    private IEnumerable<SpriteRenderer> Pieces()
    {
        if (left.IsAlive()) yield return left!;
        if (middle.IsAlive()) yield return middle!;
        if (right.IsAlive()) yield return right!;
    }

    /// <summary>A rectangle on a new child object with a theme pill face of a colour.</summary>
    public static UIRect Create(Transform parent, Vector2 size, Color32 color, Vector3 localPosition, float pivotX = 0.5f, int order = 0, string name = "Rect")
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        var r = o.AddComponent<UIRect>();
        r.pivotX = pivotX;
        r.sizeValue = size;
        int h = Math.Max(4, (int)MathF.Round(size.Y));
        r.SetFace(PillPieces(h, color), order, h);
        return r;
    }

    /// <summary>Puts the three pieces of a face on the rectangle (replacing earlier ones) and lays them out.</summary>
    public void SetFace((Sprite left, Sprite middle, Sprite right) face, int order, float faceHeight)
    {
        this.faceHeight = faceHeight;
        foreach (var sr in Pieces()) Destroy(sr.gameObject);
        left = MenuTheme.AddSprite(transform, face.left, Vector3.Zero, order, "Left");
        middle = MenuTheme.AddSprite(transform, face.middle, Vector3.Zero, order, "Middle");
        right = MenuTheme.AddSprite(transform, face.right, Vector3.Zero, order, "Right");
        color = colorValue;
        Layout();
    }

    protected override void LateUpdate()
    {
        if (!laidOut || transform.localScale.X != laidScale) Layout();
    }

    /// <summary>Places the pieces for the current size and the object's x scale.</summary>
    public void Layout()
    {
        laidOut = true;
        float s = transform.localScale.X;
        laidScale = s;
        if (!left.IsAlive() || !middle.IsAlive() || !right.IsAlive()) return;
        float inv = MathF.Abs(s) < 1e-5f ? 0f : 1f / s;
        float h = sizeValue.Y;
        float visible = MathF.Max(0f, sizeValue.X * MathF.Abs(s));
        bool show = visible > 0.01f && h > 0f;
        left!.enabled = middle!.enabled = right!.enabled = show;
        if (!show) return;
        // Each end is half a height wide; a rectangle narrower than its height squeezes its ends.
        float end = MathF.Min(h / 2f, visible / 2f);
        float endScale = end / (h / 2f);
        float x0 = -pivotX * sizeValue.X; // local, before the object's scale
        float x1 = x0 + sizeValue.X;
        left.transform.localPosition = new Vector3(x0, 0f, 0f);
        left.transform.localScale = new Vector3(endScale * inv, h / PieceHeight(left), 1f);
        right.transform.localPosition = new Vector3(x1, 0f, 0f);
        right.transform.localScale = new Vector3(endScale * inv, h / PieceHeight(right), 1f);
        float mid = MathF.Max(0f, visible - 2f * end);
        middle.transform.localPosition = new Vector3((x0 + x1) / 2f, 0f, 0f);
        float mw = middle.sprite == null ? 1f : MathF.Max(1e-4f, middle.sprite.rect.width / middle.sprite.pixelsPerUnit);
        middle.transform.localScale = new Vector3(mid * inv / mw, h / PieceHeight(middle), 1f);
        middle.enabled = mid > 0.01f;
    }

    // The scale that maps a piece's face (made for faceHeight units) to the asked height.
    private float PieceHeight(SpriteRenderer _) => MathF.Max(1e-3f, faceHeight);

    private static readonly ConditionalWeakTable<World, Dictionary<string, (Sprite, Sprite, Sprite)>> caches = new();

    /// <summary>
    /// The three pieces of a theme pill of a height and colour: the left half (its right edge is its pivot), a thin middle
    /// column and the right half (its left edge is its pivot), each with its part of the soft shadow.
    /// </summary>
    public static (Sprite left, Sprite middle, Sprite right) PillPieces(int height, Color32 color)
    {
        var cache = caches.GetValue(World.Current, static _ => new Dictionary<string, (Sprite, Sprite, Sprite)>(StringComparer.Ordinal));
        string key = $"{height}:{color}";
        if (cache.TryGetValue(key, out var found)) return found;
        height = Math.Max(4, height);
        var pill = MenuTheme.PillSprite(height + 2, height, color);
        var r = pill.rect;
        float ppu = pill.pixelsPerUnit;
        float margin = MenuTheme.ShadowMargin * ppu;
        float capW = (height / 2f) * ppu;
        float midX = r.x + r.width / 2f;
        float heightPx = r.height;
        // Pivots: the end pieces sit at the rectangle's outer edge, so their pivot is at the face's outer edge.
        var leftRect = new Rect(r.x, r.y, margin + capW, heightPx);
        var leftPiece = Sprite.Create(pill.texture, leftRect, new Vector2(margin / leftRect.width, 0.5f), ppu, "rect_left");
        var midRect = new Rect(midX - 1f, r.y, 2f, heightPx);
        var midPiece = Sprite.Create(pill.texture, midRect, new Vector2(0.5f, 0.5f), ppu, "rect_middle");
        var rightRect = new Rect(r.x + r.width - margin - capW, r.y, margin + capW, heightPx);
        var rightPiece = Sprite.Create(pill.texture, rightRect, new Vector2(capW / rightRect.width, 0.5f), ppu, "rect_right");
        var result = (leftPiece, midPiece, rightPiece);
        cache[key] = result;
        return result;
    }
}
