using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>
/// Tells a menu shine shader the screen's shape ("_Ratio", width over height) and where its object sits across the
/// screen ("_PosX", the main camera's viewport x), so the glint sweeps across it in screen space.
/// </summary>
public sealed class UIShineShaderHelper : Component
{
    public const string RatioProperty = "_Ratio";
    public const string PosXProperty = "_PosX";

    public Material? mat;
    public Vector3 pos;

    protected override void Start()
    {
        var r = GetComponent<SpriteRenderer>() as Renderer ?? GetComponent<MeshRenderer>();
        mat = r?.material;
        if (mat == null) return;
        mat.SetFloat(RatioProperty, Screen.height > 0 ? Screen.width / (float)Screen.height : 1f);
        var cam = Camera.main;
        pos = cam != null ? cam.WorldToViewportPoint(transform.position) : new Vector3(0.5f, 0.5f, 0f);
        mat.SetFloat(PosXProperty, pos.X);
    }
}
