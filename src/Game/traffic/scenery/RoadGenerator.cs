using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Traffic;

/// <summary>
/// One piece of the endless road, centred on its own position along x. Its trigger (past its far end) hears the
/// player's vehicle go by and asks the generator to move the piece to the end of the road.
/// </summary>
public class RoadBlock : Component, ITriggerReceiver
{
    /// <summary>The piece has a crossing.</summary>
    public bool crossRoad;

    /// <summary>The road surface; its bounds give the piece's length.</summary>
    public Renderer? road;

    public RoadGenerator? roadGenerator;

    /// <summary>The piece has already asked for its move.</summary>
    public bool switching;

    /// <summary>What the piece is (plain, overpass, crossing...), for the logs.</summary>
    public string kind = "";

    /// <summary>The road surface's length along x, in scene units.</summary>
    public float GetSize()
    {
        if (road == null) return 0f;
        var b = road.bounds;
        return b.max.X - b.min.X;
    }

    public void ResetSwitching() => switching = false;

    // The solid boxes of the piece's structures (what hides a lamp beyond an overpass or a gantry). They stand at the
    // top of the scene rather than inside the piece, so that a ray's test of one costs what a vehicle's box costs (a
    // box's place is worked out through every parent), and go with the piece when it is laid or taken up.
    private readonly List<(Transform box, Vector3 offset)> occluders = new();

    /// <summary>Hands the piece a box on its structures' layer that stands <paramref name="offset"/> from the piece's own position.</summary>
    public void AddOccluder(Transform box, Vector3 offset)
    {
        occluders.Add((box, offset));
        PlaceOccluders(isActiveAndEnabled);
    }

    private void PlaceOccluders(bool on)
    {
        var at = transform.position;
        foreach (var (box, offset) in occluders)
        {
            if (!box.IsAlive()) continue;
            if (on) box.position = at + offset;
            box.gameObject.SetActive(on);
        }
    }

    protected override void OnEnable() => PlaceOccluders(true);

    protected override void OnDisable() => PlaceOccluders(false);

    protected override void OnDestroy()
    {
        foreach (var (box, _) in occluders)
            if (box.IsAlive()) EngineObject.Destroy(box.gameObject);
    }

    public void OnTriggerEnter(BoxCollider other)
    {
        if (switching || !other.tag.Contains("Player", StringComparison.Ordinal)) return;
        roadGenerator?.SwitchRoadBlocks(this);
        switching = true;
    }

    public void OnTriggerExit(BoxCollider other)
    {
    }
}

/// <summary>
/// The endless road: four pieces of the pool end to end; when the player has left the first, a free piece of the pool
/// is drawn for the end of the road. Two crossings never follow each other.
/// </summary>
public class RoadGenerator : Component
{
    /// <summary>Pieces on the road at once.</summary>
    public const int ActivePieces = 4;

    /// <summary>The pool, scene-set.</summary>
    public RoadBlock[] roadBlocks = Array.Empty<RoadBlock>();

    public RoadBlock? block1, block2, block3, block4;

    /// <summary>The source of the draws.</summary>
    public Random random = SharedRandom.Source;

    private bool checkedPool;

    public static string GetTag() => "[RoadGenerator] ";

    protected override void Start() => SetStartBlocks();

    /// <summary>The four pieces in use, in order along the road (none where the pool is too small).</summary>
    public IEnumerable<RoadBlock> InUse
    {
        get
        {
            if (block1 != null) yield return block1;
            if (block2 != null) yield return block2;
            if (block3 != null) yield return block3;
            if (block4 != null) yield return block4;
        }
    }

