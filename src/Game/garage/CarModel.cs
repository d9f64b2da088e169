using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Garage;

/// <summary>
/// The component on every vehicle's 3D model: spawned by model id, painted, given its decal and decal
/// colour, its body-part group and the plate of its tier; it seats the rider on motorbikes, turns the
/// wheels, plays the nitro flames and the paint flash, and switches between the menu look and the race
/// look (reflections that move with the speed, reflection pictures of the map).
/// The parts are set on each template (see the vehicle templates).
/// </summary>
public sealed class CarModel : Component
{
    /// <summary>Where the vehicle templates (and the rider and animation templates) are registered.</summary>
    public const string TemplateFolder = "Cars/";
    public const string NitroFlamePath = "NitroFlame";
    public const string PartGroupFolder = "PartGroups/";
    public const string AnimDataName = "ModelAnimData";

    private static readonly int SpecColorId = Shader.PropertyToID(Engine.VehicleShaders.SpecColor);
    private static readonly int DecalId = Shader.PropertyToID(Engine.VehicleShaders.Decal);
    private static readonly int DecalColorId = Shader.PropertyToID(Engine.VehicleShaders.DecalColor);
    private static readonly int EnvSideId = Shader.PropertyToID(Engine.VehicleShaders.EnvSide);
    private static readonly int CubeId = Shader.PropertyToID(Engine.VehicleShaders.Cube);
    private static readonly int EnvSidePowId = Shader.PropertyToID(Engine.VehicleShaders.EnvSidePow);
    private static readonly int EnvTimerId = Shader.PropertyToID(Engine.VehicleShaders.EnvTimer);
    private static readonly int RotationId = Shader.PropertyToID(Engine.VehicleShaders.Rotation);

    public MeshRenderer[] colorableRenderers = [];
    public Transform? frontWheelR;
    public Transform? frontWheelL;
    public Transform? backWheels;
    public Transform? bodyGroup;
    public SceneObject? interior;
    public SceneObject? glass;
    public float wheelRotation;
    public Vector3 bodyTilt;
    public MeshRenderer? blurRimR;
    public MeshRenderer? blurRimB;
    public Material? blurMaterial;
    public Transform? frontWheelGroupR;
    public Transform? frontWheelGroupL;
    public CarModelAnimation? animData;
    public Material? envMaterial;
    public float envSpeed;
    public float envTimer;
    public Material? envCarWindowMaterial;
    public bool isRace;
    public MeshRenderer[] flares = [];
    public Transform? driver;
    public MeshRenderer? licenseRenderer;
    public float baseEnvPower;
    public MeshRenderer? flareR;
    public MeshRenderer? flareL;
    public float flareGameRotationR;
    public float flareGameRotationL;
    public SceneObject[] nitroEffectSlots = [];
    public List<ParticleEmitter> nitroEffects = new();
    public Transform? currentPartGroup;
    public bool unchangeableDecal;
    public float length = -1f;
    public MeshRenderer? matteRenderer;
    public MeshRenderer[] wheelRenderers = [];
    public Material? wheelMaterial;

    /// <summary>The wheel's simpler forms, nearest first, drawn in the race instead of each pair from the matching <see cref="wheelFormDistances"/> on.</summary>
    public Mesh[] wheelForms = [];

    /// <summary>Distance from the camera to a wheel beyond which each of <see cref="wheelForms"/> differs from the wheel by under a pixel.</summary>
    public float[] wheelFormDistances = [];

    // The simpler forms of the joined wheel pairs, which take the wheels' material.
    private readonly List<MeshRenderer> farWheelRenderers = new();
    public string? carId;
    public string? modelId;
    public AnimationClip? bikerAnim;
    public AnimationClip[] bikerAnimsIdle = [];
    public ClipPlayer? bikerAnimationComponent;
    public Material? bikerMaterial;
    public float garageScale = 1f;

    public string GetTag() => "[CarModel/" + name + "] ";

