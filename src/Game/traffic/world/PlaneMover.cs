using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// Holds a backdrop (distant ranges, the sky, the far ground) level with the chase camera along the road, and lets it
/// follow the world's bend: down and up with the crests, and sliding aside, frame by frame, while the road bends.
/// </summary>
public class PlaneMover : Component
{
    /// <summary>How far the backdrop may slide aside either way.</summary>
    public const float SideLimit = 100f;

    public Camera? _Camera;
    public float _MoveLRFactor = -0.05f;
    public float _MoveUDFactor = -30f;
    public float _Offset = 179f;
    public bool _MoveLR;
    public Transform? _Trans;
    public Transform? _CamTrans;
    public Vector3 _InitPos;
    public Vector3 _CurrentBend;
    private bool initialized;

    protected override void Start() => Init();

    private void Init()
    {
        if (initialized) return;
        _Camera ??= GameController.instance?.carCamera?.GetComponent<Camera>() ?? Camera.main;
        _Trans = transform;
        _CamTrans = _Camera?.transform;
        _InitPos = _Trans.position;
        // The backdrop is far beyond where the bend reads; it follows the bend by moving, so it is drawn straight.
        foreach (var r in GetComponentsInChildren<Renderer>(true)) r.bendsWithWorld = false;
        initialized = true;
    }

    protected override void LateUpdate()
    {
        if (!initialized) Init();
        if (_Trans == null) return;
        if (_CamTrans == null || !_CamTrans.IsAlive())
        {
            _Camera = GameController.instance?.carCamera?.GetComponent<Camera>() ?? Camera.main;
            _CamTrans = _Camera?.transform;
            if (_CamTrans == null) return;
        }
        _CurrentBend = CurveWorldManager.Instance?.CurrentBend ?? Vector3.Zero;
        var p = _Trans.position;
        float z = _MoveLR ? Math.Clamp(p.Z + _CurrentBend.X * _MoveLRFactor, -SideLimit, SideLimit) : p.Z;
        var next = new Vector3(_CamTrans.position.X + _Offset, _InitPos.Y + _CurrentBend.Y * _MoveUDFactor, z);
        if (next != p) _Trans.position = next;
    }
}