    /// <summary>Lays the first four pieces from the origin; the rest of the pool waits hidden.</summary>
    public void SetStartBlocks()
    {
        CheckPool();
        foreach (var p in roadBlocks)
        {
            if (p == null) continue;
            p.roadGenerator = this;
            p.switching = false;
            // Woken and started once now, under the loading cover, so that laying a piece later in the run costs no
            // more than showing it.
            p.gameObject.SetActive(true);
            World.Current.StartNow(p.gameObject);
            p.gameObject.SetActive(false);
        }
        block1 = Draw(null, null, null, null, false);
        block2 = Draw(block1, null, null, null, block1?.crossRoad == true);
        block3 = Draw(block1, block2, null, null, block2?.crossRoad == true);
        block4 = Draw(block1, block2, block3, null, block3?.crossRoad == true);
        if (block1 == null) return;
        Place(block1, Vector3.Zero);
        Follow(block1, block2);
        Follow(block2, block3);
        Follow(block3, block4);
    }

    /// <summary>Moves a free piece to the end of the road once the player has left the first piece; other pieces ask in vain.</summary>
    public void SwitchRoadBlocks(RoadBlock roadBlock)
    {
        if (roadBlock != block1 || block4 == null) return;
        var next = Draw(block1, block2, block3, block4, block4.crossRoad);
        if (next == null) return;
        next.ResetSwitching();
        block1!.gameObject.SetActive(false);
        Follow(block4, next);
        block1 = block2;
        block2 = block3;
        block3 = block4;
        block4 = next;
    }

    private static void Follow(RoadBlock? previous, RoadBlock? piece)
    {
        if (previous == null || piece == null) return;
        var at = previous.transform.position;
        Place(piece, new Vector3(at.X + previous.GetSize() / 2f + piece.GetSize() / 2f, at.Y, at.Z));
    }

    private static void Place(RoadBlock piece, Vector3 at)
    {
        piece.transform.position = at;
        piece.gameObject.SetActive(true);
    }

    // A random piece that is none of the ones given, and no crossing when `noCrossing`. Once every piece has been
    // tried, the first free one serves whatever the crossing rule; with none free there is none.
    private RoadBlock? Draw(RoadBlock? a, RoadBlock? b, RoadBlock? c, RoadBlock? d, bool noCrossing)
    {
        int n = roadBlocks.Length;
        if (n == 0) return null;
        bool Free(RoadBlock? p) => p != null && p != a && p != b && p != c && p != d;
        int tried = 0;
        ulong seen = 0;
        for (int draws = 0; draws < 64 * n && tried < n; draws++)
        {
            int i = random.Next(n);
            var p = roadBlocks[i];
            if (Free(p) && !(noCrossing && p.crossRoad)) return p;
            if (i < 64 && (seen & (1UL << i)) == 0)
            {
                seen |= 1UL << i;
                tried++;
            }
        }
        foreach (var p in roadBlocks)
            if (Free(p)) return p;
        return null;
    }

    // The draws need five pieces and enough without a crossing to follow a crossing; said once, at the start.
    private void CheckPool()
    {
        if (checkedPool) return;
        checkedPool = true;
        int plain = 0;
        foreach (var p in roadBlocks)
            if (p != null && !p.crossRoad) plain++;
        if (roadBlocks.Length < ActivePieces + 1 || plain < 3)
            EngineLog.Warning(GetTag() + "the road pool has " + roadBlocks.Length.ToString(CultureInfo.InvariantCulture) + " pieces, "
                + plain.ToString(CultureInfo.InvariantCulture) + " without a crossing; it needs 5 and 3: the road may repeat a piece or put two crossings together");
    }
}

/// <summary>A lay-by: while the player's vehicle is inside it, touching the barrier is no crash.</summary>
public class BayController : Component, ITriggerReceiver
{
    /// <summary>The player's vehicle is inside a lay-by: the flag its barrier test reads and its restart clears.</summary>
    public static bool s_InBay { get => PlayerVehicleController.InBay; set => PlayerVehicleController.InBay = value; }

    protected override void Awake() => s_InBay = false;

    public void OnTriggerEnter(BoxCollider other)
    {
        if (other.tag == "Player") s_InBay = true;
    }

    public void OnTriggerExit(BoxCollider other)
    {
        if (other.tag == "Player") s_InBay = false;
    }
}
