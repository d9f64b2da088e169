using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;

namespace Tarvik.Game.Traffic;

/// <summary>
/// Makes the straight road look curved: once the player starts, it picks random bends to the right or left and up
/// or down and eases the world's bending controller towards each, faster the faster the player drives; the easing
/// waits while the stage is paused, over or standing.
/// </summary>
public class CurveWorldManager : Component
{
    public enum BendType
    {
        RightLeft = 0,
        UpDown = 1,
    }

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public CurveWorldManager? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    static CurveWorldManager()
    {
        ProcessState.Register(static () => processLocals.Value.instance = null);
    }

    private static CurveWorldManager? _Instance { get => processLocals.Value.instance; set => processLocals.Value.instance = value; }

    /// <summary>The stage's bender, when the scene has one.</summary>
    public static CurveWorldManager? Instance => _Instance;

    /// <summary>Seconds an easing may take while driving before the next bend is picked.</summary>
    public const float BendTimeOut = 20f;

    public CurvedWorldController? _CurvedWorldController;
    public float left_chance = 0.3f;
    public float right_chance = 0.3f;
    public float straight_chance = 0.4f;
    public float up_chance = 0.25f;
    public float down_chance = 0.25f;
    public float flat_chance = 0.4f;
    public float higher_flat_chance;
    public float module_change_chance;
    public float init_time_min = 2f;
    public float init_time_max = 4f;
    public float min_m_k = -0.7f;
    public float max_m_k = -0.35f;
    public float min_z_n = 0.5f;
    public float max_z_n = 1f;
    public float min_p_j = -4f;
    public float max_p_j = -2f;
    public float min_l_t = 2f;
    public float max_l_t = 4f;
    public float min_time_next = 4f;
    public float max_time_next = 8f;
    public float _CurveSpeedFactor = 1f;
    public Vector3 _BendingVector;

    /// <summary>The stage whose state the easing follows; the current one when unset.</summary>
    public GameController? controller;

    /// <summary>The random source of the bends.</summary>
    public Random random = SharedRandom.Source;

    /// <summary>The point the world bends around (the chase camera).</summary>
    public Transform? pivot;

    protected override void Awake()
    {
        if (_Instance == null || !_Instance.IsAlive()) _Instance = this;
        _CurvedWorldController ??= GetComponent<CurvedWorldController>() ?? gameObject.AddComponent<CurvedWorldController>();
    }