    public static string GetTag(string name) => "[CarModel/" + name + "] ";

    // ------------------------------------------------------------------ creation and set-up

    /// <summary>A copy of the vehicle template of that model id at the scene root; none when there is no such template.</summary>
    public static CarModel? Spawn(string? modelId)
    {
        if (string.IsNullOrEmpty(modelId)) return null;
        var model = CreationHelper.Spawn<CarModel>(TemplateFolder + modelId, Vector3.Zero);
        if (model == null) return null;
        model.modelId = modelId;
        return model;
    }

    protected override void Start()
    {
        SetupBlurMats();
        SetupWheelMats();
        SetupMatteMats();
    }

    public void SetupBlurMats()
    {
        if (blurRimR != null)
        {
            blurMaterial = blurRimR.material;
            blurMaterial.color = blurMaterial.color.WithAlpha(0f);
            if (blurRimB != null) blurRimB.sharedMaterial = blurMaterial;
        }
        if (blurMaterial != null) SetShaderAtributes(blurMaterial);
    }

    public void SetupWheelMats()
    {
        if (wheelRenderers.Length == 0) return;
        wheelMaterial = new Material(wheelRenderers[0].sharedMaterial);
        foreach (var r in wheelRenderers)
            if (r != null) r.sharedMaterial = wheelMaterial;
        foreach (var r in farWheelRenderers) r.sharedMaterial = wheelMaterial;
        SetShaderAtributes(wheelMaterial);
    }

    public void SetupMatteMats()
    {
        if (matteRenderer != null) SetShaderAtributes(matteRenderer.sharedMaterial);
    }

    public void Setup()
    {
        SetupAnims();
        DisconnectFlares();
    }

    public void Setup(CarColorPreset colorPreset, string? decalId, bool withAnims)
    {
        SetColor(colorPreset);
        SetDecal(decalId);
        if (withAnims) SetupAnims();
        DisconnectFlares();
    }

    public void Setup(CarDescriptor descriptor, bool withAnims)
    {
        if (withAnims) SetupAnims();
        DisconnectFlares();
        SetColor(descriptor.colorId);
        SetDecal(descriptor.decalId);
        SetDecalColor(descriptor.decalColorId);
        SetExtraPartGroup(descriptor.partGroupId);
    }

    public void SetupAnims()
    {
        animData = CreationHelper.SpawnLocal<CarModelAnimation>(TemplateFolder + AnimDataName, transform, Vector3.Zero);
        animData?.Init(this);
    }

    public void DisconnectFlares()
    {
        foreach (var f in flares)
        {
            if (f == null) continue;
            var m = f.sharedMaterial;
            f.sharedMaterial = new Material(m) { name = m.name + "DC" };
        }
    }

    // ------------------------------------------------------------------ look

    /// <summary>The materials paint goes to: the race body material, or every colourable renderer's own.</summary>
    private IEnumerable<Material> PaintMaterials()
    {
        if (envMaterial != null)
        {
            yield return envMaterial;
            yield break;
        }
        foreach (var r in colorableRenderers)
            if (r != null) yield return r.material;
    }

    public void SetColor(CarColorPreset preset)
    {
        foreach (var m in PaintMaterials())
        {
            m.color = preset.bodyColor;
            if (m.HasProperty(SpecColorId)) m.SetColor(SpecColorId, preset.specColor);
        }
    }

    public void SetColor(int colorId) => SetColor(CarManager.GetColor(colorId));

    public void SetDecal(string? decalId)
    {
        if (unchangeableDecal) return;
        var texture = CarManager.GetDecal(decalId).GetTexture();
        foreach (var m in PaintMaterials())
            if (m.HasProperty(DecalId)) m.SetTexture(DecalId, texture);
    }

    public void SetDecalColor(int colorId) => SetDecalColor(CarManager.GetDecalColor(colorId));

