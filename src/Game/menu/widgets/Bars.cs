using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>A bar that shows a fraction by scaling its main bar in y (the nitro gauge, fuel gauges).</summary>
public sealed class ProgressBarVertical : Component
{
    public Transform? mainBar;
    public bool initialized;
    public Vector3 initialSize;

    protected override void Awake() => Init();

    /// <summary>Records the main bar's scale as the full bar (once).</summary>
    public void Init()
    {
        if (initialized || mainBar == null) return;
        initialSize = mainBar.localScale;
        initialized = true;
    }

    /// <summary>The main bar at <paramref name="progress"/> of its full height; any factor is taken as it is.</summary>
    public void Set(float progress)
    {
        Init();
        if (mainBar == null) return;
        mainBar.localScale = new Vector3(initialSize.X, initialSize.Y * progress, initialSize.Z);
    }

    public void SetActive(bool active) => gameObject.SetActive(active);
}

/// <summary>
/// A ring whose three coloured sections the ring shader draws between four thresholds along the arc.
/// Progress 0..1 maps to the thresholds <see cref="baseStart"/>..<see cref="baseEnd"/>.
/// </summary>
public sealed class CircularColoredBar : Component
{
    public float baseStart;
    public float baseEnd = 1f;
    public SpriteRenderer? pic;

    private float L(float p) => baseStart + (baseEnd - baseStart) * Math.Clamp(p, 0f, 1f);

    private Material? Mat => pic.IsAlive() ? pic!.material : null;

    public void Set(float start, float end) => Mat?.SetVector(RingShader.Thresholds, new Vector4(L(start), L(end), 1f, 1f));

    public void Set(float start, float threshold1, float threshold2, float end) =>
        Mat?.SetVector(RingShader.Thresholds, new Vector4(L(start), L(threshold1), L(threshold2), L(end)));

    public void SetColors(Color color1, Color color2, Color color3)
    {
        var m = Mat;
        if (m == null) return;
        m.SetColor(RingShader.Color1, color1);
        m.SetColor(RingShader.Color2, color2);
        m.SetColor(RingShader.Color3, color3);
    }

    /// <summary>The thresholds in force (for readers and tests).</summary>
    public Vector4 Thresholds => Mat?.GetVector(RingShader.Thresholds) ?? Vector4.Zero;
}

/// <summary>A waiting animation: the ring turns while its three sections sweep in turn, one unit of time each, and restart after four.</summary>
public sealed class CircularColoredBarSpinner : Component
{
    public CircularColoredBar? coloredBar;
    public float time;
    public float speed = 1f;

    protected override void Awake()
    {
        if (coloredBar == null) coloredBar = GetComponent<CircularColoredBar>();
    }

    protected override void Update() => Advance(Time.deltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        time += dt * speed;
        transform.localRotation *= MathEx.Euler(0f, 0f, speed * dt * 60f);
        var (t1, t2, end) = Phase(ref time);
        coloredBar?.Set(0f, t1, t2, end);
    }

    /// <summary>The thresholds at time <paramref name="t"/>; past four units the time goes back to 0.</summary>
    public static (float t1, float t2, float end) Phase(ref float t)
    {
        if (t >= 0f && t < 1f) return (1f - t, 1f, 1f);
        if (t >= 1f && t < 2f) return (0f, 2f - t, 1f);
        if (t >= 2f && t < 3f) return (0f, 0f, 3f - t);
        if (t >= 3f && t < 4f) return (t - 3f, 1f, 1f);
        t = 0f;
        return (1f, 1f, 1f);
    }
}

/// <summary>
/// The ring shader: the sprite's alpha is the ring's shape; the angle around the sprite's centre,
/// clockwise from "_Arc".x degrees (0 = up) over "_Arc".y degrees, is a fraction f in 0..1, and f picks
/// "_Color1" between thresholds x and y of "_ColorThresholds", "_Color2" between y and z, "_Color3"
/// between z and w; outside them the ring is clear. Section edges are softened by "_Arc".z.
/// </summary>
public static class RingShader
{
    public const string Name = "UI/ColoredRing";
    public const string Thresholds = "_ColorThresholds";
    public const string Color1 = "_Color1";
    public const string Color2 = "_Color2";
    public const string Color3 = "_Color3";
    public const string Arc = "_Arc";

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform vec4 _ColorThresholds;
        uniform vec4 _Color1;
        uniform vec4 _Color2;
        uniform vec4 _Color3;
        uniform vec4 _Arc;
        out vec4 finalColor;
        void main()
        {
            vec4 mask = texture(texture0, fragTexCoord) * fragColor;
            vec2 p = fragTexCoord * 2.0 - 1.0;
            p.y = -p.y;
            float ang = degrees(atan(p.x, p.y));
            float f = (ang - _Arc.x) / _Arc.y;
            f = f - floor(f / 4.0) * 4.0;
            float soft = max(_Arc.z, 0.0001);
            float in1 = smoothstep(_ColorThresholds.x - soft, _ColorThresholds.x, f) * (1.0 - smoothstep(_ColorThresholds.y - soft, _ColorThresholds.y, f));
            float in2 = smoothstep(_ColorThresholds.y - soft, _ColorThresholds.y, f) * (1.0 - smoothstep(_ColorThresholds.z - soft, _ColorThresholds.z, f));
            float in3 = smoothstep(_ColorThresholds.z - soft, _ColorThresholds.z, f) * (1.0 - smoothstep(_ColorThresholds.w - soft, _ColorThresholds.w, f));
            if (f > 1.0) { in1 = 0.0; in2 = 0.0; in3 = 0.0; }
            vec4 c = _Color1 * in1 + _Color2 * in2 + _Color3 * in3;
            c *= _Color;
            // The mask's light rim brightens the ring a little towards its outer edge.
            finalColor = vec4(min(c.rgb * (0.75 + 0.35 * mask.rgb), vec3(1.0)), c.a * mask.a);
        }
        """;

    // Set only once everything is registered, so that a second thread never goes on before it is there.
    private static volatile bool registered;
    private static readonly object registerGate = new();

    /// <summary>Registers the shader once per process.</summary>
    public static void Ensure()
    {
        if (registered) return;
        lock (registerGate)
        {
            if (registered) return;
            Shader.Register(new Shader(Name, BuiltinShaders.StandardVertex, Fragment,
            [
                BuiltinShaders.ColorProp(Color.white), BuiltinShaders.MainTexProp(), BuiltinShaders.MainTexSTProp(),
                new ShaderProperty(Thresholds, ShaderPropertyType.Vector) { defaultVector = new Vector4(0f, 1f, 1f, 1f) },
                new ShaderProperty(Color1, ShaderPropertyType.Color) { defaultVector = new Vector4(1f, 1f, 1f, 1f) },
                new ShaderProperty(Color2, ShaderPropertyType.Color) { defaultVector = new Vector4(1f, 1f, 1f, 1f) },
                new ShaderProperty(Color3, ShaderPropertyType.Color) { defaultVector = new Vector4(1f, 1f, 1f, 1f) },
                new ShaderProperty(Arc, ShaderPropertyType.Vector) { defaultVector = new Vector4(-135f, 270f, 0.004f, 0f) },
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

    /// <summary>A new material of the ring shader over an arc of <paramref name="span"/> degrees clockwise from <paramref name="start"/> (0 = up).</summary>
    public static Material NewMaterial(float start, float span)
    {
        Ensure();
        var m = new Material(Name) { name = "ColoredRing" };
        m.SetVector(Arc, new Vector4(start, span, 0.004f, 0f));
        return m;
    }
}
