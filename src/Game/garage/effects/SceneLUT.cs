using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Garage;

/// <summary>
/// The colour grading shared by the world's shaders: a 32 x 32 x 32 lookup table laid out as a 1024 x 32 strip, held
/// in the global texture "_LutTex". Enabled it hands the shaders its table; disabled, the identity table (no grading).
/// The one instance survives scene loads.
/// </summary>
public sealed class SceneLUT : Component
{
    public const int LutSize = 32;
    public const int LutWidth = 1024;
    public const int LutHeight = 32;

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public SceneLUT? instance;
        public Texture2D? defaultLut;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    static SceneLUT()
    {
        ProcessState.Register(static () =>
        {
            Local.instance = null;
            Local.defaultLut = null;
        });
    }

    public static SceneLUT? instance { get => Local.instance; private set => Local.instance = value; }

    public Texture? lut;

    /// <summary>The identity table, made on first use.</summary>
    public static Texture2D DefaultLut => Local.defaultLut ??= MakeIdentity();

    /// <summary>The identity table: the pixel at column 32 b + r and row g holds (r, g, b) / 31 of full scale.</summary>
    public static Texture2D MakeIdentity()
    {
        var t = new Texture2D(LutWidth, LutHeight) { name = "DefaultLut", filterMode = FilterMode.Bilinear, wrapMode = TextureWrapMode.Clamp };
        var px = new Color32[LutWidth * LutHeight];
        for (int g = 0; g < LutSize; g++)
            for (int b = 0; b < LutSize; b++)
                for (int r = 0; r < LutSize; r++)
                    px[g * LutWidth + b * LutSize + r] = new Color32((byte)(r / 31f * 255f), (byte)(g / 31f * 255f), (byte)(b / 31f * 255f), 255);
        t.SetPixels32(px);
        t.Apply();
        return t;
    }

    protected override void Awake()
    {
        instance = this;
        gameObject.MarkSurviveSceneChange();
    }

    protected override void OnEnable() => UpdateLUT();

    protected override void OnDisable() => ResetToDefault();

    protected override void OnDestroy()
    {
        if (!ReferenceEquals(instance, this)) return;
        instance = null;
        ResetToDefault();
    }

    /// <summary>The global table is <see cref="lut"/> when set, else the identity.</summary>
    public void UpdateLUT() => SetGlobal(lut);

    public void ChangeLUT(Texture? table)
    {
        lut = table;
        UpdateLUT();
    }

    /// <summary>The identity table (no grading).</summary>
    public void ResetToDefault() => SetGlobal(null);

    public void Enable() => enabled = true;

    public void Disable() => enabled = false;

    public void Enable(Texture? table)
    {
        lut = table;
        enabled = true;
        UpdateLUT();
    }

    private static void SetGlobal(Texture? table)
    {
        Shader.SetGlobalTexture(BuiltinShaders.LutTexture, table ?? DefaultLut);
        Shader.SetGlobalFloat(BuiltinShaders.LutStrength, table != null ? 1f : 0f);
    }

    /// <summary>Releases a render texture first, then destroys the object and clears the reference.</summary>
    public static void SafeRelease<T>(ref T? obj) where T : class
    {
        if (obj == null) return;
        if (obj is RenderTexture rt) rt.Release();
        if (obj is EngineObject e) EngineObject.Destroy(e);
        obj = null;
    }

    /// <summary>The scene's grading: the one instance, made (and kept across scenes) on first use.</summary>
    public static SceneLUT Ensure()
    {
        if (instance.IsAlive()) return instance!;
        var o = new SceneObject("SceneLUT");
        return o.AddComponent<SceneLUT>();
    }
}
