using System.Numerics;
using System.Runtime.CompilerServices;
using Qelvo.Localization;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>Kinds of generated button faces.</summary>
public enum ButtonStyle
{
    /// <summary>Orange: confirming actions (race, buy, OK).</summary>
    Confirm,

    /// <summary>Red: declining actions (cancel, quit, sell).</summary>
    Decline,

    /// <summary>Slate with a light edge: everything else (tabs, back, options).</summary>
    Neutral,

    /// <summary>Green: claims and rewards.</summary>
    Positive,
}

/// <summary>Text roles: each has one face and one size.</summary>
public enum TextRole
{
    Title,
    Heading,
    Body,
    Small,

    /// <summary>Bold body-sized text on buttons.</summary>
    Button,
}

/// <summary>
/// The one look of the menus and the race HUD. Every screen takes its colours, type and sprites from here.
/// <list type="bullet">
/// <item>Palette: <see cref="Night"/> background, <see cref="Panel"/> with <see cref="PanelEdge"/>, <see cref="Confirm"/>
/// orange, <see cref="Decline"/> red, <see cref="Text"/>, <see cref="TextMuted"/>, <see cref="Positive"/> green.</item>
/// <item>Type: the bundled Inter regular and bold at <see cref="TitleSize"/>, <see cref="HeadingSize"/>,
/// <see cref="BodySize"/>, <see cref="SmallSize"/> (world units of the 768-unit-high menu camera);
/// <see cref="AddText"/> makes a text of a role.</item>
/// <item>Sprites: <see cref="ButtonSprite"/>, <see cref="PanelSprite"/>, <see cref="PillSprite"/>, <see cref="DiscSprite"/>,
/// <see cref="BackdropSprite"/>: rounded, soft vertical gradient, lighter edge and a drop shadow, generated once per size and
/// world. A sprite's face is exactly the asked size; its shadow lies in a margin of <see cref="ShadowMargin"/> around it.</item>
/// <item>Materials: <see cref="NewMaterial"/> gives a sprite material of <see cref="SpriteShader"/> with the press
/// brightness <see cref="ColorAmp"/> (1 = as drawn) and the diagonal shine band <see cref="Progress"/> (-1 = off, 0..1 sweeps
/// the band across the sprite); <see cref="AddSprite"/> puts a sprite with its own such material on an object.</item>
/// </list>
/// </summary>
public static class MenuTheme
{
    // ------------------------------------------------------------------ palette

    public static readonly Color32 Night = new(0x12, 0x14, 0x1A);
    public static readonly Color32 NightDeep = new(0x0A, 0x0B, 0x0F);
    public static readonly Color32 Panel = new(0x1F, 0x24, 0x30);
    public static readonly Color32 PanelEdge = new(0x3A, 0x44, 0x58);
    public static readonly Color32 Confirm = new(0xFF, 0x8A, 0x24);
    public static readonly Color32 Decline = new(0xD9, 0x4A, 0x3D);
    public static readonly Color32 Text = new(0xF3, 0xF5, 0xF9);
    public static readonly Color32 TextMuted = new(0x9A, 0xA4, 0xB5);
    public static readonly Color32 Positive = new(0x3E, 0xE6, 0x97);

    /// <summary>The face of neutral buttons and inset wells.</summary>
    public static readonly Color32 Neutral = new(0x2B, 0x32, 0x42);

    /// <summary>Text on orange or green faces.</summary>
    public static readonly Color32 TextOnAccent = new(0x1A, 0x12, 0x0A);

    /// <summary>The face colour of a button style.</summary>
    public static Color32 FaceOf(ButtonStyle style) => style switch
    {
        ButtonStyle.Confirm => Confirm,
        ButtonStyle.Decline => Decline,
        ButtonStyle.Positive => Positive,
        _ => Neutral,
    };

    /// <summary>The caption colour that reads on a button style.</summary>
    public static Color32 CaptionOf(ButtonStyle style) => style is ButtonStyle.Confirm or ButtonStyle.Positive ? TextOnAccent : Text;

    // ------------------------------------------------------------------ type

