namespace Tarvik.Game.Garage;

/// <summary>What kind of machine a template builds.</summary>
public enum VehicleKind
{
    Car,
    Motorbike,
}

/// <summary>
/// The numbers behind one vehicle template's silhouette, in metres (the model stands on the ground,
/// its front towards +z). Car profiles run along the length as fractions f from the rear (0) to the
/// front (1): the glasshouse starts at <see cref="windscreenBase"/>, reaches the roof at
/// <see cref="roofFront"/>, leaves it at <see cref="roofRear"/> and meets the deck at <see cref="rearGlassBase"/>.
/// </summary>
public sealed record VehicleShape
{
    public string modelId { get; init; } = "";
    public VehicleKind kind { get; init; } = VehicleKind.Car;

    public float length { get; init; } = 4.3f;
    public float width { get; init; } = 1.8f;
    public float height { get; init; } = 1.4f;
    public float wheelbase { get; init; } = 2.6f;

    /// <summary>Where the middle of the wheelbase sits, as a fraction from the rear.</summary>
    public float axleCentre { get; init; } = 0.5f;
    public float wheelRadius { get; init; } = 0.33f;
    public float tyreWidth { get; init; } = 0.23f;

    public float sill { get; init; } = 0.2f;
    public float noseHeight { get; init; } = 0.62f;
    public float hoodHeight { get; init; } = 0.9f;
    public float deckHeight { get; init; } = 0.95f;
    public float tailHeight { get; init; } = 0.9f;

    public float windscreenBase { get; init; } = 0.66f;
    public float roofFront { get; init; } = 0.52f;
    public float roofRear { get; init; } = 0.3f;
    public float rearGlassBase { get; init; } = 0.2f;

    /// <summary>Roof half-width as a share of the body's half-width.</summary>
    public float tumblehome { get; init; } = 0.74f;

    /// <summary>How far the plan rounds in at the nose and the tail (share of the half-width).</summary>
    public float noseTaper { get; init; } = 0.14f;
    public float tailTaper { get; init; } = 0.1f;

    /// <summary>Extra width over the wheels (share of the half-width).</summary>
    public float archFlare { get; init; } = 0.03f;

    /// <summary>Doors each side: 1 (a coupe's long door) or 2 (a saloon's front and rear doors).</summary>
    public int doorsPerSide { get; init; } = 1;

    public int exhausts { get; init; } = 2;
    public bool hoodScoop { get; init; }
    public bool roofScoop { get; init; }
    public bool sideIntakes { get; init; }
    public bool lightBar { get; init; }
    public bool pickupBed { get; init; }
    public bool ducktail { get; init; }
    public bool mudFlaps { get; init; }

    /// <summary>Body colour the template is painted with until a paint is chosen.</summary>
    public (float r, float g, float b) paint { get; init; } = (0.8f, 0.1f, 0.1f);

    /// <summary>Motorbikes: a full fairing with a screen (sport bikes and superbikes) or none (naked bikes).</summary>
    public bool fairing { get; init; }

    /// <summary>Motorbikes: how far the rider tucks in at the launch (0 upright, 1 flat on the tank).</summary>
    public float tuck { get; init; } = 0.6f;

    public float frontAxleF => axleCentre + wheelbase / length / 2f;
    public float rearAxleF => axleCentre - wheelbase / length / 2f;

    /// <summary>z of a fraction along the length.</summary>
    public float Z(float f) => (f - 0.5f) * length;
}

/// <summary>
/// The silhouettes by model id. A new model id needs a line here (the tests check every model id of the
/// shipped catalogue against this table).
/// </summary>
public static class VehicleShapes
{
    public static readonly VehicleShape HotHatch = new()
    {
        modelId = "vireo_gt", length = 3.98f, width = 1.8f, height = 1.42f, wheelbase = 2.56f, axleCentre = 0.49f,
        wheelRadius = 0.32f, tyreWidth = 0.22f, sill = 0.19f, noseHeight = 0.72f, hoodHeight = 0.94f, deckHeight = 1.0f, tailHeight = 0.98f,
        windscreenBase = 0.69f, roofFront = 0.53f, roofRear = 0.19f, rearGlassBase = 0.05f, tumblehome = 0.76f,
        noseTaper = 0.16f, tailTaper = 0.06f, exhausts = 2, paint = (0.85f, 0.1f, 0.1f),
    };

