using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>One piece of the endless road: its length along x and the thin trigger across its far end.</summary>
public class RoadPiece : Component
{
    /// <summary>Length in scene units.</summary>
    public float length;

    /// <summary>What the piece is (plain, overpass, crossing...), for the generator's order.</summary>
    public string kind = "";

    public BoxCollider? endTrigger;

    /// <summary>The lay-by's trigger, on the pieces that have one.</summary>
    public BoxCollider? layByTrigger;

    public float StartX => transform.position.X;

    public float EndX => transform.position.X + length;
}

/// <summary>
/// The endless road. Least form: four pieces of the pool lie end to end; a piece the player has left (its far end's
/// trigger passed by more than the piece behind) goes to the front, and the pool's next piece takes its turn.
/// </summary>
public class RoadGenerator : Component
{
    /// <summary>Pieces on the road at once.</summary>
    public const int ActivePieces = 4;

    public RoadPiece[] pool = Array.Empty<RoadPiece>();

    /// <summary>What the road follows: the player's vehicle, else the main camera.</summary>
    public Transform? follow;

    private readonly Queue<RoadPiece> active = new();
    private int next;
    private float frontX;

    public IReadOnlyCollection<RoadPiece> Active => active;

    /// <summary>Lays the first pieces from <paramref name="startX"/>; the rest of the pool waits hidden.</summary>
    public void Lay(float startX)
    {
        active.Clear();
        foreach (var p in pool) p.gameObject.SetActive(false);
        frontX = startX;
        next = 0;
        for (int i = 0; i < ActivePieces && pool.Length > 0; i++) PlaceNext();
    }

    private void PlaceNext()
    {
        // A piece still on the road is not taken again.
        for (int tries = 0; tries < pool.Length; tries++)
        {
            var p = pool[next];
            next = (next + 1) % pool.Length;
            if (active.Contains(p)) continue;
            p.transform.position = new Vector3(frontX, 0f, 0f);
            p.gameObject.SetActive(true);
            frontX += p.length;
            active.Enqueue(p);
            return;
        }
    }

    protected override void Update()
    {
        float x = Followed();
        if (active.Count == 0) return;
        // Recycled only once left: the player is past the far end of the piece after it.
        while (active.Count > 1)
        {
            var first = active.Peek();
            if (x < first.EndX + 20f) break;
            active.Dequeue();
            first.gameObject.SetActive(false);
            PlaceNext();
        }
    }

    private float Followed()
    {
        if (follow != null && follow.gameObject.IsAlive()) return follow.position.X;
        var player = GameController.instance?.PlayerObj;
        if (player != null) return player.transform.position.X;
        return Camera.main?.transform.position.X ?? 0f;
    }
}

/// <summary>Holds a backdrop (distant ranges, the sky, the far ground) level with the camera along the road.</summary>
public class PlaneMover : Component
{
    public float offsetX;

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var p = transform.position;
        float x = cam.transform.position.X + offsetX;
        if (p.X != x) transform.position = new Vector3(x, p.Y, p.Z);
    }
}
