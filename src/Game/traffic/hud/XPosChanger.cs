using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The headlight's pool on the road: it keeps to the followed object's lane (its z) and fades out as the vehicle turns
/// more than about 19 degrees to the left.
/// </summary>
public class XPosChanger : Component
{
    public const string TintColor = "_TintColor";

    /// <summary>The followed object.</summary>
    public Transform? xTarget;

    public Material? lightMaterial;

    /// <summary>The shader property id of "_TintColor".</summary>
    public int shaderTintId = Shader.PropertyToID(TintColor);

    /// <summary>The target's heading when it drives straight on: the turn is read from it (vehicles here face +x at 90).</summary>
    public float straightHeading;

    private Color baseColor = Color.white;
    private bool hasBase;

    protected override void Start()
    {
        if (lightMaterial == null)
        {
            var r = GetComponent<Renderer>();
            if (r != null) lightMaterial = r.material;
        }
    }

    /// <summary>The light's grey at a heading above 180 degrees (to the left): 0.99 straight on, none from about 19 degrees.</summary>
    public static float FadeAt(float y) => Math.Clamp((y - 360f) / 20f + 0.99f, 0f, 1f);

    protected override void LateUpdate()
    {
        if (xTarget == null) return;
        var p = transform.position;
        transform.position = new Vector3(p.X, p.Y, xTarget.position.Z);
        var own = transform.localEulerAngles;
        var target = xTarget.localEulerAngles;
        transform.localEulerAngles = new Vector3(own.X, own.Z, -target.Z);
        float y = target.Y - straightHeading;
        y = ((y % 360f) + 360f) % 360f;
        // Straight on and turned the other way the light is as bright as straight ahead (else a pool dimmed by a turn
        // would stay dim once the vehicle drives straight again).
        SetTint(FadeAt(y > 180f ? y : 360f));
    }

    private void SetTint(float c)
    {
        if (lightMaterial == null) return;
        if (lightMaterial.HasProperty(shaderTintId))
        {
            lightMaterial.SetColor(shaderTintId, new Color(c, c, c, 1f));
            return;
        }
        // A shader without a tint: the grey scales the material's own colour instead.
        if (!hasBase)
        {
            baseColor = lightMaterial.color;
            hasBase = true;
        }
        lightMaterial.color = new Color(baseColor.r * c, baseColor.g * c, baseColor.b * c, baseColor.a);
    }
}
