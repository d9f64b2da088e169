using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Garage;

/// <summary>Gives its mesh a random paint at the end of its first frame: any hue and saturation, value 0.3 to 1.</summary>
public sealed class ChangeColor : Component
{
    public MeshRenderer? _Mesh;

    /// <summary>The far form of the same body, if it has one: it takes the same colour, so nothing changes as it nears.</summary>
    public MeshRenderer? _FarMesh;

    /// <summary>The random source of the paint.</summary>
    public Random random = SharedRandom.Source;

    protected override void Start() => StartRoutine(Paint(), "Paint");

    private IEnumerator Paint()
    {
        yield return Wait.EndOfFrame;
        var mesh = _Mesh ?? GetComponent<MeshRenderer>();
        if (mesh == null) yield break;
        var c = RandomColor(random);
        mesh.material.color = c;
        if (_FarMesh != null) _FarMesh.material.color = c;
    }

    /// <summary>A colour of hue 0..1, saturation 0..1 and value 0.3..1, opaque.</summary>
    public static Color RandomColor(Random random) =>
        Hsv((float)random.NextDouble(), (float)random.NextDouble(), 0.3f + 0.7f * (float)random.NextDouble());

    public static Color Hsv(float h, float s, float v)
    {
        h = (h - MathF.Floor(h)) * 6f;
        int i = Math.Min((int)h, 5);
        float f = h - i, p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p, 1f),
            1 => new Color(q, v, p, 1f),
            2 => new Color(p, v, t, 1f),
            3 => new Color(p, q, v, 1f),
            4 => new Color(t, p, v, 1f),
            _ => new Color(v, p, q, 1f),
        };
    }
}