    public const float TitleSize = 88f;
    public const float HeadingSize = 44f;
    public const float BodySize = 30f;
    public const float SmallSize = 22f;

    public static Font RegularFont => Font.Load(BuiltinFonts.Regular) ?? Font.Default;

    /// <summary>
    /// The faces and atlas sizes the menu's first screen draws with in a window of about 720 lines (the bold titles
    /// and headings, the regular body and small texts, and the big bold title of the start's showcase set-up): the
    /// desktop program bakes them on workers while its window opens.
    /// </summary>
    public static readonly (string face, int[] atlasSizes)[] FirstScreenAtlases =
    [
        (BuiltinFonts.Bold, [48, 96]),
        (BuiltinFonts.Regular, [24, 48]),
    ];

    public static Font BoldFont => Font.Load(BuiltinFonts.Bold) ?? Font.Default;

    public static float SizeOf(TextRole role) => role switch
    {
        TextRole.Title => TitleSize,
        TextRole.Heading => HeadingSize,
        TextRole.Small => SmallSize,
        _ => BodySize,
    };

    public static Font FontOf(TextRole role) => role is TextRole.Title or TextRole.Heading or TextRole.Button ? BoldFont : RegularFont;

    /// <summary>
    /// A text of a role on a new child object at a local position. One font pixel is one world unit, so
    /// the role's size is the text's height in menu units. The text draws at <paramref name="order"/>.
    /// </summary>
    public static TextMesh AddText(Transform parent, string text, TextRole role, Vector3 localPosition, Color32? color = null,
        TextAnchor anchor = TextAnchor.MiddleCenter, int order = 10, string name = "Text")
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        var t = o.AddComponent<TextMesh>();
        t.font = FontOf(role);
        t.fontSize = SizeOf(role);
        t.characterSize = 10f;
        t.anchor = anchor;
        t.alignment = anchor is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? TextAlignment.Left
            : anchor is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? TextAlignment.Right : TextAlignment.Center;
        t.color = color ?? (role == TextRole.Small ? TextMuted : Text);
        SetText(t, text);
        t.sortingOrder = order;
        return t;
    }

    /// <summary>
    /// The fit rule of every label in a fixed box (cards, buttons, bars, gauges, rows): a text wider than its box is
    /// drawn smaller, down to <see cref="FitFloor"/> of its size, and past that cut with an ellipsis. It never runs out
    /// of its box, in any language; the box's width sets the rule, not the English text.
    /// </summary>
    public const float FitFloor = 0.6f;

    /// <summary>Applies the fit rule to a one-line label: <paramref name="width"/> is in its parent's units.</summary>
    public static TextMesh Fit(TextMesh text, float width)
    {
        float sx = MathF.Abs(text.transform.localScale.X);
        text.fitWidth = sx > 0f ? MathF.Max(0f, width) / sx : 0f;
        text.fitFloor = FitFloor;
        return text;
    }

    /// <summary>
    /// Applies the fit rule to a label with a box: a label that does not size itself yet shrinks from its size down to
    /// <see cref="FitFloor"/> of it; past its smallest size it is cut. Call it once the label's size is set.
    /// </summary>
    public static RichTextLabel Fit(RichTextLabel text)
    {
        if (!text.autoSize)
        {
            float size = text.effectiveFontSize;
            text.fontSizeMax = size;
            text.fontSizeMin = size * FitFloor;
            text.autoSize = true;
        }
        text.ellipsis = true;
        return text;
    }

    /// <summary>
    /// Sets a caption that may hold sprite tags ("&lt;sprite=8&gt;" for a currency): such a text is drawn by a rich
    /// label standing in the caption's place (made once, beside it), so no tag shows as written; a plain text goes
    /// back to the caption itself.
    /// </summary>
    public static void SetCaption(TextMesh caption, string text)
    {
        text ??= "";
        var parent = caption.transform.parent;
        var rich = parent?.Find(caption.gameObject.name + "Rich")?.GetComponent<RichTextLabel>();
        bool tagged = text.Contains("<sprite", StringComparison.Ordinal);
        if (!tagged)
        {
            if (rich != null) rich.gameObject.SetActive(false);
            caption.gameObject.SetActive(true);
            SetText(caption, text);
            return;
        }
        if (rich == null && parent != null)
        {
            var o = new SceneObject(caption.gameObject.name + "Rich") { layer = caption.gameObject.layer };
            o.transform.SetParent(parent, false);
            o.transform.localPosition = caption.transform.localPosition;
            o.transform.localScale = caption.transform.localScale;
            rich = o.AddComponent<RichTextLabel>();
            float size = caption.effectiveFontSize;
            float width = caption.fitWidth > 0f ? caption.fitWidth : caption.textBounds.size.X + size;
            rich.size = new Vector2(width, size * TextRendererBase.UnitsPerPixel * 1.6f);
            rich.pivot = new Vector2(0.5f, 0.5f);
            rich.alignment = TextAlignment.Center;
            rich.verticalAlignment = VerticalAlignment.Middle;
            rich.wordWrap = false;
            rich.font = caption.font;
            rich.fontSize = size;
            rich.color = caption.color;
            rich.sortingOrder = caption.sortingOrder;
            rich.spriteSheet = MenuSprites.Instance.textSprites;
            Fit(rich);
        }
        if (rich == null) return;
        caption.gameObject.SetActive(false);
        rich.gameObject.SetActive(true);
        EnsureGlyphs(rich.font, text);
        rich.text = text;
    }

    /// <summary>
    /// Puts a text on a display in the theme's way: when the text holds characters the display's face lacks (Japanese,
    /// Korean, Thai...), the current language's font takes over; every character is made ready for drawing.
    /// </summary>
    public static void SetText(TextMesh display, string text)
    {
        text ??= "";
        var font = display.font;
        if (!font.HasCharacters(text) && LocalizationManager.CurrentFont is { } languageFont) font = display.font = languageFont;
        EnsureGlyphs(font, text);
        display.text = text;
    }

    /// <summary>Adds the characters of a text that a font's drawn glyph set lacks (Vietnamese letters, for one).</summary>
    public static void EnsureGlyphs(Font font, string text)
    {
        var set = font.glyphSet;
        List<int>? more = null;
        foreach (char c in text)
        {
            if (char.IsControl(c) || Contains(set, c) || (more != null && more.Contains(c))) continue;
            (more ??= new List<int>()).Add(c);
        }
        if (more == null) return;
        var all = new List<int>(set.Count + more.Count);
        all.AddRange(set);
        all.AddRange(more);
        all.Sort();
        font.glyphSet = all;
    }

    private static bool Contains(IReadOnlyList<int> sorted, int c)
    {
        if (sorted is List<int> list) return list.BinarySearch(c) >= 0;
        if (sorted is int[] array) return Array.BinarySearch(array, c) >= 0;
        foreach (int x in sorted)
            if (x == c) return true;
        return false;
    }

    // ------------------------------------------------------------------ materials

    /// <summary>The sprite shader of the menus: sprite colour, then brightness, then the shine band.</summary>
    public const string SpriteShader = "Menu/Sprite";

    /// <summary>Brightness factor of the colour (the press flash sets 1.3).</summary>
    public const string ColorAmp = "_ColorAmp";

    /// <summary>Where the diagonal shine band stands across the sprite: 0 at the lower-left corner, 1 past the upper-right; below 0 or above 1.3 it is off the sprite.</summary>
    public const string Progress = "_Progress";

    /// <summary>Where <see cref="Progress"/> rests: the band is off the sprite.</summary>
    public const float ProgressOff = -1f;

    private const string SpriteFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _ColorAmp;
        uniform float _Progress;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            c.rgb *= _ColorAmp;
            // A soft diagonal band, leaning right; only the opaque face catches it, not the soft shadow.
            float along = (fragTexCoord.x + fragTexCoord.y * 0.6) / 1.6;
            float band = 1.0 - smoothstep(0.0, 0.16, abs(along - _Progress));
            float face = c.a * c.a * c.a * c.a;
            c.rgb += vec3(0.42) * band * band * face;
            finalColor = vec4(min(c.rgb, vec3(1.0)), c.a);
        }
        """;

    // Set only once the shader is registered, so that a second thread never goes on before it is there.
    private static volatile bool shaderRegistered;
    private static readonly object shaderGate = new();

    /// <summary>Registers the menu shader once per process (safe to call at any time).</summary>
    public static void EnsureShaders()
    {
        if (shaderRegistered) return;
        lock (shaderGate)
        {
            if (shaderRegistered) return;
            Shader.Register(new Shader(SpriteShader, BuiltinShaders.StandardVertex, SpriteFragment,
            [
                BuiltinShaders.ColorProp(Color.white), BuiltinShaders.MainTexProp(), BuiltinShaders.MainTexSTProp(),
                new ShaderProperty(ColorAmp, ShaderPropertyType.Float) { defaultVector = new Vector4(1f, 0f, 0f, 0f) },
                new ShaderProperty(Progress, ShaderPropertyType.Float) { defaultVector = new Vector4(ProgressOff, 0f, 0f, 0f) },
            ])
            {
                renderQueue = RenderQueue.Transparent,
                blend = BlendMode.Alpha,
                zWrite = false,
                twoSided = true,
            });
            shaderRegistered = true;
        }
    }

    /// <summary>A new sprite material of the menu shader, brightness 1 and no shine.</summary>
    public static Material NewMaterial()
    {
        EnsureShaders();
        var m = new Material(SpriteShader) { name = "MenuSprite" };
        m.SetFloat(ColorAmp, 1f);
        m.SetFloat(Progress, ProgressOff);
        return m;
    }

    /// <summary>A sprite renderer with its own menu material on a new child object.</summary>
    public static SpriteRenderer AddSprite(Transform parent, Sprite sprite, Vector3 localPosition, int order = 0, string name = "Sprite")
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        return AddSprite(o, sprite, order);
    }

    /// <summary>A sprite renderer with its own menu material on an object.</summary>
    public static SpriteRenderer AddSprite(SceneObject o, Sprite sprite, int order = 0)
    {
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sharedMaterial = NewMaterial();
        sr.sortingOrder = order;
        return sr;
    }

    // ------------------------------------------------------------------ sprites

    /// <summary>World units of soft shadow around every generated face.</summary>
    public const int ShadowMargin = 14;

    /// <summary>Texture pixels per world unit of the generated sprites (sharp up to 1440-pixel-high windows).</summary>
    public const float Density = 1.5f;

    /// <summary>The corner radius of buttons of a height.</summary>
    public static float ButtonRadius(int height) => MathF.Min(16f, height * 0.3f);

    private static readonly ConditionalWeakTable<World, Dictionary<string, Sprite>> caches = new();

    private static Dictionary<string, Sprite> Cache => caches.GetValue(World.Current, static _ => new Dictionary<string, Sprite>(StringComparer.Ordinal));

    // A face's pixels are known by its key (unique, as the cache needs), so they can be painted ahead and kept.
    private static Sprite Cached(string key, Func<Sprite> make)
    {
        if (MenuSprites.Preparing) return MenuSprites.MakeUnder("theme:" + key, make);
        var c = Cache;
        if (!c.TryGetValue(key, out var s)) c[key] = s = MenuSprites.MakeUnder("theme:" + key, make);
        return s;
    }

    /// <summary>A button face of a style, <paramref name="width"/> x <paramref name="height"/> units.</summary>
    public static Sprite ButtonSprite(int width, int height, ButtonStyle style) =>
        Cached($"button:{style}:{width}x{height}", () =>
        {
            var face = FaceOf(style);
            return Generate("button_" + style, width, height, ButtonRadius(height), new Look(Scale(face, 1.07f), Scale(face, 0.8f),
                Lighten(face, style == ButtonStyle.Neutral ? 0.24f : 0.3f), 2f, 0.6f, 4f, 10f));
        });

    /// <summary>A panel, <paramref name="width"/> x <paramref name="height"/> units, with a lighter edge and a deep shadow.</summary>
    public static Sprite PanelSprite(int width, int height, int radius = 20) =>
        Cached($"panel:{width}x{height}:{radius}", () =>
            Generate("panel", width, height, radius, new Look(Lighten(Panel, 0.02f), Scale(Panel, 0.85f), PanelEdge, 2f, 0.6f, 6f, 12f, 0.02f),
                density: width * height > 200_000 ? 1f : Density));

    /// <summary>A fully rounded bar of a colour (tracks, tags, page dots), with edge and a light shadow.</summary>
    public static Sprite PillSprite(int width, int height, Color32 color) =>
        Cached($"pill:{width}x{height}:{color}", () =>
            Generate("pill", width, height, height / 2f, new Look(Lighten(color, 0.08f), Scale(color, 0.8f), Lighten(color, 0.3f), 1.5f, 0.35f, 2f, 6f)));

    /// <summary>A disc of a colour, <paramref name="size"/> units across.</summary>
    public static Sprite DiscSprite(int size, Color32 color) =>
        Cached($"disc:{size}:{color}", () =>
            Generate("disc", size, size, size / 2f, new Look(Lighten(color, 0.1f), Scale(color, 0.78f), Lighten(color, 0.35f), 1.5f, 0.4f, 3f, 6f)));

    /// <summary>The screen backdrop: the night colour with a soft light from above and dark corners (stretch it over the view).</summary>
    public static Sprite BackdropSprite() =>
        Cached("backdrop", () =>
        {
            const int w = 256, h = 144;
            var tex = new Texture2D(w, h) { name = "menu_backdrop" };
            tex.SetPixels32(MenuSprites.Pixels($"menu_backdrop@{w}x{h}", static () =>
            {
                var px = new Color32[w * h];
                var top = Lighten(Night, 0.06f);
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    float u = (x + 0.5f) / w - 0.5f, v = (y + 0.5f) / h - 0.5f;
                    float glow = MathF.Exp(-(u * u * 3.5f + (v - 0.55f) * (v - 0.55f) * 4f));
                    float vignette = Math.Clamp((u * u + v * v) * 1.6f, 0f, 1f);
                    Color c = Color.Lerp(Night, top, glow);
                    c = Color.Lerp(c, NightDeep, vignette * 0.8f);
                    px[y * w + x] = c.WithAlpha(1f);
                }
                return px;
            }));
            tex.Apply();
            return Sprite.Create(tex, 1f, "menu_backdrop");
        });

    /// <summary>
    /// One corner of the focus ring: a quarter circle of <paramref name="thickness"/> at <paramref name="radius"/>, with a soft
    /// outer glow; the corner's centre of curvature is the sprite's lower-left corner (turn it for the other corners).
    /// </summary>
    public static Sprite RingCornerSprite(int radius, int thickness) =>
        Cached($"ringcorner:{radius}:{thickness}", () =>
        {
            int glow = 8;
            int size = radius + thickness + glow;
            int px = (int)MathF.Ceiling(size * 2f);
            var tex = new Texture2D(px, px) { name = "focus_corner" };
            for (int y = 0; y < px; y++)
            for (int x = 0; x < px; x++)
            {
                float d = MathF.Sqrt((x + 0.5f) * (x + 0.5f) + (y + 0.5f) * (y + 0.5f)) / 2f;
                tex.SetPixel(x, y, RingPixel(d - radius, thickness, glow));
            }
            tex.Apply();
            return Sprite.Create(tex, new Rect(0, 0, px, px), Vector2.Zero, 2f, "focus_corner");
        });

    /// <summary>A straight piece of the focus ring: <paramref name="thickness"/> wide with its glow, one unit long (scale it in x).</summary>
    public static Sprite RingEdgeSprite(int thickness) =>
        Cached($"ringedge:{thickness}", () =>
        {
            int glow = 8;
            int span = thickness + glow;
            int ph = span * 2 * 2;
            var tex = new Texture2D(2, ph) { name = "focus_edge" };
            for (int y = 0; y < ph; y++)
            {
                // Centre of the sprite = the inner edge; up = outward.
                float d = (y + 0.5f) / 2f - span;
                var c = RingPixel(d, thickness, glow);
                for (int x = 0; x < 2; x++) tex.SetPixel(x, y, c);
            }
            tex.Apply();
            return Sprite.Create(tex, new Rect(0, 0, 2, ph), new Vector2(0.5f, 0.5f), 2f, "focus_edge");
        });

    /// <summary>
    /// A loading arc: a ring <paramref name="size"/> units across whose colour fades out round three quarters of a turn,
    /// bright at the leading end (turn it counter-clockwise).
    /// </summary>
    public static Sprite ArcSprite(int size, int thickness, Color32 color) =>
        Cached($"arc:{size}:{thickness}:{color}", () =>
        {
            int px = (int)MathF.Ceiling(size * 2f);
            var tex = new Texture2D(px, px) { name = "menu_arc" };
            float outer = size / 2f - 1f, inner = outer - thickness;
            Color c = color;
            for (int y = 0; y < px; y++)
            for (int x = 0; x < px; x++)
            {
                float ux = (x + 0.5f) / 2f - size / 2f, uy = (y + 0.5f) / 2f - size / 2f;
                float r = MathF.Sqrt(ux * ux + uy * uy);
                float cover = Math.Clamp((outer - r) * 2f + 0.5f, 0f, 1f) * Math.Clamp((r - inner) * 2f + 0.5f, 0f, 1f);
                // 0 at the leading end (pointing up), growing clockwise into the tail.
                float turn = (MathF.Atan2(ux, uy) / (2f * MathF.PI) + 1f) % 1f;
                float fade = Math.Clamp(1f - turn / 0.75f, 0f, 1f);
                tex.SetPixel(x, y, c.WithAlpha(cover * fade * fade));
            }
            tex.Apply();
            return Sprite.Create(tex, 2f, "menu_arc");
        });

    // d: distance outward from the ring's inner edge, in units.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color RingPixel(float d, int thickness, int glow)
    {
        float core = Math.Clamp(d * 2f + 0.5f, 0f, 1f) * Math.Clamp((thickness - d) * 2f + 0.5f, 0f, 1f);
        float outside = d - thickness;
        float halo = d < 0f ? 0f : outside <= 0f ? 1f : MathF.Max(0f, 1f - outside / glow);
        halo *= halo * 0.45f;
        float a = MathF.Max(core, halo);
        var rim = Color.Lerp(Confirm, Color.white, 0.35f);
        return (core >= halo ? rim : (Color)Confirm).WithAlpha(a);
    }

    /// <summary>How a face is drawn: gradient top and bottom, edge colour and width, shadow strength, drop and blur.</summary>
    private readonly record struct Look(Color top, Color bottom, Color edge, float edgeWidth, float shadowAlpha, float shadowDrop, float shadowBlur, float gloss = 0.06f);

    // The face's pixels are painted when first drawn (or read), and the renderer's copy is the one kept: a screen
    // never shown costs no picture, and a window holds each face once.
    private static Sprite Generate(string name, int width, int height, float radius, Look look, float density = Density)
    {
        width = Math.Max(2, width);
        height = Math.Max(2, height);
        int m = ShadowMargin;
        int pw = Math.Max(1, (int)MathF.Round((width + 2 * m) * density));
        int ph = Math.Max(1, (int)MathF.Round((height + 2 * m) * density));
        // Known by the cached face's key (see Cached) and its size: taken when painted ahead or kept from an earlier start.
        int w = width, h = height;
        string key = $"{name}@{pw}x{ph}";
        var tex = Texture2D.Painted(pw, ph, MenuSprites.PixelsWhenRead(key, () => PaintFace(w, h, radius, look, density, pw, ph)));
        tex.name = name;
        tex.Apply();
        var rect = new Rect(0, 0, pw, ph);
        return Sprite.Create(tex, rect, new Vector2(0.5f, 0.5f), density, name);
    }

    // Painted in fully optimised code from the first call: the menu's first frames paint millions of pixels.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color32[] PaintFace(int width, int height, float radius, Look look, float density, int pw, int ph)
    {
        int m = ShadowMargin;
        var pixels = new Color32[pw * ph];
        float hw = width / 2f, hh = height / 2f;
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        float aa = 0.5f / density;
        // Nothing shows farther out than the edge's smoothing or the shadow's blur (the distance to a rounded box is at
        // least how far a point lies beyond its side); a unit more keeps rounding out of it. Those pixels stay clear.
        float reachX = MathF.Max(aa, look.shadowBlur) + 1f;
        int firstX = Math.Max(0, (int)MathF.Floor((m - reachX) * density - 0.5f));
        int lastX = Math.Min(pw - 1, (int)MathF.Ceiling((m + width + reachX) * density - 0.5f));
        for (int y = 0; y < ph; y++)
        {
            float uy = (y + 0.5f) / density - m - hh; // units from the face's centre, up
            if (MathF.Abs(uy) - hh >= aa + 1f && MathF.Abs(uy + look.shadowDrop) - hh >= look.shadowBlur + 1f) continue;
            float t = Math.Clamp((uy + hh) / height, 0f, 1f);
            Color fill = Color.Lerp(look.bottom, look.top, t * t * (3f - 2f * t));
            // Inside the face, away from its rim, a pixel is fully covered and shows the row's own colour: its
            // shadow is hidden and its rim adds nothing. Those pixels are the ones whose distance to the outline is
            // below one bound, a convex set, so on a row they form one run: found from both ends, then filled.
            Color32 plain = Color.Lerp(Color.Lerp(fill, look.edge, 0f), Color.white, look.gloss * SmoothStep(0.45f, 1f, t));
            var row = pixels.AsSpan(y * pw, pw);
            int left = firstX;
            while (left <= lastX && !Shade(left, uy, t, fill, plain, row)) left++;
            if (left > lastX) continue;
            int right = lastX;
            while (right > left && !Shade(right, uy, t, fill, plain, row)) right--;
            row[left..(right + 1)].Fill(plain);
        }

        // One pixel of the row: true when it is an inner pixel (left to the caller to fill), else painted here.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        bool Shade(int x, float uy, float t, Color fill, Color32 plain, Span<Color32> row)
        {
            float ux = (x + 0.5f) / density - m - hw;
            float d = RoundedBox(ux, uy, hw, hh, r);
            float cover = Math.Clamp(0.5f - d / (2f * aa), 0f, 1f);
            if (cover >= 1f && SmoothStep(look.edgeWidth - aa, look.edgeWidth + aa, -d) >= 1f) return true;
            float ds = RoundedBox(ux, uy + look.shadowDrop, hw, hh, r);
            float shadow = look.shadowAlpha * (1f - SmoothStep(-look.shadowBlur * 0.5f, look.shadowBlur, ds));
            Color c = fill;
            if (cover > 0f)
            {
                // The edge: a lighter rim inside the outline, strongest at the top.
                float rim = 1f - SmoothStep(look.edgeWidth - aa, look.edgeWidth + aa, -d);
                c = Color.Lerp(fill, look.edge, rim * (0.45f + 0.55f * t));
                // A faint gloss over the upper half.
                c = Color.Lerp(c, Color.white, look.gloss * SmoothStep(0.45f, 1f, t));
            }
            float a = cover + shadow * (1f - cover);
            // The picture starts clear: a pixel outside the face and its shadow is left as it is.
            if (a > 0f) row[x] = new Color(c.r * cover / a, c.g * cover / a, c.b * cover / a, a);
            return false;
        }

        return pixels;
    }

    // Signed distance to a rounded box centred at the origin (negative inside).
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float RoundedBox(float x, float y, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x) - hw + r, qy = MathF.Abs(y) - hh + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A colour mixed towards white by <paramref name="k"/> (0..1).</summary>
    public static Color32 Lighten(Color32 c, float k) => Color.Lerp(c, Color.white, k);

    /// <summary>A colour with its red, green and blue multiplied by <paramref name="k"/> (clamped).</summary>
    public static Color32 Scale(Color32 c, float k)
    {
        Color f = c;
        return new Color(MathF.Min(1f, f.r * k), MathF.Min(1f, f.g * k), MathF.Min(1f, f.b * k), f.a);
    }
}