    public void SetDecalColor(Color color)
    {
        foreach (var m in PaintMaterials())
            if (m.HasProperty(DecalColorId)) m.SetColor(DecalColorId, color);
    }

    public void SetExtraPartGroup(string? id)
    {
        if (currentPartGroup.IsAlive()) Destroy(currentPartGroup!.gameObject);
        currentPartGroup = null;
        if (string.IsNullOrEmpty(id)) return;
        var group = CarManager.GetPartGroupForModel(modelId, id);
        if (group?.path == null) return;
        var parent = bodyGroup ?? transform;
        var obj = Templates.Instantiate(PartGroupFolder + group.path, parent);
        if (obj == null) return;
        obj.transform.localPosition = Vector3.Zero;
        obj.transform.localRotation = Quaternion.Identity;
        obj.transform.localScale = Vector3.One;
        TakeLayer(obj);
        currentPartGroup = obj.transform;
        if (!isRace) return;
        var kit = obj.GetComponent<CarModelPartGroup>();
        if (kit == null) return;
        if (nitroEffectSlots.Length > 0)
        {
            foreach (var e in nitroEffects)
                if (e.IsAlive()) Destroy(e.gameObject);
            nitroEffects.Clear();
        }
        foreach (var slot in kit.nitroEffectSlots)
            SpawnFlame(slot);
    }

    /// <summary>Shows the plate row of the tier: tier 1 at texture offset 0, each tier above it 0.2 further down.</summary>
    public void SetPlate(int tier) => SetPlate(tier, 0);

    /// <summary>The plate of the tier in one of its columns: the two racers of a race carry different plates.</summary>
    public void SetPlate(int tier, int variant)
    {
        if (licenseRenderer == null) return;
        int column = ((variant % VehicleArt.PlateVariants) + VehicleArt.PlateVariants) % VehicleArt.PlateVariants;
        licenseRenderer.material.mainTextureOffset = new Vector2(column / (float)VehicleArt.PlateVariants, (1 - tier) * 0.2f);
    }

    /// <summary>
    /// Hands the scene's shader attributes (<see cref="ShaderGlobalAttributes"/>) to a material: each of the matte
    /// brightness, the fake ambient occlusion and the rim colour whose property the material has; nothing while the scene
    /// has none.
    /// </summary>
    public void SetShaderAtributes(Material? material)
    {
        if (material != null) ShaderGlobalAttributes.instance?.ApplyTo(material);
    }

    public void SetForMenu()
    {
        if (driver != null) driver.gameObject.SetActive(false);
        foreach (var r in colorableRenderers)
            if (r != null) SetShaderAtributes(r.sharedMaterial);
        isRace = false;
    }

    public void SetForRace(int mapTier)
    {
        if (interior != null) interior.SetActive(false);
        if (glass != null)
        {
            var gr = glass.GetComponent<MeshRenderer>() ?? glass.GetComponentInChildren<MeshRenderer>(true);
            var windows = Material.Load(VehicleArt.RaceWindows);
            if (gr != null && windows != null)
            {
                gr.sharedMaterial = windows;
                envCarWindowMaterial = gr.sharedMaterial;
            }
        }
        if (colorableRenderers.Length > 0 && colorableRenderers[0] != null)
        {
            envMaterial = colorableRenderers[0].material;
            var (side, cube) = RaceReflections(mapTier);
            var sideTex = Texture2D.Load(side);
            var cubeTex = Cubemap.Load(cube);
            envMaterial.SetTexture(EnvSideId, sideTex);
            envMaterial.SetTexture(CubeId, cubeTex);
            if (envCarWindowMaterial != null)
            {
                envCarWindowMaterial.SetTexture(EnvSideId, sideTex);
                envCarWindowMaterial.SetTexture(CubeId, cubeTex);
                envCarWindowMaterial.SetFloat(EnvSidePowId, 0f);
            }
            baseEnvPower = envMaterial.GetFloat(Engine.VehicleShaders.EnvSidePow);
            envMaterial.SetFloat(EnvSidePowId, 0f);
            foreach (var r in colorableRenderers)
                if (r != null) r.sharedMaterial = envMaterial;
            SetShaderAtributes(envMaterial);
        }
        if (flareR != null) SetLocalY(flareR.transform, flareGameRotationR);
        if (flareL != null) SetLocalY(flareL.transform, flareGameRotationL);
        EnableDriver();
        foreach (var f in flares)
            if (f != null && f != flareR && f != flareL) f.enabled = false;
        nitroEffects = new List<ParticleEmitter>(nitroEffectSlots.Length);
        foreach (var slot in nitroEffectSlots)
            SpawnFlame(slot);
        JoinPairs();
        isRace = true;
    }

