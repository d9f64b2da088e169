/*
 * Keeps at most one vehicle model on the spawn point and turns the active camera rig around it. A
 * SetFor method picks the pose and the rig, while a ShowCar overload spawns or reuses the model,
 * styles it and places it; the SetCurrentCar setters restyle it later, and only while it is alive.
 * currentCarId has to stay in step with model, because it decides between reuse and replacement.
 * Touch and keys change only rotationSpeed and isHeld, and Spin turns these into movement. Update
 * runs KeyDrag before Spin, so a key press moves the view in the same frame.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Garage;

/// <summary>
/// The menus' 3D vehicle stage: one model at a time on the spawn point, seen through one of three camera
/// rigs (customising, dealer, renders). The player spins the view by dragging (or holding A or D); the spin
/// keeps going with inertia and, left alone, settles into a slow turn. Screens that want it visible hold it
/// by name. The rigs, cameras, spawn point, poses and particle anchor are set in the "Menu" scene.
/// </summary>
public sealed class CarShowcase : Component
{
    /// <summary>Reference pixels per second a held A or D key drags by.</summary>
    public const float KeyDragPixelsPerSecond = 840f;

    public bool isFocused;
    public Transform? cameraPivot;
    public Transform? cameraPivot2;
    public Transform? cameraPivot3;
    /// <summary>
    /// The rig that Spin turns and GetCurrentCamera searches. SetUp swaps it and switches the
    /// previous rig off, so two rig cameras do not draw the stage at once.
    /// </summary>
    public Transform? currentCameraPivot;
    public float minCameraDistance;
    public float maxCameraDistance;
    public float minCameraXRot = -15f;
    public float maxCameraXRot = 15f;
    public bool yRotClamped;
    public float minCameraYRot = -15f;
    public float maxCameraYRot = 15f;
    public Vector2 lastTouchPosition;
    /// <summary>
    /// X is the turn about the vertical axis in degrees per second. It outlives a change of rig, so
    /// a running spin carries over to the next view.
    /// </summary>
    public Vector2 rotationSpeed;
    public float rotationSpeedFactor = 1f;
    /// <summary>
    /// The share of the speed kept by each call of Spin while nobody holds the view; a held view
    /// uses a fixed 0.8 instead.
    /// </summary>
    public float rotationDrag = 0.99f;
    /// <summary>
    /// Shared by the touch area, Pressed and Released, and the keys. While it is true Spin brakes
    /// hard and does not drift towards the slow turn.
    /// </summary>
    public bool isHeld;
    public Transform? spawnPoint;
    public CarModel? model;
    public string? currentCarId;
    public Transform? particleAnchor;
    public float defaultCarLength = 1f;
    public Transform? debugQuad;
    public Vector3 dealerSpawnPosition;
    public Vector3 dealerSpawnEulers;
    public Vector3 customizeSpawnPosition;
    public Vector3 customizeSpawnEulers;
    public List<string> activeHolders = new();

    /// <summary>The layer the stage and the shown model are drawn on (set in the scene).</summary>
    public int stageLayer;

    /// <summary>
    /// True only while A or D is what set isHeld, so that letting go of the keys does not end a
    /// hold that a finger started.
    /// </summary>
    private bool keyHeld;

    public string GetTag() => "[CarShowcase/" + name + "] ";

    // ------------------------------------------------------------------ set-ups

    public void SetForRender() => SetUp(dealerSpawnPosition, dealerSpawnEulers, cameraPivot3);

    public void SetForDealer() => SetUp(dealerSpawnPosition, dealerSpawnEulers, cameraPivot2);

    public void SetForCustomize() => SetUp(customizeSpawnPosition, customizeSpawnEulers, cameraPivot);

    private void SetUp(Vector3 position, Vector3 eulers, Transform? rig)
    {
        if (spawnPoint != null)
        {
            spawnPoint.localPosition = position;
            spawnPoint.localEulerAngles = eulers;
        }
        if (currentCameraPivot != null && currentCameraPivot != rig) currentCameraPivot.gameObject.SetActive(false);
        currentCameraPivot = rig;
        rig?.gameObject.SetActive(true);
    }

    // ------------------------------------------------------------------ showing vehicles

    public void ShowCar(string? carId, int colorId, string? decalId)
    {
        // The old model goes before the lookup, so an unknown id leaves the stage empty. With the
        // same id the model stays and is only styled again below.
        if (carId != currentCarId) ClearModel();
        var car = CarManager.GetCar(carId);
        if (car == null || string.IsNullOrEmpty(car.modelId)) return;
        model ??= Spawned(car.modelId);
        if (model == null)
        {
            currentCarId = null;
            return;
        }
        model.Setup(CarManager.GetColor(colorId), decalId, false);
        Place(car);
        currentCarId = carId;
    }

    public void ShowCar(CarDescriptor? descriptor)
    {
        // Unlike the overload above, the descriptor and its catalogue entry are checked before
        // anything is cleared, so a bad descriptor leaves the shown vehicle standing.
        if (descriptor == null || !descriptor.IsValid()) return;
        var car = CarManager.GetCar(descriptor.id);
        if (car == null || string.IsNullOrEmpty(car.modelId)) return;
        if (descriptor.id != currentCarId) ClearModel();
        model ??= Spawned(car.modelId);
        if (model == null) return;
        currentCarId = descriptor.id;
        model.Setup(descriptor, false);
        Place(car);
    }

    private CarModel? Spawned(string? modelId)
    {
        var m = CarModel.Spawn(modelId);
        // The rig cameras built by CarShowcaseStage draw a single layer, so every child of the
        // model has to be moved to it or that part would be missing from the view.
        if (m != null) SetLayer(m.gameObject, stageLayer);
        return m;
    }

    private static void SetLayer(SceneObject o, int layer)
    {
        o.layer = layer;
        for (int i = 0; i < o.transform.childCount; i++) SetLayer(o.transform.GetChild(i).gameObject, layer);
    }

    private void Place(CarData car)
    {
        var m = model!;
        // The model is parented first and its local pose reset afterwards, so it takes the pose
        // that SetUp gave the spawn point, also when that pose changes later.
        if (spawnPoint != null) m.transform.SetParent(spawnPoint, false);
        m.transform.localPosition = Vector3.Zero;
        m.transform.localRotation = Quaternion.Identity;
        m.transform.localScale = Vector3.One;
        m.SetForMenu();
        m.SetPlate(car.tier);
        if (particleAnchor != null)
        {
            var p = particleAnchor.localPosition;
            // Moves the anchor along the vehicle's axis with its length; X and Y stay as the scene
            // set them. A length of 4.64 gives 2.32 - 2.32 + 0.3 = 0.3, and each further unit of
            // length adds 0.5.
            particleAnchor.localPosition = new Vector3(p.X, p.Y, m.GetLength() * 0.5f - 2.32f + 0.3f);
        }
    }

    public void ShowCurrentPlayerCar()
    {
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (car == null) return;
        ShowCar(car.carId, car.currentColorId, car.GetCurrentDecalId());
        // Has to follow ShowCar, which passes on only the paint and the decal; before it there may
        // be no model to colour.
        SetCurrentCarDecalColorId(car.currentDecalColorId);
    }

    public void ClearModel()
    {
        if (model == null) return;
        if (model.IsAlive()) Destroy(model.gameObject);
        model = null;
        currentCarId = null;
        Resources.UnloadUnusedAssets();
    }

    /// <summary>
    /// The reference can outlive the scene object, so a null test alone would let the setters below
    /// reach a destroyed model.
    /// </summary>
    private bool HasModel => model != null && model.IsAlive();

    public void SetCurrentCarColor(CarColorPreset preset)
    {
        if (HasModel) model!.SetColor(preset);
    }

    public void SetCurrentCarColorId(int colorId)
    {
        if (HasModel) model!.SetColor(CarManager.GetColor(colorId));
    }

    public void SetCurrentCarColorIndex(int colorIndex)
    {
        // The index counts within the shown vehicle's own colours, whereas SetCurrentCarColorId
        // looks up an id without regard to the vehicle.
        if (HasModel) model!.SetColor(CarManager.GetColor(currentCarId, colorIndex));
    }

    public void SetCurrentCarDecal(string? id)
    {
        if (HasModel) model!.SetDecal(id);
    }

    public void SetCurrentCarDecalToDefault()
    {
        if (!HasModel) return;
        var decals = CarManager.GetCar(currentCarId)?.decals;
        if (decals is { Length: > 0 }) model!.SetDecal(decals[0].decalId);
    }

    public void SetCurrentCarDecalColor(Color color)
    {
        if (HasModel) model!.SetDecalColor(color);
    }

    public void SetCurrentCarDecalColorId(int colorId)
    {
        if (HasModel) model!.SetDecalColor(CarManager.GetDecalColor(colorId));
    }

    public void SetCurrentCarPartGroupId(string? carId, string? id)
    {
        if (HasModel) model!.SetExtraPartGroup(id);
    }

    // ------------------------------------------------------------------ visibility

    /// <summary>Adds or removes a holder; the showcase is active exactly while someone holds it.</summary>
    public void SetActive(string holderName, bool active)
    {
        if (active)
        {
            // A name is listed once however often it asks, so a single release undoes repeated
            // holds. With two different holders the showcase stays visible until both have let go.
            if (!activeHolders.Contains(holderName)) activeHolders.Add(holderName);
        }
        else activeHolders.Remove(holderName);
        gameObject.SetActive(activeHolders.Count > 0);
    }

    /// <summary>
    /// Leaves the holder list alone, so the next SetActive call decides the visibility from that
    /// list again.
    /// </summary>
    public void ForceSetActive(bool active) => gameObject.SetActive(active);

    // ------------------------------------------------------------------ input

    public void Pressed() => isHeld = true;

    public void Released() => isHeld = false;

    /// <summary>
    /// Adds to the speed rather than setting it, so quick drags build up. With a factor of 60 and a
    /// frame of 1/60 second, a drag of 10 pixels adds 10 degrees per second.
    /// </summary>
    public void Dragged(float dx, float dy) => rotationSpeed += new Vector2(dx, dy) * rotationSpeedFactor * Time.deltaTime;

    public void Focus() => isFocused = true;

    public void Unfocus() => isFocused = false;

    public Camera? GetCurrentCamera() => currentCameraPivot?.gameObject.GetComponentInChildren<Camera>(true);

    protected override void Update()
    {
        KeyDrag();
        Spin(Time.deltaTime);
    }

    // A or D held: drag as a finger would, left or right.
    private void KeyDrag()
    {
        bool left = Input.GetKey(Key.A), right = Input.GetKey(Key.D);
        bool any = (left || right) && Menu.MenuControl.InputEnabled && !TextEntry.IsActive;
        if (any)
        {
            isHeld = true;
            keyHeld = true;
            // Both keys together give 0: the view counts as held and brakes, but nothing pushes
            // it. One key at 60 frames per second drags by 14 pixels a frame, which with a factor
            // of 60 levels off at a turn of about 70 degrees per second.
            float dir = (right ? 1f : 0f) - (left ? 1f : 0f);
            Dragged(dir * KeyDragPixelsPerSecond * Time.deltaTime, 0f);
        }
        else if (keyHeld)
        {
            keyHeld = false;
            isHeld = false;
        }
    }

    /// <summary>One frame of the spin: turn the rig, damp the speed, and settle into a slow turn when left alone.</summary>
    public void Spin(float dt)
    {
        if (currentCameraPivot != null)
        {
            var e = currentCameraPivot.localEulerAngles;
            float y = e.Y + rotationSpeed.X * dt;
            if (yRotClamped) y = ClampAngle(y, minCameraYRot, maxCameraYRot);
            currentCameraPivot.localEulerAngles = new Vector3(e.X, y, e.Z);
        }
        // Below 5 in size, a released speed moves 6 percent of the way to +5 per call, so a slow
        // backward spin turns round as well. With a drag of 0.99 the two effects balance at about
        // 4.3 degrees per second.
        rotationSpeed *= isHeld ? 0.8f : rotationDrag;
        if (!isHeld && MathF.Abs(rotationSpeed.X) < 5f)
            rotationSpeed.X = rotationSpeed.X + (5f - rotationSpeed.X) * 0.06f;
    }

    /// <summary>An angle limited to min .. max, all in degrees, wrapping around the circle.</summary>
    public static float ClampAngle(float angle, float min, float max)
    {
        // Brings any angle into 0 to 360; the floor makes this work for negative ones too, so -15
        // becomes 345.
        static float Norm(float x) => x - 360f * MathF.Floor(x / 360f);
        angle = Norm(angle);
        min = Norm(min);
        max = Norm(max);

        // Folding both angles into a half circle tests whether the angle lies less than 180
        // degrees ahead of min; the second test does the same backwards from max. For -15 to 15,
        // an angle of -20 becomes 340 and folds to 160 against 165, so it fails and becomes 345.
        // An angle of 20 passes the first test, fails 20 < 15 and becomes 15. The result is in 0
        // to 360 form.
        float a = angle > 180f ? angle - 180f : angle;
        float mn = min > 180f ? min - 180f : min;
        bool pass = (angle > 180f) != (min > 180f) ? a < mn : a > mn;
        if (!pass) angle = min;

        a = angle > 180f ? angle - 180f : angle;
        float mx = max > 180f ? max - 180f : max;
        pass = (angle > 180f) != (max > 180f) ? a > mx : a < mx;
        if (!pass) angle = max;
        return angle;
    }
}
