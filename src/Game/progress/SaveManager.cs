using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Tarvik.Game.Progress;

/// <summary>
/// The save store: a flat map from string keys to string values, read from the device key "Main".
/// Created on first use under the persistent anchor.
/// </summary>
public sealed class SaveManager : Component
{
    public const string MainKey = "Main";

    private static SaveManager? instance;

    private Dictionary<string, string> save = new(StringComparer.Ordinal);

    static SaveManager()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static string GetTag() => "[SaveManager] ";

    /// <summary>The store; created and loaded on first use.</summary>
    public static SaveManager Instance
    {
        get
        {
            if (!instance.IsAlive())
            {
                instance = CreationHelper.SpawnScriptInstance<SaveManager>(PersistentAnchor.Get());
                instance.Load();
            }
            return instance!;
        }
    }

    /// <summary>While true the deferred write does not count down; writes on pause, focus loss and quit still happen.</summary>
    public bool SuppressSaves { get; set; }

    /// <summary>Replaces the map with the one stored under "Main", when there is one that parses.</summary>
    public void Load()
    {
        string text = DeviceStore.GetString(MainKey);
        if (text.Length == 0) return;
        try
        {
            var parsed = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            if (parsed != null) save = new Dictionary<string, string>(parsed, StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Debug.LogWarning($"{GetTag()}the saved progress does not parse and is left alone: {e.Message}");
        }
    }

    /// <summary>The value under a key, "" when there is none.</summary>
    public string GetString(string key) => save.TryGetValue(key, out var v) ? v : "";
}