    /// <summary>
    /// The race form's fewer draws: the two front wheels turn by the same angle about one line, as the rear pair does
    /// on its axle, so each pair is drawn as one mesh on its first wheel (the second one's renderer is switched off);
    /// the front and rear blur discs, of one material, likewise. What is drawn stays the same. Each wheel pair gets its
    /// simpler forms (<see cref="wheelForms"/>) beside it, each taking over where its difference is under a pixel: the
    /// distance is measured from the first wheel, so the pair's width is added for its second one.
    /// </summary>
    public void JoinPairs()
    {
        if (pairsJoined || wheelRenderers.Length != 4 || frontWheelL == null) return;
        pairsJoined = true;
        Join(wheelRenderers[0], wheelRenderers[1], wheelForms);
        Join(wheelRenderers[2], wheelRenderers[3], wheelForms);
        if (blurRimR != null && blurRimB != null) Join(blurRimR, blurRimB, []);
    }

    private bool pairsJoined;

    // Draws b's mesh with a's: b's mesh placed in a's axes, and b switched off; each simpler form of the pair on a child
    // of a's, drawn from its switch distance to the next one's.
    private void Join(MeshRenderer? a, MeshRenderer? b, Mesh[] forms)
    {
        var fa = a?.GetComponent<MeshFilter>();
        var fb = b?.GetComponent<MeshFilter>();
        if (a == null || b == null || fa?.sharedMesh == null || fb?.sharedMesh == null || !b.enabled) return;
        var placement = b.transform.localToWorldMatrix * a.transform.worldToLocalMatrix;
        fa.sharedMesh = new MeshBuilder().Add(fa.sharedMesh, Matrix4x4.Identity).Add(fb.sharedMesh, placement).Build(fa.sharedMesh.name + " pair");
        b.enabled = false;
        float span = Vector3.Distance(a.transform.position, b.transform.position);
        var previous = a;
        for (int i = 0; i < forms.Length && i < wheelFormDistances.Length; i++)
        {
            float switchAt = wheelFormDistances[i] + span;
            var o = new SceneObject(a.gameObject.name + " " + forms[i].name);
            o.layer = a.gameObject.layer;
            o.transform.SetParent(a.transform, false);
            o.AddComponent<MeshFilter>().sharedMesh = new MeshBuilder().Add(forms[i], Matrix4x4.Identity).Add(forms[i], placement).Build(forms[i].name + " pair");
            var r = o.AddComponent<MeshRenderer>();
            r.sharedMaterial = a.sharedMaterial;
            r.minDrawDistance = switchAt;
            previous.maxDrawDistance = switchAt;
            farWheelRenderers.Add(r);
            previous = r;
        }
    }

    /// <summary>The side picture and the cube map of the race look for a map tier.</summary>
    public static (string side, string cube) RaceReflections(int mapTier) => mapTier is >= 1 and <= 6
        ? (VehicleArt.EnvHighway, mapTier % 2 == 1 ? VehicleArt.GarageCube : VehicleArt.GarageCube2)
        : (VehicleArt.EnvVegas, VehicleArt.VegasCube);

