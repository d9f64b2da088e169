using Tarvik.Engine;

namespace Tarvik.Game.Core;

/// <summary>The audio listener that stands in when a scene has none; lives under the persistent anchor.</summary>
public sealed class FallbackAudioListener : Component
{
    public static FallbackAudioListener? instance;

    static FallbackAudioListener()
    {
        ProcessState.Register(static () => instance = null);
    }

    /// <summary>Creates the listener once.</summary>
    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<FallbackAudioListener>(PersistentAnchor.Get());
    }
}
