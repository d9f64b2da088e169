/*
 * Start takes the material and its initial offset, then a repeating Tick advances that stored
 * offset and writes it back.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Garage;

/// <summary>Scrolls its renderer's main texture: every 1/<see cref="fps"/> seconds the offset moves by <see cref="offsetSpeed"/>, wrapped into [0, 1).</summary>
public sealed class AnimatedTextureOffsets : Component
{
    public Vector2 offsetSpeed;
    public float fps = 1f;

    public Material? mat;
    public Vector2 currentOffset;

    protected override void Start()
    {
        mat = GetComponent<MeshRenderer>()?.material;
        if (mat == null) return;
        currentOffset = mat.mainTextureOffset;
        // Zero, negative or NaN fps gives one step per second.
        float every = fps > 0f ? 1f / fps : 1f;
        InvokeRepeating(Tick, 0.001f, every, "Tick");
    }

    public void Tick()
    {
        if (mat == null) return;
        currentOffset = new Vector2(Wrap(currentOffset.X + offsetSpeed.X), Wrap(currentOffset.Y + offsetSpeed.Y));
        mat.mainTextureOffset = currentOffset;
    }

    private static float Wrap(float v)
    {
        // Without this, a NaN would stay in currentOffset through later ticks.
        if (!float.IsFinite(v)) return 0f;
        v -= MathF.Floor(v);
        // A tiny negative such as -1e-9, minus its floor of -1, rounds to exactly 1.
        return v >= 1f ? 0f : v;
    }
}
