using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The rival on the road: a marker floating over the centre line on a thin stem, the avatar in an orange ring with
/// a plate beside it holding the name and the distance ("123m"), two chevron strips along the road behind it whose arrows run
/// forward, a warning sign over the portrait while the rival is crashed and a grey flag over it once it has given up. The marker's face
/// is drawn in the HUD's theme, one menu unit being <see cref="FaceScale"/> scene units.
/// </summary>
public static class TrafficRivalTemplate
{
    public const string Path = "Traffic/Rival";

    /// <summary>Scene units per menu unit of the marker's face.</summary>
    public const float FaceScale = 0.024f;

    /// <summary>Height of the ring's centre over the road, in scene units.</summary>
    public const float FaceHeight = 2.15f;

    // The name plate's centre, in menu units right of the ring's.
    private const float PlateX = 176f;

    public static void Register()
    {
        TrafficAvatars.Register();
        Templates.Register(Path, Build);
    }

    private static SceneObject Build()
    {
        var root = Templates.NewPrototype("Rival");
        var rival = root.AddComponent<TrafficEnemyController>();

        var pin = Child(root.transform, "pin", Vector3.Zero);
        rival.pin = pin;

        // The stem from the road to the ring.
        var stem = Child(pin, "Stem", Vector3.Zero).gameObject;
        stem.AddComponent<MeshFilter>().sharedMesh = Stem();
        stem.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.UnlitColor) { name = "RivalStem", color = new Color(0.13f, 0.14f, 0.18f, 1f) };

        // Two chevron strips on the road behind the marker.
        var chevrons = ChevronTexture();
        rival.l1 = Strip(pin, "l1", -0.55f, chevrons);
        rival.l2 = Strip(pin, "l2", 0.55f, chevrons);

        // The ring over the stem, the name plate to its right.
        var face = Face(pin, "Face", FaceHeight);
        MenuTheme.AddSprite(face, MenuTheme.DiscSprite(136, MenuTheme.Confirm), new Vector3(0f, 0f, 0.3f), 30, "Ring");
        MenuTheme.AddSprite(face, MenuTheme.DiscSprite(118, MenuTheme.NightDeep), new Vector3(0f, 0f, 0.2f), 31, "RingInner");
        var photoObj = Child(face, "photo", new Vector3(0f, 0f, 0.1f));
        photoObj.localScale = new Vector3(112f, 112f, 1f);
        var photo = photoObj.gameObject.AddComponent<SpriteRenderer>();
        photo.sortingOrder = 32;
        photo.sharedMaterial = new Material(BuiltinShaders.SpritesDefault) { name = "RivalPhoto" };
        rival.photo = photo;

        var plate = MenuTheme.AddSprite(face, MenuTheme.PillSprite(250, 84, MenuTheme.Night), new Vector3(PlateX, 0f, 0.4f), 29, "Plate");
        plate.color = new Color(1f, 1f, 1f, 0.9f);
        var name = MenuTheme.AddText(face, "", TextRole.Button, new Vector3(PlateX + 8f, 17f, 0f), MenuTheme.Text, order: 34, name: "playerName");
        MenuTheme.Fit(name, 190f);
        rival.playerName = name;
        MenuTheme.AddSprite(face, MenuTheme.PillSprite(112, 30, MenuTheme.Confirm), new Vector3(PlateX + 8f, -15f, 0.2f), 33, "DistBack");
        var distance = MenuTheme.AddText(face, "0m", TextRole.Button, new Vector3(PlateX + 8f, -14f, 0f), MenuTheme.TextOnAccent, order: 34, name: "dist");
        MenuTheme.Fit(distance, 100f);
        rival.dist = distance;

        // The warning sign and the grey flag cover the portrait.
        var crash = Face(pin, "crash", FaceHeight);
        crash.localPosition += new Vector3(-0.12f, 0f, 0f);
        MenuTheme.AddSprite(crash, Sign("rival:crash", WarningSign), Vector3.Zero, 35, "Warning").transform.localScale = new Vector3(2.3f, 2.3f, 1f);
        crash.gameObject.SetActive(false);
        rival.crash = crash.gameObject;

        var death = Face(pin, "death", FaceHeight);
        death.localPosition += new Vector3(-0.12f, 0f, 0f);
        MenuTheme.AddSprite(death, MenuTheme.DiscSprite(136, MenuTheme.Neutral), new Vector3(0f, 0f, 0.1f), 35, "Dim");
        MenuTheme.AddSprite(death, Sign("rival:death", GreyFlag), Vector3.Zero, 36, "Flag").transform.localScale = new Vector3(1.9f, 1.9f, 1f);
        death.gameObject.SetActive(false);
        rival.death = death.gameObject;
        return root;
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    // A face turned to the chase camera (which looks along the road), drawn in menu units.
    private static Transform Face(Transform pin, string name, float height)
    {
        var face = Child(pin, name, new Vector3(0f, height, 0f));
        face.localRotation = MathEx.Euler(0f, 90f, 0f);
        face.localScale = new Vector3(FaceScale, FaceScale, FaceScale);
        return face;
    }

    private static Mesh Stem()
    {
        var b = new MeshBuilder();
        b.Add(MeshBuilder.Box(new Vector3(0.09f, FaceHeight - 1.1f, 0.09f)), new Vector3(0f, (FaceHeight - 1.1f) / 2f, 0f), Quaternion.Identity, Vector3.One);
        return b.Build("RivalStem");
    }

    /// <summary>Scene units of one strip along the road.</summary>
    public const float StripLength = 9f;