    public static readonly VehicleShape Coupe = new()
    {
        modelId = "marlin_coupe", length = 4.52f, width = 1.84f, height = 1.34f, wheelbase = 2.72f, axleCentre = 0.5f,
        wheelRadius = 0.33f, tyreWidth = 0.24f, sill = 0.18f, noseHeight = 0.6f, hoodHeight = 0.84f, deckHeight = 0.9f, tailHeight = 0.86f,
        windscreenBase = 0.62f, roofFront = 0.48f, roofRear = 0.33f, rearGlassBase = 0.16f, tumblehome = 0.7f,
        noseTaper = 0.14f, tailTaper = 0.1f, exhausts = 2, ducktail = true, paint = (0.1f, 0.3f, 0.75f),
    };

    public static readonly VehicleShape RallySaloon = new()
    {
        modelId = "brantley_r4", length = 4.5f, width = 1.8f, height = 1.44f, wheelbase = 2.62f, axleCentre = 0.5f,
        wheelRadius = 0.32f, tyreWidth = 0.22f, sill = 0.24f, noseHeight = 0.66f, hoodHeight = 0.92f, deckHeight = 0.98f, tailHeight = 0.96f,
        windscreenBase = 0.65f, roofFront = 0.53f, roofRear = 0.3f, rearGlassBase = 0.2f, tumblehome = 0.76f,
        noseTaper = 0.12f, tailTaper = 0.06f, archFlare = 0.05f, exhausts = 1, hoodScoop = true, roofScoop = true, mudFlaps = true, doorsPerSide = 2,
        paint = (0.95f, 0.95f, 0.95f),
    };

    public static readonly VehicleShape SportsCar = new()
    {
        modelId = "talon_s", length = 4.3f, width = 1.86f, height = 1.26f, wheelbase = 2.5f, axleCentre = 0.48f,
        wheelRadius = 0.33f, tyreWidth = 0.25f, sill = 0.16f, noseHeight = 0.58f, hoodHeight = 0.8f, deckHeight = 0.84f, tailHeight = 0.86f,
        windscreenBase = 0.62f, roofFront = 0.5f, roofRear = 0.4f, rearGlassBase = 0.12f, tumblehome = 0.68f,
        noseTaper = 0.2f, tailTaper = 0.14f, archFlare = 0.05f, exhausts = 2, paint = (0.95f, 0.7f, 0.05f),
    };

    public static readonly VehicleShape MuscleCar = new()
    {
        modelId = "corvane_v8", length = 4.82f, width = 1.92f, height = 1.36f, wheelbase = 2.86f, axleCentre = 0.49f,
        wheelRadius = 0.35f, tyreWidth = 0.27f, sill = 0.2f, noseHeight = 0.8f, hoodHeight = 0.9f, deckHeight = 0.94f, tailHeight = 0.92f,
        windscreenBase = 0.57f, roofFront = 0.46f, roofRear = 0.3f, rearGlassBase = 0.15f, tumblehome = 0.76f,
        noseTaper = 0.05f, tailTaper = 0.04f, archFlare = 0.02f, exhausts = 2, hoodScoop = true, ducktail = true,
        paint = (0.15f, 0.15f, 0.17f),
    };

    public static readonly VehicleShape Supercar = new()
    {
        modelId = "arcturus_gtr", length = 4.6f, width = 2.0f, height = 1.16f, wheelbase = 2.7f, axleCentre = 0.49f,
        wheelRadius = 0.35f, tyreWidth = 0.3f, sill = 0.14f, noseHeight = 0.45f, hoodHeight = 0.7f, deckHeight = 0.9f, tailHeight = 0.92f,
        windscreenBase = 0.7f, roofFront = 0.52f, roofRear = 0.4f, rearGlassBase = 0.14f, tumblehome = 0.62f,
        noseTaper = 0.24f, tailTaper = 0.1f, archFlare = 0.07f, exhausts = 4, sideIntakes = true, paint = (0.2f, 0.75f, 0.2f),
    };

    public static readonly VehicleShape PoliceSaloon = new()
    {
        modelId = "Police_1", length = 4.9f, width = 1.86f, height = 1.48f, wheelbase = 2.85f, axleCentre = 0.5f,
        wheelRadius = 0.33f, tyreWidth = 0.23f, sill = 0.2f, noseHeight = 0.68f, hoodHeight = 0.94f, deckHeight = 1.0f, tailHeight = 0.98f,
        windscreenBase = 0.66f, roofFront = 0.55f, roofRear = 0.3f, rearGlassBase = 0.2f, tumblehome = 0.78f,
        noseTaper = 0.1f, tailTaper = 0.06f, exhausts = 1, lightBar = true, doorsPerSide = 2, paint = (0.08f, 0.09f, 0.12f),
    };

