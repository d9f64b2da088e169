/*
 * Makes the level-up popup's prototype in code and registers it under the path that
 * PopupLevel.Create spawns from. Create calls Register before each spawn, which hands Build to the
 * template registry once per World. Build first sees to the star's shader, then adds the parts
 * roughly from back to front and stores in the PopupLevel fields those that Show and PlayParticles
 * later animate. Several places, widths and event times here therefore have to agree with numbers
 * in PopupLevel. The flags' texture and the star's mesh are computed here too, with no asset
 * loaded for them.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Qelvo.Localization;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// Builds the template "Popups/PopupLevel": the dim, a turning ray glow, the faceted gold star (a lit mesh) with the
/// old and new level on it, the burst of sparks and its flash, the banner with its folded flags and shadow, the reward
/// with the premium icon, the collect button and the entry clip whose events play the three sounds.
/// </summary>
public static class PopupLevelTemplate
{
    public const string StarShader = "Menu/LitStar";
    /// <summary>
    /// Show looks both text ids up again on every opening, so the captions set while building last
    /// only until then.
    /// </summary>
    public const string CollectTextId = "level_up_collect";
    public const string BannerTextId = "level_up_title";

    /// <summary>
    /// Base of the popup's drawing order: the dim sits at Sort and the collect button at Sort + 11.
    /// </summary>
    private const int Sort = PopupTemplates.SortBase + 40;

    /// <summary>
    /// Keyed weakly by World, so a new world gets its own registration and an entry here does not
    /// keep an old world alive.
    /// </summary>
    private static readonly ConditionalWeakTable<World, object> registered = new();

    public static void Register()
    {
        if (registered.TryGetValue(World.Current, out _)) return;
        registered.Add(World.Current, new object());
        Templates.Register(PopupLevel.TemplatePath, Build);
    }

    /// <summary>
    /// Shared by PicturesAhead and Build: a picture painted ahead is of use only if Build asks for
    /// it with the same size, colour and ray count.
    /// </summary>
    private const int GlowSize = 560, GlowRays = 12, FlashSize = 460, ShadowSize = 300;
    private static Color32 FlashColor => MenuTheme.Lighten(MenuSprites.CashColor, 0.4f);

    /// <summary>The popup's glows, as steps for painting ahead (it is made with the menu).</summary>
    internal static IEnumerable<Action> PicturesAhead()
    {
        // Nothing is painted while the steps are enumerated; each picture is made when the caller
        // invokes its action.
        yield return static () => MenuSprites.GlowSprite(GlowSize, MenuTheme.Confirm, GlowRays);
        yield return static () => MenuSprites.GlowSprite(FlashSize, FlashColor, 0);
        yield return static () => MenuSprites.GlowSprite(ShadowSize, MenuTheme.NightDeep, 0);
    }

    private static SceneObject Build()
    {
        // Has to come before the star's material, which names the shader by StarShader.
        EnsureShader();
        var root = Templates.NewPrototype("PopupLevel");
        var popup = root.AddComponent<PopupLevel>();

        var dim = MenuTheme.AddSprite(root.transform, MenuTheme.PillSprite(8, 8, MenuTheme.NightDeep), new Vector3(0f, 0f, 60f), Sort, "Background");
        dim.sprite = Sprite.Create(Solid(), 1f, "level_dim");
        // The texture is 4 pixels wide at one pixel per unit, so a scale of 2600 / 4 = 650
        // stretches it to 2600 units, and 900 / 4 = 225 to 900 units, the same area as the
        // blocker's collider.
        dim.transform.localScale = new Vector3(2600f / 4f, 900f / 4f, 1f);
        dim.color = new Color(0.02f, 0.025f, 0.035f, 0.86f);
        // The touch blocker stands in front of every menu screen, the picture behind the star.
        var blocker = new SceneObject("Blocker");
        blocker.transform.SetParent(root.transform, false);
        blocker.transform.localPosition = new Vector3(0f, 0f, 1f);
        blocker.AddComponent<BoxCollider>().size = new Vector3(2600f, 900f, 0.2f);

        // Common centre of star, glow, flash, numbers and sparks; a larger z lies further back,
        // from the dim at 60 to the sparks at -3.
        var centre = new Vector3(0f, 70f, 0f);
        var glow = MenuTheme.AddSprite(root.transform, MenuSprites.GlowSprite(GlowSize, MenuTheme.Confirm, GlowRays), centre + new Vector3(0f, 0f, 50f), Sort + 1, "Glow");
        glow.color = Color.white.WithAlpha(0.8f);
        popup.glow = glow.transform;

        var flash = MenuTheme.AddSprite(root.transform, MenuSprites.GlowSprite(FlashSize, FlashColor, 0), centre + new Vector3(0f, 0f, 49f), Sort + 2, "GlowExplo");
        // Invisible until PlayParticles sets the alpha to 1 and fades it out again.
        flash.color = Color.white.WithAlpha(0f);
        popup.glowExplo = flash;

        // The star: a faceted mesh, lit from the upper left, with the level numbers in front of it.
        var star = new SceneObject("Star");
        star.transform.SetParent(root.transform, false);
        star.transform.localPosition = centre + new Vector3(0f, 0f, 40f);
        var starMesh = new SceneObject("Mesh");
        starMesh.transform.SetParent(star.transform, false);
                starMesh.AddComponent<MeshFilter>().sharedMesh = StarMesh();
        var mr = starMesh.AddComponent<MeshRenderer>();
        var mat = new Material(StarShader) { name = "LevelStar", color = new Color32(0xFF, 0xC2, 0x38, 255) };
        mr.sharedMaterial = mat;
        mr.sortingOrder = Sort + 3;
        // The renderer is kept apart from StarGO because Show fades the one through its material
        // and scales and spins the other through its transform.
        popup.starRenderer = mr;
        popup.StarGO = star;

        // The numbers hang on the root and not on the star, so they stay upright while it spins.
        // With the star at z 40 and its front peak at -38, the peak rests at z 2, just behind the
        // numbers at -2.
        popup.oldLevelDisplay = Number(root.transform, "OldLevel", centre + new Vector3(0f, -4f, -2f));
        popup.newLevelDisplay = Number(root.transform, "NewLevel", centre + new Vector3(0f, -4f, -2.2f));

        // The sparks of the burst.
        var sparks = new SceneObject("StarExplo");
        sparks.transform.SetParent(root.transform, false);
        sparks.transform.localPosition = centre + new Vector3(0f, 0f, -3f);
        sparks.AddComponent<MeshFilter>();
        sparks.AddComponent<MeshRenderer>().sortingOrder = Sort + 6;
        var emitter = sparks.AddComponent<ParticleEmitter>();
        // No autoplay, no loop and a rate of zero: the sparks come only from the Emit(60) call in
        // PlayParticles.
        emitter.playOnAwake = false;
        emitter.looping = false;
        emitter.rate = 0f;
        emitter.lifetimeMin = 0.5f;
        emitter.lifetimeMax = 1.1f;
        emitter.speedMin = 220f;
        emitter.speedMax = 520f;
        emitter.sizeMin = 8f;
        emitter.sizeMax = 22f;
        emitter.spreadAngle = 180f;
        emitter.gravity = new Vector3(0f, -260f, 0f);
        emitter.startColor = MenuTheme.Lighten(MenuSprites.CashColor, 0.3f);
        emitter.colorOverLife = ColorGradient.FadeOut(Color.white);
        sparks.AddComponent<ParticleQuads>();
        popup.starExplo = emitter;

        // The banner: flags behind, the ribbon, its text; a shadow under all.
        var banner = new SceneObject("LevelUp");
        banner.transform.SetParent(root.transform, false);
        // Show reads this position on its first call as the banner's resting place and starts the
        // drop from y = -87, so the banner falls 25 units. Moving it here changes the length of
        // the fall as well.
        banner.transform.localPosition = new Vector3(0f, -112f, -2f);
        popup.shadow = MenuTheme.AddSprite(banner.transform, MenuSprites.GlowSprite(ShadowSize, MenuTheme.NightDeep, 0), new Vector3(0f, -26f, 0.6f), Sort + 7, "Shadow");
        popup.shadow.transform.localScale = new Vector3(2.1f, 0.42f, 1f);
        popup.flags = MenuTheme.AddSprite(banner.transform, FlagsSprite(), new Vector3(0f, -8f, 0.4f), Sort + 8, "Flags");
        MenuTheme.AddSprite(banner.transform, MenuTheme.ButtonSprite(420, 78, ButtonStyle.Confirm), new Vector3(0f, 0f, 0.2f), Sort + 9, "Ribbon");
        var title = MenuTheme.AddText(banner.transform, LocalizationManager.GetText(BannerTextId), TextRole.Heading, new Vector3(0f, 2f, 0f), MenuTheme.TextOnAccent,
            TextAnchor.MiddleCenter, Sort + 10, "LevelUpText");
        // The 380 units leave 20 on each side of the 420 wide ribbon; Show fits the text again
        // with the same width.
        MenuFactory.FitCaption(title, 380f);
        popup.levelUpText = title;
        popup.LevelUpGO = banner;

        // The reward: "+N" and the premium icon.
        var rewardRow = new SceneObject("Reward");
        rewardRow.transform.SetParent(root.transform, false);
        rewardRow.transform.localPosition = new Vector3(0f, -204f, -2f);
        // Anchored at its right edge, so longer numbers grow to the left, away from the gem.
        popup.rewardDisplay = MenuTheme.AddText(rewardRow.transform, "+0", TextRole.Heading, new Vector3(10f, 0f, 0f), MenuSprites.PremiumColor,
            TextAnchor.MiddleRight, Sort + 10, "RewardText");
        MenuTheme.AddSprite(rewardRow.transform, MenuSprites.GemSprite(44), new Vector3(36f, 0f, 0f), Sort + 10, "Gem");

        // The button reaches its handler on the popup by method name; nameof keeps the two
        // together when the method is renamed.
        var collect = MenuFactory.Button<MenuButton>(root.transform, LocalizationManager.GetText(CollectTextId), ButtonStyle.Positive, 260, 70,
            new Vector3(0f, -292f, -2f), popup, nameof(PopupLevel.CollectRewardAction), Sort + 11, "Collect");
        // Relies on the button having a child called "Caption"; without it the build fails here.
        // Show needs the caption to change its language.
        popup.collectCaption = collect.transform.Find("Caption")!.GetComponent<TextMesh>();

        // The entry clip: the impact as the star lands, the gratification at the burst, the woosh as the banner drops.
        var player = root.AddComponent<ClipPlayer>();
        var clip = new AnimationClip(PopupLevel.EntryClip) { wrapMode = ClipWrap.Once };
        // Events call the popup's methods by name. The times follow delays written in Show: 0.5 is
        // when the banner starts to move and 0.6 when PlayParticles runs, so change them together.
        clip.AddEvent(0.05f, nameof(PopupLevel.PlaySound1));
        clip.AddEvent(0.6f, nameof(PopupLevel.PlaySound2));
        clip.AddEvent(0.5f, nameof(PopupLevel.PlaySound3));
        clip.length = 1f;
        player.AddClip(clip, PopupLevel.EntryClip);
        popup.clipPlayer = player;
        return root;
    }

    private static TextMesh Number(Transform parent, string name, Vector3 at)
    {
        var t = MenuTheme.AddText(parent, "0", TextRole.Title, at, new Color32(0x4A, 0x2A, 0x05, 255), TextAnchor.MiddleCenter, Sort + 5, name);
        // Holds for the old level only: Show sets the new level's scale to 2 and brings it to 1.
        t.transform.localScale = new Vector3(0.9f, 0.9f, 1f);
        return t;
    }

    private static Texture2D Solid()
    {
        // White, so that the renderer's colour appears unchanged; the size of 4 is also the
        // divisor in the dim's scale.
        var tex = new Texture2D(4, 4) { name = "level_dim" };
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            tex.SetPixel(x, y, Color.white);
        tex.Apply();
        return tex;
    }

    // The two ribbon tails behind the banner, each with a notch and a darker fold.
    private static Sprite FlagsSprite()
    {
        // Width and height in units and pixels per unit: the texture is 1120 by 140 pixels and
        // shows as 560 by 70 units.
        const int w = 560, h = 70, d = 2;
        var tex = new Texture2D(w * d, h * d) { name = "level_flags" };
        Color baseC = MenuTheme.Scale(MenuTheme.Confirm, 0.78f);
        Color fold = MenuTheme.Scale(MenuTheme.Confirm, 0.5f);
        for (int y = 0; y < h * d; y++)
        for (int x = 0; x < w * d; x++)
        {
            // Pixel centre in units from the middle of the picture: x = 0 gives 0.25 - 280 =
            // -279.75, and the last column gives +279.75.
            float u = (x + 0.5f) / d - w / 2f, v = (y + 0.5f) / d - h / 2f;
            float au = MathF.Abs(u);
            Color c = Color.clear;
            // Using the distance from the middle draws both tails at once. The ribbon in front
            // reaches to 210, so about 62 units stick out at each end.
            if (au > 170f && au < 272f && MathF.Abs(v) < 27f)
            {
                // The notch at the outer end.
                float notch = 272f - au;
                // Cuts a V that is 22 units deep at mid-height and almost nothing at the edges. At
                // au = 255 the distance to the end is 17: at v = 0 that is less than 22 and stays
                // clear, at v = 20 it exceeds 22 - 16 = 6 and is painted. Beyond the fold the
                // colour blends over the height, v from -27 to 27 giving 0 to 1.
                if (notch > 22f - MathF.Abs(v) * 0.8f || notch > 22f) c = au < 205f ? fold : Color.Lerp(baseC, MenuTheme.Lighten(MenuTheme.Confirm, 0.1f), (v + 27f) / 54f);
            }
            tex.SetPixel(x, y, c);
        }
        tex.Apply();
        return Sprite.Create(tex, d, "level_flags");
    }

    /// <summary>A five-pointed star with a raised centre front and back: flat facets that catch the light as it turns.</summary>
    public static Mesh StarMesh()
    {
        var b = new MeshBuilder();
        const int points = 5;
        var rim = new Vector3[points * 2];
        for (int i = 0; i < rim.Length; i++)
        {
            // Ten rim points 36 degrees apart, starting straight up; even ones are tips at radius
            // 150, odd ones inner corners at 64. So i = 0 gives (0, 150) and i = 1, at 126
            // degrees, about (-37.6, 51.8).
            float a = MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? 150f : 64f;
            rim[i] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0f);
        }
        // The front faces negative z and is raised more than the back, 38 against 20 units.
        var front = new Vector3(0f, 0f, -38f);
        var back = new Vector3(0f, 0f, 20f);
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < rim.Length; i++)
        {
            var p = rim[i];
            // The remainder joins the last rim point to the first and closes the star.
            var q = rim[(i + 1) % rim.Length];
            Facet(b, front, p, q, new Vector3(0f, 0f, -1f), white);
            Facet(b, back, q, p, new Vector3(0f, 0f, 1f), white);
        }
        return b.Build("level_star");
    }

    // One flat triangle, wound so that its face points along the outward hint.
    private static void Facet(MeshBuilder b, Vector3 a, Vector3 p, Vector3 q, Vector3 outward, Color32 color)
    {
        // The three points must not lie on one line, or the normal has no direction.
        var n = Vector3.Normalize(Vector3.Cross(p - a, q - a));
        // Corners and normal are turned together so that they still agree; the shader is
        // one-sided, and a facet wound the wrong way would vanish. For the first front facet the
        // cross product has z of about +5640 against a hint of -1, so it is turned.
        if (Vector3.Dot(n, outward) < 0f)
        {
            (p, q) = (q, p);
            n = -n;
        }
        // Each facet gets its own three vertices with one normal, which keeps it flat; shared
        // vertices would smooth the edges. The texture coordinates stay zero because the fragment
        // shader reads no texture.
        int i0 = b.AddVertex(a, n, Vector2.Zero, color);
        int i1 = b.AddVertex(p, n, Vector2.Zero, color);
        int i2 = b.AddVertex(q, n, Vector2.Zero, color);
        b.AddTriangle(i0, i1, i2);
    }

    /// <summary>
    /// A facet turned from the light keeps 0.42 of the colour, one facing it reaches 1.2 and is
    /// capped at 1 per channel. The highlight uses a fixed direction along z in place of the real
    /// view direction. The material's alpha passes through, which lets Show fade the star in.
    /// </summary>
    private const string StarFragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec4 _Color;
        uniform vec4 _LightDir;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 l = normalize(-_LightDir.xyz);
            float diff = max(dot(n, l), 0.0);
            vec3 h = normalize(l + vec3(0.0, 0.0, 1.0));
            float spec = pow(max(dot(n, h), 0.0), 28.0);
            vec3 c = _Color.rgb * (0.42 + 0.78 * diff) + vec3(1.0, 0.96, 0.82) * spec * 0.9;
            finalColor = vec4(min(c, vec3(1.0)), _Color.a * fragColor.a);
        }
        """;

    // Set only once the shader is registered, so that a second thread never goes on before it is there.
    private static volatile bool shaderRegistered;
    private static readonly object shaderGate = new();

    private static void EnsureShader()
    {
        // Spares later calls the lock; the check is repeated inside it for a thread that waited
        // while another registered the shader. Unlike the template, the shader is registered once
        // for all worlds.
        if (shaderRegistered) return;
        lock (shaderGate)
        {
            if (shaderRegistered) return;
            Shader.Register(new Shader(StarShader, BuiltinShaders.StandardVertex, StarFragment,
            [
                BuiltinShaders.ColorProp(Color.white), BuiltinShaders.MainTexSTProp(),
                new ShaderProperty("_LightDir", ShaderPropertyType.Vector) { defaultVector = Vector4.Normalize(new Vector4(0.55f, -0.6f, 0.6f, 0f)), worldSpace = true },
            ])
            {
                // Blending is needed for the fade from alpha 0. Depth is written all the same, so
                // that the star's nearer facets cover the further ones.
                renderQueue = RenderQueue.Transparent,
                blend = BlendMode.Alpha,
                zWrite = true,
                twoSided = false,
            });
            // If registering throws, the flag stays false and the next call tries again.
            shaderRegistered = true;
        }
    }
}