    protected override void Start()
    {
        // The world is drawn straight until the stage starts.
        if (_CurvedWorldController != null) _CurvedWorldController.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_Instance, this)) _Instance = null;
    }

    /// <summary>The controller's current bend.</summary>
    public Vector3 CurrentBend => _CurvedWorldController?.bendVector ?? Vector3.Zero;

    public virtual void StartCurving()
    {
        if (_CurvedWorldController == null) return;
        SetValues(0);
        _CurvedWorldController.enabled = true;
        StopAllRoutines();
        StartRoutine(Curving(), "Curving");
    }

    public virtual void SetPivotPoint(Transform point)
    {
        pivot = point;
        _CurvedWorldController?.SetPivotPoint(point);
    }

    public void ResetBend()
    {
        if (_CurvedWorldController != null) _CurvedWorldController.bendVector = Vector3.Zero;
    }

    /// <summary>Takes the weights, ranges and easing of the catalogue's world-bending row <paramref name="ID"/>; without it the settings stay.</summary>
    public void SetValues(int ID)
    {
        var rows = GameData.instance?.curveWorldDatas;
        if (rows == null) return;
        foreach (var d in rows)
        {
            if (d == null || d.id != ID) continue;
            left_chance = d.leftChance;
            right_chance = d.rightChance;
            straight_chance = d.straightChance;
            up_chance = d.upChance;
            down_chance = d.downChance;
            flat_chance = d.flatChance;
            higher_flat_chance = d.higherFlatChance;
            module_change_chance = d.moduleChangeChance;
            Range(d.rangeInitTime, ref init_time_min, ref init_time_max);
            Range(d.rangeMK, ref min_m_k, ref max_m_k);
            Range(d.rangeZN, ref min_z_n, ref max_z_n);
            Range(d.rangePJ, ref min_p_j, ref max_p_j);
            Range(d.rangeLT, ref min_l_t, ref max_l_t);
            Range(d.rangeTimeNext, ref min_time_next, ref max_time_next);
            _CurveSpeedFactor = d.bendMod;
            return;
        }
    }

    private static void Range(float[]? r, ref float min, ref float max)
    {
        if (r == null || r.Length < 2) return;
        min = r[0];
        max = r[1];
    }

    // Kept between bends, so the bender allocates nothing while the stage runs.
    private readonly float[] sideWeights = new float[3];
    private readonly float[] upWeights = new float[3];

    private IEnumerator Curving()
    {
        for (float wait = RandomRange(init_time_min, init_time_max); wait > 0f; wait -= Time.deltaTime) yield return null;
        while (true)
        {
            sideWeights[0] = right_chance;
            sideWeights[1] = straight_chance;
            sideWeights[2] = left_chance;
            upWeights[0] = up_chance;
            upWeights[1] = flat_chance;
            upWeights[2] = down_chance;
            RandomBendDirection(BendType.RightLeft, sideWeights);
            RandomBendDirection(BendType.UpDown, upWeights);
            // The easing, inline: a routine of its own per bend would allocate while the stage runs.
            var c = _CurvedWorldController;
            if (c == null) yield break;
            bool easing = BeginBend(c, out var from, out var target, out float needed);
            float timeOut = BendTimeOut, timer = 0f;
            while (easing && (c.bendVector - target).Length() > float.Epsilon && timeOut > 0f)
            {
                if (Driving(out float ratio))
                {
                    c.bendVector = Vector3.Lerp(from, target, Math.Clamp(timer / needed, 0f, 1f));
                    timer += Time.deltaTime * ratio;
                    timeOut -= Time.deltaTime;
                }
                yield return null;
            }
            // At least a frame between bends, whatever the catalogue says.
            float next = RandomRange(min_time_next, max_time_next);
            do
            {
                yield return null;
                next -= Time.deltaTime;
            }
            while (next > 0f);
        }
    }

    /// <summary>Picks an index by the weights and sets that bend; with no weight above zero the target stays.</summary>
    public void RandomBendDirection(BendType type, float[] weights)
    {
        float r = (float)random.NextDouble();
        float s = 0f;
        foreach (float w in weights) s += w;
        float sum = 0f;
        for (int i = 0; i < weights.Length; i++)
        {
            sum += weights[i];
            if (sum > r * s)
            {
                SetBend(type, i);
                return;
            }
        }
    }

    public void SetBend(BendType type, int bendDirection)
    {
        if (type == BendType.RightLeft)
        {
            _BendingVector.X = bendDirection switch
            {
                0 => RandomRange(min_p_j, max_p_j),
                2 => RandomRange(min_l_t, max_l_t),
                _ => 0f,
            };
        }
        else
        {
            _BendingVector.Y = bendDirection switch
            {
                0 => RandomRange(min_m_k, max_m_k),
                2 => RandomRange(min_z_n, max_z_n),
                _ => 0f,
            };
        }
        _BendingVector.Z = 0f;
    }

    // Inclusive on both ends, whichever way round the range is given.
    private float RandomRange(float a, float b) => a + (b - a) * (float)(random.NextDouble() * (1.0 + 1e-7));

    /// <summary>
    /// True while the easing may go on: the stage ready, not paused, not over, the player's vehicle moving; with the
    /// vehicle's speed as a share of its top speed.
    /// </summary>
    protected virtual bool Driving(out float speedRatio)
    {
        speedRatio = 0f;
        var c = controller ?? GameController.instance;
        if (c == null || !c.gameReady || c.isPaused || c.gameOver || c.PlayerObj is not { isMoving: true } player) return false;
        speedRatio = player.SpeedRatio;
        return true;
    }

    /// <summary>
    /// The start of an easing: false when there is nothing to ease (the bend is on its target, or it was put there at
    /// once because the easing factor is zero or less, or the bend is not a number).
    /// </summary>
    private bool BeginBend(CurvedWorldController c, out Vector3 from, out Vector3 target, out float needed)
    {
        from = c.bendVector;
        target = _BendingVector;
        needed = (target - from).Length() * _CurveSpeedFactor;
        if ((from - target).Length() <= float.Epsilon) return false;
        if (!(needed > 0f) || !float.IsFinite(needed))
        {
            c.bendVector = target;
            return false;
        }
        return true;
    }

    /// <summary>Eases the bend from where it is to the target, by driving time scaled by the speed, for at most 20 s of driving.</summary>
    public IEnumerator Bending()
    {
        var c = _CurvedWorldController;
        if (c == null || !BeginBend(c, out var from, out var target, out float needed)) yield break;
        float timeOut = BendTimeOut;
        float timer = 0f;
        while ((c.bendVector - target).Length() > float.Epsilon && timeOut > 0f)
        {
            if (Driving(out float ratio))
            {
                c.bendVector = Vector3.Lerp(from, target, Math.Clamp(timer / needed, 0f, 1f));
                timer += Time.deltaTime * ratio;
                timeOut -= Time.deltaTime;
            }
            yield return null;
        }
    }
}
