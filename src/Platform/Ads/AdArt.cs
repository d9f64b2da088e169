/*
 * Builds the sprites and labels of a local ad from textures computed at run time. Each shape
 * method creates a child object through Node, makes or requests a texture, and hands both to Show,
 * which stretches the texture to the requested size and sets its drawing order. Text takes the
 * same first step but adds a label, while Ring returns a bare texture for the caller to put on a
 * sprite.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Platform.Ads;

/// <summary>The shapes the local network's ads are made of, on the overlay's own layer; one screen pixel is one unit.</summary>
internal static class AdArt
{
    /// <summary>
    /// Orders are doubled on top of this base so text fits between shapes: order 3 puts a shape at
    /// 20006 and a label at 20007, below the next shape at 20008.
    /// </summary>
    private const int BaseOrder = 20000;

    public static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// The position is relative to the parent, whose scale also applies, so a child of a shape
    /// would inherit the stretch that Show sets.
    /// </summary>
    private static SceneObject Node(Transform parent, string name, Vector3 at)
    {
        var obj = new SceneObject(name) { layer = LocalAdOverlay.Layer };
        obj.transform.SetParent(parent, false);
        obj.transform.localPosition = at;
        return obj;
    }

    private static SpriteRenderer Show(SceneObject obj, Texture2D tex, Vector2 size, Color32 colour, int order, string name)
    {
        // At one pixel per unit the sprite is as large as its texture, so this ratio gives the
        // wanted size: a 4-pixel texture for a 200-unit box is scaled by 50.
        obj.transform.localScale = new Vector3(size.X / tex.width, size.Y / tex.height, 1f);
        var sr = obj.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(tex, pixelsPerUnit: 1f, name: name);
        sr.sortingOrder = BaseOrder + order * 2;
        sr.color = colour;
        return sr;
    }

    /// <summary>A rounded rectangle (radius 0: a plain one, from a small picture).</summary>
    public static SpriteRenderer Box(Transform parent, string name, Vector2 size, Vector3 at, float radius, Color32 colour, int order)
    {
        var obj = Node(parent, name, at);
        var tex = radius > 0f
            ? ProceduralTextures.RoundedRect(Math.Max(2, (int)size.X), Math.Max(2, (int)size.Y), radius)
            : ProceduralTextures.RoundedRect(4, 4, 0f);
        return Show(obj, tex, size, colour, order, name);
    }

    public static SpriteRenderer Disc(Transform parent, string name, float size, Vector3 at, Color32 colour, int order)
    {
        var obj = Node(parent, name, at);
        // Discs above 512 reuse a 512-pixel circle, stretched by Show.
        int px = Math.Clamp((int)size, 4, 512);
        return Show(obj, ProceduralTextures.Circle(px), new Vector2(size, size), colour, order, name);
    }

    /// <summary>A vertical gradient (bottom to top), with rounded corners when a radius is given.</summary>
    public static SpriteRenderer Gradient(Transform parent, string name, Vector2 size, Vector3 at, Color32 bottom, Color32 top, int order, float radius = 0f)
    {
        var obj = Node(parent, name, at);
        Texture2D tex;
        if (radius <= 0f) tex = ProceduralTextures.VerticalGradient(2, 256, bottom, top);
        else
        {
            // The minimum of 2 also keeps the divisor h - 1 below from being zero.
            int w = Math.Max(2, (int)size.X), h = Math.Max(2, (int)size.Y);
            tex = ProceduralTextures.RoundedRect(w, h, radius);
            for (int y = 0; y < h; y++)
            {
                var c = Color.Lerp(bottom, top, (float)y / (h - 1));
                // The rounded rectangle serves as a mask: its alpha is kept and the gradient's own
                // alpha is dropped.
                for (int x = 0; x < w; x++) tex.SetPixel(x, y, c.WithAlpha(tex.GetPixel(x, y).a));
            }
            tex.Apply();
        }
        return Show(obj, tex, size, White, order, name);
    }

    /// <summary>A soft shadow or glow: a rounded shape whose edge fades over <paramref name="blur"/> pixels.</summary>
    public static SpriteRenderer Soft(Transform parent, string name, Vector2 size, Vector3 at, float radius, float blur, Color32 colour, int order)
    {
        var obj = Node(parent, name, at);
        int w = Math.Clamp((int)size.X, 4, 1024), h = Math.Clamp((int)size.Y, 4, 1024);
        var tex = new Texture2D(w, h) { name = "soft" };
        // Half the blur falls on each side of the edge, so the shape is drawn in by that much to
        // let the fade end at the texture's border.
        float inset = blur / 2f;
        float r = Math.Min(radius, Math.Min(w, h) / 2f - inset);
        r = Math.Max(0f, r);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            // The nearest point of the inner core; the distance to it, less r, is negative inside
            // the rounded edge and positive outside.
            float cx = Math.Clamp(px, inset + r, w - inset - r), cy = Math.Clamp(py, inset + r, h - inset - r);
            float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy)) - r;
            float a = Math.Clamp(0.5f - d / MathF.Max(1f, blur), 0f, 1f);
            // Smooths the linear fade: with blur 20, d = -5 gives 0.75, which becomes about 0.84.
            a = a * a * (3f - 2f * a);
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        tex.Apply();
        return Show(obj, tex, size, colour, order, name);
    }

    /// <summary>A ring of which <paramref name="fraction"/> is left, running clockwise from the top.</summary>
    public static Texture2D Ring(int size, float thickness, float fraction)
    {
        var tex = new Texture2D(size, size) { name = "ring" };
        // Thickness counts in sixtieths of the size: size 120 and thickness 6 give outer 59 and
        // inner 47.
        float c = size / 2f, outer = c - 1f, inner = outer - thickness * size / 60f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float dx = x + 0.5f - c, dy = y + 0.5f - c;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            float a = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
            float angle = MathF.Atan2(dx, dy); // 0 at the top, growing clockwise
            // The left half comes out negative; nine o'clock turns from -π/2 into 3π/2, so a
            // fraction of 0.25 keeps only the upper right quarter.
            if (angle < 0f) angle += 2f * MathF.PI;
            if (angle > fraction * 2f * MathF.PI) a = 0f;
            tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
        }
        tex.Apply();
        return tex;
    }

    public static RichTextLabel Text(Transform parent, string name, string text, Vector3 at, float size, Color32 colour, Vector2 box,
        TextAlignment align = TextAlignment.Center, bool bold = false, int order = 100)
    {
        var obj = Node(parent, name, at);
        // The scale of 10 is undone in the label's box below: a 300 by 50 box becomes 30 by 5. The
        // font size is passed undivided.
        obj.transform.localScale = new Vector3(10f, 10f, 1f);
        var label = obj.AddComponent<RichTextLabel>();
        // If the semi-bold font can't be loaded, the label keeps the font it has.
        if (bold && Font.Load(BuiltinFonts.SemiBold) is { } semi) label.font = semi;
        label.richText = false;
        label.wordWrap = true;
        label.size = box / 10f;
        label.alignment = align;
        label.verticalAlignment = VerticalAlignment.Middle;
        label.fontSize = size;
        label.color = colour;
        label.sortingOrder = BaseOrder + order * 2 + 1;
        label.text = text;
        return label;
    }
}
