namespace Tarvik.Game.Progress;

/// <summary>The global player record, kept under "player" in the save store.</summary>
public static class PlayerData
{
    public const string SaveKey = "player";

    /// <summary>Reads the record's save text from the save store.</summary>
    public static void Load() => _ = SaveManager.Instance.GetString(SaveKey);
}
