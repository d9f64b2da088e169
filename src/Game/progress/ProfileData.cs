namespace Tarvik.Game.Progress;

/// <summary>The lifetime statistics, kept under "ProfileData" in the save store.</summary>
public static class ProfileData
{
    public const string SaveKey = "ProfileData";

    /// <summary>Reads the statistics' save text from the save store.</summary>
    public static void Load() => _ = SaveManager.Instance.GetString(SaveKey);
}