    /// <summary>What is spawned under the model is drawn on the model's layer.</summary>
    private void TakeLayer(SceneObject o)
    {
        o.layer = gameObject.layer;
        for (int i = 0; i < o.transform.childCount; i++) TakeLayer(o.transform.GetChild(i).gameObject);
    }

    private static void SetLocalY(Transform t, float y)
    {
        var e = t.localEulerAngles;
        t.localEulerAngles = new Vector3(e.X, y, e.Z);
    }

    private void SpawnFlame(SceneObject? slot)
    {
        if (slot == null || !slot.IsAlive()) return;
        var flame = Templates.Instantiate(NitroFlamePath, slot.transform);
        if (flame == null) return;
        flame.transform.localRotation = Quaternion.Identity;
        TakeLayer(flame);
        var emitter = flame.GetComponent<ParticleEmitter>();
        if (emitter != null) nitroEffects.Add(emitter);
    }

    public void EnableDriver()
    {
        if (driver != null) driver.gameObject.SetActive(true);
    }

    /// <summary>The model's length: the set length when above 0, 4 without colourable renderers, else the first one's mesh depth.</summary>
    public float GetLength()
    {
        if (length > 0f) return length;
        if (colorableRenderers.Length == 0 || colorableRenderers[0] == null) return 4f;
        var mesh = colorableRenderers[0].mesh;
        return mesh == null ? 4f : mesh.bounds.size.Z;
    }

    /// <summary>Keeps every flare of the model fully shown, with no occlusion test (for preview pictures).</summary>
    public void ForceFlaresVisible()
    {
        foreach (var flare in GetComponentsInChildren<CarFlare>(true)) flare.ForceVisible();
    }

    // ------------------------------------------------------------------ motion

    public void RotateWheels(float rotationSpeed, bool wheelspin)
    {
        wheelRotation = wheelspin ? Time.deltaTime * 2777f : rotationSpeed;
        RotateWheels();
        if (blurMaterial != null) blurMaterial.color = blurMaterial.color.WithAlpha(Math.Clamp(wheelRotation, 0f, 70f) / 100f);
    }

    public void RotateWheels()
    {
        var turn = new Vector3(wheelRotation, 0f, 0f);
        frontWheelR?.Rotate(turn);
        frontWheelL?.Rotate(turn);
        backWheels?.Rotate(turn);
    }

    public void SetEnvSpeed(float speed) => envSpeed = speed;

    public void TiltBody()
    {
        if (bodyGroup != null) bodyGroup.localEulerAngles = bodyTilt;
    }

    public void TiltBody(Vector3 angles)
    {
        if (bodyGroup != null) bodyGroup.localEulerAngles = angles;
    }

    public void MoveBodyTo(float y)
    {
        if (bodyGroup == null) return;
        var p = bodyGroup.localPosition;
        bodyGroup.localPosition = new Vector3(p.X, y, p.Z);
    }

    public void AnimateForRevUp(float rpmProgress) => animData?.SetForRevUp(rpmProgress);

    public void AnimateForRevDown(float rpmProgress) => animData?.SetForRevDown(rpmProgress);

    public void AnimateForStart()
    {
        if (animData == null) return;
        animData.SetForStart();
        animData.EnableBobbing();
    }

    public void AnimateForGearShift() => animData?.SetForShift();

    public void EnableBodyBobbing() => animData?.EnableBobbing();

    public void AnimateForNitro()
    {
        animData?.SetForNitro();
        Flash();
    }

    public void EnableNitro()
    {
        AnimateForNitro();
        foreach (var e in nitroEffects)
            if (e.IsAlive()) e.Play();
    }

    public void DisableNitro()
    {
        foreach (var e in nitroEffects)
            if (e.IsAlive()) e.Stop();
    }