    public static readonly VehicleShape Pickup = new()
    {
        modelId = "traffic_pickup", length = 5.3f, width = 1.96f, height = 1.84f, wheelbase = 3.3f, axleCentre = 0.49f,
        wheelRadius = 0.4f, tyreWidth = 0.26f, sill = 0.38f, noseHeight = 1.02f, hoodHeight = 1.16f, deckHeight = 1.16f, tailHeight = 1.14f,
        windscreenBase = 0.7f, roofFront = 0.62f, roofRear = 0.45f, rearGlassBase = 0.43f, tumblehome = 0.84f,
        noseTaper = 0.05f, tailTaper = 0.02f, archFlare = 0.04f, exhausts = 1, pickupBed = true, paint = (0.25f, 0.4f, 0.55f),
    };

    public static readonly VehicleShape NakedBike = new()
    {
        modelId = "kestrel_300", kind = VehicleKind.Motorbike, length = 2.0f, width = 0.75f, height = 1.1f, wheelbase = 1.36f,
        wheelRadius = 0.3f, tyreWidth = 0.13f, fairing = false, tuck = 0.35f, exhausts = 1, paint = (0.95f, 0.45f, 0.05f),
    };

    public static readonly VehicleShape SportBike = new()
    {
        modelId = "osprey_600", kind = VehicleKind.Motorbike, length = 2.05f, width = 0.7f, height = 1.12f, wheelbase = 1.38f,
        wheelRadius = 0.31f, tyreWidth = 0.15f, fairing = true, tuck = 0.7f, exhausts = 1, paint = (0.1f, 0.35f, 0.85f),
    };

    public static readonly VehicleShape Superbike = new()
    {
        modelId = "harrier_rr", kind = VehicleKind.Motorbike, length = 2.08f, width = 0.72f, height = 1.14f, wheelbase = 1.42f,
        wheelRadius = 0.31f, tyreWidth = 0.17f, fairing = true, tuck = 0.9f, exhausts = 2, paint = (0.85f, 0.1f, 0.12f),
    };

    public static readonly VehicleShape Superbike2 = Superbike with { modelId = "zephyr_1000r", wheelbase = 1.44f, tyreWidth = 0.19f, tuck = 0.8f, exhausts = 1, paint = (0.9f, 0.9f, 0.92f) };

    // The fifth tier: a long-tailed hypercar and a hyper bike.
    public static readonly VehicleShape Hypercar = Supercar with
    {
        modelId = "solano_rs", length = 4.82f, width = 2.04f, height = 1.12f, wheelbase = 2.78f, noseHeight = 0.42f,
        hoodHeight = 0.66f, deckHeight = 0.94f, tailHeight = 0.98f, windscreenBase = 0.72f, roofRear = 0.44f,
        noseTaper = 0.26f, tailTaper = 0.08f, archFlare = 0.08f, exhausts = 2, paint = (0.55f, 0.1f, 0.75f),
    };

    public static readonly VehicleShape Hyperbike = Superbike with
    {
        modelId = "vantor_1200r", length = 2.14f, wheelbase = 1.48f, height = 1.1f, tyreWidth = 0.2f, tuck = 1f,
        exhausts = 2, paint = (0.05f, 0.75f, 0.7f),
    };

    private static readonly Dictionary<string, VehicleShape> byModel = new(StringComparer.Ordinal);

    static VehicleShapes()
    {
        foreach (var s in new[] { HotHatch, Coupe, RallySaloon, SportsCar, MuscleCar, Supercar, PoliceSaloon, Pickup, NakedBike, SportBike, Superbike, Superbike2, Hypercar, Hyperbike })
            byModel[s.modelId] = s;
    }

    /// <summary>Every model id with a template, in the table's order.</summary>
    public static IReadOnlyCollection<string> ModelIds => byModel.Keys;

    public static IEnumerable<VehicleShape> All => byModel.Values;

    public static VehicleShape? Find(string modelId) => byModel.GetValueOrDefault(modelId);
}