    // A strip on the road from the marker back, fading out behind; the texture repeats, so its offset scrolls the arrows.
    private static MeshRenderer Strip(Transform pin, string name, float z, Texture2D chevrons)
    {
        var o = Child(pin, name, new Vector3(0f, 0.05f, z)).gameObject;
        var b = new MeshBuilder();
        const float half = 0.32f;
        var up = Vector3.UnitY;
        var front = new Color32(255, 255, 255, 235);
        var back = new Color32(255, 255, 255, 0);
        int i0 = b.AddVertex(new Vector3(-StripLength, 0f, -half), up, new Vector2(0f, 0f), back);
        b.AddVertex(new Vector3(-StripLength, 0f, half), up, new Vector2(0f, 1f), back);
        b.AddVertex(new Vector3(0f, 0f, half), up, new Vector2(StripLength / 1.2f, 1f), front);
        b.AddVertex(new Vector3(0f, 0f, -half), up, new Vector2(StripLength / 1.2f, 0f), front);
        b.AddTriangle(i0, i0 + 1, i0 + 2);
        b.AddTriangle(i0, i0 + 2, i0 + 3);
        o.AddComponent<MeshFilter>().sharedMesh = b.Build(name);
        var mr = o.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(BuiltinShaders.SpritesDefault) { name = "RivalChevrons", mainTexture = chevrons };
        mr.sortingOrder = 20;
        return mr;
    }

    // One chevron a tile, pointing along u (the road's forward direction), in the theme's orange.
    private static Texture2D ChevronTexture()
    {
        const int w = 64, h = 64;
        var px = new Color32[w * h];
        Color orange = MenuTheme.Confirm;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            float u = (x + 0.5f) / w, v = (y + 0.5f) / h * 2f - 1f;
            // A "V" lying on its side: its point forward, 0.22 of a tile thick.
            float d = u - (0.62f - MathF.Abs(v) * 0.42f);
            float a = Math.Clamp(1f - MathF.Abs(d - 0.11f) / 0.11f, 0f, 1f);
            a = MathF.Min(1f, a * 2.2f) * Math.Clamp((1f - MathF.Abs(v)) * 6f, 0f, 1f);
            px[y * w + x] = (Color32)Color.Lerp(orange, Color.white, 0.15f * (1f - MathF.Abs(v))).WithAlpha(a);
        }
        var tex = Texture2D.FromPixels(w, h, px);
        tex.name = "rival_chevrons";
        tex.wrapMode = TextureWrapMode.Repeat;
        tex.Apply();
        return tex;
    }

    private static Sprite Sign(string key, Func<float, float, Color> shade) => MenuSprites.Cached(key, () =>
    {
        const int size = 128;
        var px = new Color32[size * size];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float r = 0f, g = 0f, bl = 0f, a = 0f;
            for (int s = 0; s < 4; s++)
            {
                float u = (x + 0.25f + 0.5f * (s & 1)) / size * 2f - 1f, v = (y + 0.25f + 0.5f * (s >> 1)) / size * 2f - 1f;
                var c = shade(u, v);
                r += c.r * c.a;
                g += c.g * c.a;
                bl += c.b * c.a;
                a += c.a;
            }
            px[y * size + x] = a <= 0f ? new Color32(0, 0, 0, 0) : (Color32)new Color(r / a, g / a, bl / a, a / 4f);
        }
        var tex = Texture2D.FromPixels(size, size, px);
        tex.name = key;
        tex.Apply();
        return Sprite.Create(tex, 2f, key);
    });

    // A yellow warning triangle with a dark border and an exclamation mark.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color WarningSign(float u, float v)
    {
        float outer = Triangle(u, v, 0.92f);
        if (outer < 0f) return Color.clear;
        var edge = new Color(0.1f, 0.09f, 0.08f, 1f);
        if (Triangle(u, v, 0.78f) < 0f) return edge;
        var c = Color.Lerp(new Color(1f, 0.72f, 0.1f, 1f), new Color(1f, 0.86f, 0.3f, 1f), Math.Clamp(v * 0.5f + 0.5f, 0f, 1f));
        bool bar = MathF.Abs(u) < 0.075f - (0.3f - v) * 0.03f && v > -0.22f && v < 0.36f;
        float dx = u, dy = v + 0.4f;
        bool dot = dx * dx + dy * dy < 0.009f;
        return bar || dot ? edge : c;
    }

    // Positive inside an upward triangle of the given size (centred a little low), negative outside.
    private static float Triangle(float u, float v, float size)
    {
        float y = v + 0.1f;
        float bottom = y + size * 0.72f;
        float sides = size * 0.9f - y * 0.62f - MathF.Abs(u) * 1.08f;
        return MathF.Min(bottom, sides);
    }

    // A grey flag on a pole, waving.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Color GreyFlag(float u, float v)
    {
        var pole = new Color(0.2f, 0.21f, 0.24f, 1f);
        if (u > -0.62f && u < -0.52f && v > -0.9f && v < 0.86f) return pole;
        float wave = MathF.Sin((u + 0.52f) * 5.5f) * 0.07f;
        float top = 0.8f + wave, bottom = 0.02f + wave;
        if (u >= -0.52f && u < 0.78f && v < top && v > bottom)
        {
            float shade = 0.62f + 0.18f * MathF.Sin((u + 0.52f) * 5.5f + 1.4f);
            var c = new Color(shade, shade, shade + 0.02f, 1f);
            if (v > top - 0.05f || v < bottom + 0.05f || u > 0.73f) c = new Color(shade * 0.7f, shade * 0.7f, shade * 0.72f, 1f);
            return c;
        }
        return Color.clear;
    }
}