    /// <summary>The nitro flash: paint, highlight and decal colours to white in 0.2 s and back in the next 0.2 s.</summary>
    public void Flash()
    {
        foreach (var m in PaintMaterials())
        {
            FlashColor(m, Material.ColorProperty);
            if (m.HasProperty(SpecColorId)) FlashColor(m, Engine.VehicleShaders.SpecColor);
            if (m.HasProperty(DecalColorId)) FlashColor(m, Engine.VehicleShaders.DecalColor);
        }
    }

    private void FlashColor(Material m, string property)
    {
        var before = m.GetColor(property);
        m.TweenColor(Color.white, property, 0.2f).SetTarget(this);
        m.TweenColor(before, property, 0.2f).SetDelay(0.2f).SetTarget(this);
    }

    // ------------------------------------------------------------------ the rider

    public void SpawnBiker(string? type)
    {
        if (bikerAnim == null) return;
        var rider = Templates.Instantiate(TemplateFolder + (type == "m" ? "Biker" : "BikerW"), transform);
        if (rider == null) return;
        rider.transform.localEulerAngles = Vector3.Zero;
        TakeLayer(rider);
        var player = rider.GetComponent<ClipPlayer>() ?? rider.AddComponent<ClipPlayer>();
        bikerAnimationComponent = player;
        player.AddClip(bikerAnim, "anim");
        player["anim"]!.speed = 0f;
        player.Play("anim");
        for (int i = 0; i < bikerAnimsIdle.Length; i++)
            player.AddClip(bikerAnimsIdle[i], "anim" + i);
        if (bikerAnimsIdle.Length > 0) ChangeIdleAnim();
        var first = rider.GetComponentInChildren<MeshRenderer>(true);
        if (first != null)
        {
            var shared = first.sharedMaterial;
            bikerMaterial = new Material(shared) { name = shared.name + "DC" };
            foreach (var r in rider.GetComponentsInChildren<MeshRenderer>(true))
                if (r.sharedMaterial == shared) r.sharedMaterial = bikerMaterial;
        }
    }

    public void ChangeIdleAnim()
    {
        if (bikerAnimationComponent == null || bikerAnimsIdle.Length == 0) return;
        var random = SharedRandom.Source;
        string clip = "anim" + random.Next(bikerAnimsIdle.Length);
        var state = bikerAnimationComponent[clip];
        if (state != null) state.speed = 0.5f;
        bikerAnimationComponent.Play(clip);
        Invoke(ChangeIdleAnim, 2f + (float)random.NextDouble() * 0.5f, nameof(ChangeIdleAnim));
    }

    public void PlayBikerAnimation()
    {
        CancelInvoke(nameof(ChangeIdleAnim));
        if (bikerAnimationComponent == null) return;
        var state = bikerAnimationComponent["anim"];
        if (state != null) state.speed = 1f;
        bikerAnimationComponent.Play("anim");
    }

    public void SetBikerAnimationToEnd()
    {
        CancelInvoke(nameof(ChangeIdleAnim));
        if (bikerAnimationComponent == null) return;
        var state = bikerAnimationComponent["anim"];
        if (state == null) return;
        state.speed = 0f;
        bikerAnimationComponent.Play("anim");
        state.time = state.length;
        bikerAnimationComponent.Sample();
    }

    // ------------------------------------------------------------------ race reflections

    protected override void LateUpdate()
    {
        if (!isRace) return;
        envTimer -= Time.deltaTime * envSpeed;
        var rotation = Matrix4x4.CreateFromQuaternion(MathEx.Euler(envTimer * 5f, 180f, 0f));
        float p = Math.Clamp(envSpeed / 50f, 0f, 1f) * baseEnvPower;
        foreach (var m in (ReadOnlySpan<Material?>)[envMaterial, envCarWindowMaterial])
        {
            if (m == null) continue;
            m.SetMatrix(RotationId, rotation);
            m.SetFloat(EnvTimerId, envTimer / -10f);
            m.SetFloat(EnvSidePowId, p);
        }
    }
}
