using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Race;

namespace Tarvik.Game.Garage;

/// <summary>
/// A vehicle's light flare that fades out while something on its layers stands between it and the game camera, and
/// back in once the line is clear; a preview keeps it fully shown (<see cref="ForceVisible"/>).
/// </summary>
public sealed class CarFlare : Component
{
    /// <summary>How far towards the camera something can hide the flare.</summary>
    public const float OcclusionReach = 40f;

    /// <summary>How far off the lamp, towards the camera, the occlusion ray starts.</summary>
    public const float SurfaceClearance = 0.5f;

    /// <summary>The layers that hide the traffic mode's lamps: vehicles and the road's structures.</summary>
    public const int OccluderMask = (1 << 8) | (1 << StructureLayer);

    /// <summary>The layer of road structures that stand in the way of a lamp (overpasses, gantries).</summary>
    public const int StructureLayer = 9;

    public int layerMask;
    public float fadeSpeed = 3f;
    public float targetAlpha = 1f;

    public Transform? tf;
    public MeshRenderer? r;
    public Material? mat;
    public Color currColor;
    public bool isVisible;
    public int layerMaskInt;
    public bool initialized;
    public bool forcedOn;
    private bool started;

    private void Init()
    {
        if (initialized) return;
        tf = transform;
        r = GetComponent<MeshRenderer>();
        mat = r?.material;
        currColor = (mat?.color ?? Color.white).WithAlpha(0f);
        layerMaskInt = layerMask;
        // The state agrees with the alpha the flare fades towards, so that a lamp hidden from its first test fades out.
        isVisible = targetAlpha > 0f;
        initialized = true;
    }

    protected override void Start()
    {
        Init();
        started = true;
        StartOcclusion();
    }

    // A lamp switched off and on again tests again (its routine ended with it).
    protected override void OnEnable()
    {
        if (started) StartOcclusion();
    }

    private void StartOcclusion()
    {
        if (forcedOn) return;
        StopRoutine("Occlusion");
        StartRoutine(Occlusion(), "Occlusion");
    }

    // Once per fixed step (not every frame): one ray from the flare towards the game camera.
    private IEnumerator Occlusion()
    {
        yield return Wait.FixedStep;
        while (!forcedOn)
        {
            TestOcclusion();
            yield return Wait.FixedStep;
        }
    }

    /// <summary>One occlusion test: hidden fades out fast, clear fades back in more slowly.</summary>
    public void TestOcclusion()
    {
        var cam = GameCamera.current;
        if (cam == null || tf == null) return;
        var from = tf.position;
        var to = cam.transform.position - from;
        var eye = cam.transform.position;
        float length = to.Length();
        // The ray leaves from just off the lamp's surface, so the lamp's own body does not hide a lamp that faces the
        // camera; the viewer's own vehicle (the box the camera sits in) hides nothing.
        bool hit = false;
        if (layerMaskInt != 0 && length > SurfaceClearance)
        {
            var dir = to / length;
            hit = Physics.Raycast(from + dir * SurfaceClearance, dir, out var h, MathF.Min(OcclusionReach, length) - SurfaceClearance, layerMaskInt)
                && !h.collider.ContainsPoint(eye);
        }
        if (hit != isVisible) return;
        isVisible = !hit;
        targetAlpha = isVisible ? 1f : 0f;
        fadeSpeed = isVisible ? 15f : 30f;
    }

    protected override void LateUpdate()
    {
        if (!initialized || mat == null || forcedOn) return;
        float a = Math.Clamp(MathEx.Lerp(currColor.a, targetAlpha, Math.Clamp(Time.deltaTime * fadeSpeed, 0f, 1f)), 0f, 1f);
        // Settled: the material keeps its colour (and the renderer its bound values).
        if (a == currColor.a && mat.color.a == a) return;
        currColor = currColor.WithAlpha(a);
        mat.color = currColor;
    }

    /// <summary>The flare at full opacity from now on, with no occlusion test.</summary>
    public void ForceVisible()
    {
        forcedOn = true;
        isVisible = true;
        Init();
        currColor = currColor.WithAlpha(1f);
        if (mat != null) mat.color = currColor;
    }
}

/// <summary>
/// Scene-wide values a scene hands to the vehicle materials (a matte brightness, a fake ambient occlusion and a rim
/// colour), under the material property names it holds; vehicle models apply them (<see cref="CarModel.SetShaderAtributes"/>).
/// </summary>
public sealed class ShaderGlobalAttributes : Component
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public ShaderGlobalAttributes? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static ShaderGlobalAttributes? instance { get => Local.instance; private set => Local.instance = value; }

    static ShaderGlobalAttributes()
    {
        ProcessState.Register(static () => instance = null);
    }

    public string SceneMatteBrightness = VehicleShaders.MatteBrightness;
    public string FakeAO = VehicleShaders.FakeAO;
    public string RimColor = VehicleShaders.RimColor;
    public float attribute1 = 1f;
    public float attribute2 = 1f;
    public Color color1 = new(0f, 0f, 0f, 0f);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void SetValue(float attrib)
    {
        attribute1 = attrib;
        attribute2 = attrib;
    }

    public void Refresh()
    {
    }

    /// <summary>Sets each value whose property the material has.</summary>
    public void ApplyTo(Material material)
    {
        if (material.HasProperty(SceneMatteBrightness)) material.SetFloat(SceneMatteBrightness, attribute1);
        if (material.HasProperty(FakeAO)) material.SetFloat(FakeAO, attribute2);
        if (material.HasProperty(RimColor)) material.SetColor(RimColor, color1);
    }
}
