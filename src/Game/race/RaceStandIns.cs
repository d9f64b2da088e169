using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Race;

/// <summary>
/// Least form standing in for the race cameras until the camera director arrives: a chase camera that
/// follows the player's follow point from behind and above, pulling back and widening with speed.
/// </summary>
public sealed class RaceChaseCameraStandIn : Component
{
    public Transform? target;
    public CarHolder? car;
    public Vector3 offset = new(-2.5f, 2.05f, -8.4f);
    public Vector3 lookAhead = new(1.6f, 0.7f, 14f);
    public float baseFov = 52f;

    protected override void LateUpdate()
    {
        if (target == null) return;
        float speed = car.IsAlive() ? car!.Speed : 0f;
        float pull = Math.Clamp(speed / 180f, 0f, 1f);
        var at = target.position;
        transform.position = at + offset + new Vector3(0f, pull * 0.25f, -pull * 1.6f);
        transform.LookAt(at + lookAhead);
        var cam = GetComponent<Camera>();
        if (cam != null) cam.fieldOfView = baseFov + pull * 12f;
    }
}
