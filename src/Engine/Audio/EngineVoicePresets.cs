namespace Tarvik.Engine;

/// <summary>
/// The engine sample sets of the game's vehicles, each with its own character: two V8s (a
/// cross-plane burble and a deeper, lumpier big block), a V-twin bike's chop and a quad bike's
/// single-cylinder buzz.
/// </summary>
public static class EngineVoicePresets
{
    /// <summary>A cross-plane V8: uneven bank pulses, a light lope at idle and pops on the overrun.</summary>
    public static EngineVoiceProfile V8Burble() => new()
    {
        cylinders = 8,
        firingPattern = new[] { 1f, 0.72f, 0.95f, 0.66f, 1f, 0.8f, 0.88f, 0.62f },
        roughness = 0.14f,
        bodyHz = 120f,
        pipeHz = 520f,
        noise = 0.3f,
        lope = 0.35f,
        crackle = 0.5f,
        gain = 1f,
    };

    /// <summary>A big-block V8: lower and darker, a heavy hunting idle, rougher and louder on the overrun.</summary>
    public static EngineVoiceProfile BigBlockV8() => new()
    {
        cylinders = 8,
        firingPattern = new[] { 1f, 0.6f, 0.9f, 0.55f, 0.98f, 0.7f, 0.85f, 0.5f },
        roughness = 0.2f,
        bodyHz = 80f,
        pipeHz = 330f,
        noise = 0.4f,
        lope = 0.9f,
        crackle = 0.8f,
        gain = 1.05f,
    };

    /// <summary>A V-twin bike: the long-short beat of two big cylinders, each firing a separate bark.</summary>
    public static EngineVoiceProfile Chopper() => new()
    {
        cylinders = 2,
        firingPattern = new[] { 1f, 0.85f },
        unevenFiring = 0.32f,
        roughness = 0.16f,
        bodyHz = 170f,
        pipeHz = 880f,
        noise = 0.3f,
        chop = 0.85f,
        crackle = 0.25f,
        gain = 1f,
    };

    /// <summary>A quad bike's single: a thin, bright, hard-clipped buzz with a lot of rasp.</summary>
    public static EngineVoiceProfile QuadBuzz() => new()
    {
        cylinders = 1,
        firingPattern = new[] { 1f },
        roughness = 0.1f,
        bodyHz = 320f,
        pipeHz = 1500f,
        noise = 0.6f,
        buzz = 1f,
        gain = 0.35f,
    };
}
