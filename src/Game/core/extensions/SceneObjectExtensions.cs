using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>Change one part of a placement and keep the rest.</summary>
public static class TransformExtensions
{
    public static void SetPositionXY(this Transform t, Vector2 newPos) => t.position = new Vector3(newPos.X, newPos.Y, t.position.Z);

    public static void SetLocalPositionXY(this Transform t, Vector2 newPos) =>
        t.localPosition = new Vector3(newPos.X, newPos.Y, t.localPosition.Z);

    public static void SetPositionXZ(this Transform t, Vector3 newPos) => t.position = new Vector3(newPos.X, t.position.Y, newPos.Z);

    public static void SetLocalPositionX(this Transform t, float newX) => t.localPosition = t.localPosition with { X = newX };
    public static void SetLocalPositionY(this Transform t, float newY) => t.localPosition = t.localPosition with { Y = newY };
    public static void SetLocalPositionZ(this Transform t, float newZ) => t.localPosition = t.localPosition with { Z = newZ };
    public static void SetPositionX(this Transform t, float newX) => t.position = t.position with { X = newX };
    public static void SetPositionY(this Transform t, float newY) => t.position = t.position with { Y = newY };
    public static void SetPositionZ(this Transform t, float newZ) => t.position = t.position with { Z = newZ };
    public static void SetLocalEulerY(this Transform t, float newY) => t.localEulerAngles = t.localEulerAngles with { Y = newY };
    public static void SetLocalEulerZ(this Transform t, float newZ) => t.localEulerAngles = t.localEulerAngles with { Z = newZ };
    public static void SetScaleX(this Transform t, float newX) => t.localScale = t.localScale with { X = newX };

    public static void ResetLocal(this Transform t)
    {
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        t.localScale = Vector3.One;
    }

    /// <summary>Destroys every child's object, last first; they stay listed until the end of the frame.</summary>
    public static void DestroyAllChildren(this Transform t)
    {
        for (int i = t.childCount - 1; i >= 0; i--) EngineObject.Destroy(t.GetChild(i).gameObject);
    }
}

public static class MaterialExtensions
{
    /// <summary>Sets the main colour's alpha; a material without a main colour (or none) is left alone.</summary>
    public static void SetAlpha(this Material? material, float newAlpha)
    {
        if (material == null || !material.HasProperty(Material.ColorProperty)) return;
        material.color = material.color.WithAlpha(newAlpha);
    }

    /// <summary>Sets the main colour to a grey level, keeping alpha; a material without a main colour is left alone.</summary>
    public static void SetGray(this Material? material, float grayScale)
    {
        if (material == null || !material.HasProperty(Material.ColorProperty)) return;
        material.color = new Color(grayScale, grayScale, grayScale, material.color.a);
    }
}

public static class RendererExtensions
{
    /// <summary>Changes the alpha of the renderer's own material copy, so others sharing the material keep theirs.</summary>
    public static void SetMaterialAlpha(this Renderer renderer, float newAlpha)
    {
        var m = renderer.material;
        m.color = m.color.WithAlpha(newAlpha);
    }

    public static void SetSpriteAlpha(this SpriteRenderer renderer, float newAlpha) => renderer.color = renderer.color.WithAlpha(newAlpha);
}

public static class TextMeshExtensions
{
    public static void SetAlpha(this TextMesh text, float alpha) => text.color = text.color.WithAlpha(alpha);
}

/// <summary>The engine has no rigid bodies; a body's rotation is its object's rotation.</summary>
public static class RigidbodyExtensions
{
    public static Vector3 GetRight(this Transform body) => MathEx.Rotate(body.rotation, Vector3.UnitX);
}

public static class Vector3Helper
{
    /// <summary>The angle from v1 to v2 in degrees, positive when their cross product points the way of <paramref name="normal"/>.</summary>
    public static float AngleSigned(Vector3 v1, Vector3 v2, Vector3 normal) =>
        MathF.Atan2(Vector3.Dot(normal, Vector3.Cross(v1, v2)), Vector3.Dot(v1, v2)) * 57.29578f;
}
