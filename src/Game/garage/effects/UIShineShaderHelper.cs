using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Garage;

/// <summary>
/// Tells a menu shine shader the screen's shape ("_Ratio", width over height) and where its object sits across the
/// screen ("_PosX", the main camera's viewport x), so that glints on several badges run in step across the screen;
/// it moves the glint ("_ShinePos") round once every <see cref="Period"/> seconds. <see cref="Add"/> puts it on a
/// menu sprite in one line.
/// </summary>
public sealed class UIShineShaderHelper : Component
{
    public const string ShaderName = "UI/Shine";
    public const string RatioProperty = "_Ratio";
    public const string PosXProperty = "_PosX";
    public const string ShinePosProperty = "_ShinePos";

    /// <summary>Seconds between two glints.</summary>
    public const float Period = 2.6f;

    public Material? mat;
    public Vector3 pos;

    private static readonly int ShinePosId = Shader.PropertyToID(ShinePosProperty);

    protected override void Start()
    {
        var r = GetComponent<SpriteRenderer>() as Renderer ?? GetComponent<MeshRenderer>();
        mat = r?.material;
        if (mat == null) return;
        mat.SetFloat(RatioProperty, Screen.height > 0 ? Screen.width / (float)Screen.height : 1f);
        var cam = Camera.main;
        pos = cam != null ? cam.WorldToViewportPoint(transform.position) : new Vector3(0.5f, 0.5f, 0f);
        mat.SetFloat(PosXProperty, pos.X);
    }

    protected override void Update()
    {
        if (mat == null) return;
        // Across and off the badge in the first third of the period, then rest.
        float t = Time.unscaledTime % Period / Period;
        mat.SetFloat(ShinePosId, -0.3f + t * 4.5f);
    }

    /// <summary>Gives a menu sprite the shine material (its colour, brightness and band kept) and the helper.</summary>
    public static UIShineShaderHelper? Add(Renderer? sprite)
    {
        if (sprite == null) return null;
        EnsureShader();
        var old = sprite.sharedMaterial;
        var m = new Material(ShaderName) { name = "Shine" };
        m.SetFloat(MenuTheme.ColorAmp, old.shader.HasProperty(MenuTheme.ColorAmp) ? old.GetFloat(MenuTheme.ColorAmp) : 1f);
        m.SetFloat(MenuTheme.Progress, MenuTheme.ProgressOff);
        m.color = old.color;
        sprite.sharedMaterial = m;
        return sprite.gameObject.GetComponent<UIShineShaderHelper>() ?? sprite.gameObject.AddComponent<UIShineShaderHelper>();
    }

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _ColorAmp;
        uniform float _Progress;
        uniform float _Ratio;
        uniform float _PosX;
        uniform float _ShinePos;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            c.rgb *= _ColorAmp;
            float face = c.a * c.a * c.a * c.a;
            // The menus' own band.
            float along = (fragTexCoord.x + fragTexCoord.y * 0.6) / 1.6;
            float band = 1.0 - smoothstep(0.0, 0.16, abs(along - _Progress));
            // The glint: a narrow bright slant, leaning with the screen's shape, later the further right the badge sits.
            float screen = fragTexCoord.x + fragTexCoord.y * 0.5 / max(_Ratio, 0.1) - _PosX;
            float glint = 1.0 - smoothstep(0.0, 0.07, abs(screen - _ShinePos + 0.5));
            c.rgb += vec3(0.42) * band * band * face + vec3(0.55) * glint * glint * face;
            finalColor = vec4(min(c.rgb, vec3(1.0)), c.a);
        }
        """;

    private static volatile bool registered;
    private static readonly object gate = new();

    public static void EnsureShader()
    {
        if (registered) return;
        lock (gate)
        {
            if (registered) return;
            Shader.Register(new Shader(ShaderName, BuiltinShaders.StandardVertex, Fragment,
            [
                BuiltinShaders.ColorProp(Color.white), BuiltinShaders.MainTexProp(), BuiltinShaders.MainTexSTProp(),
                new ShaderProperty(MenuTheme.ColorAmp, ShaderPropertyType.Float) { defaultVector = new Vector4(1f, 0f, 0f, 0f) },
                new ShaderProperty(MenuTheme.Progress, ShaderPropertyType.Float) { defaultVector = new Vector4(MenuTheme.ProgressOff, 0f, 0f, 0f) },
                new ShaderProperty(RatioProperty, ShaderPropertyType.Float) { defaultVector = new Vector4(16f / 9f, 0f, 0f, 0f) },
                new ShaderProperty(PosXProperty, ShaderPropertyType.Float) { defaultVector = new Vector4(0.5f, 0f, 0f, 0f) },
                new ShaderProperty(ShinePosProperty, ShaderPropertyType.Float) { defaultVector = new Vector4(-1f, 0f, 0f, 0f) },
            ])
            {
                renderQueue = RenderQueue.Transparent,
                blend = BlendMode.Alpha,
                zWrite = false,
                twoSided = true,
            });
            registered = true;
        }
    }
}
