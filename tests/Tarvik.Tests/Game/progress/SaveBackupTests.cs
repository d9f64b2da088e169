using System.Text.Json;
using Tarvik.Engine;
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Progress;

/// <summary>
/// The device store keeps a backup of its file; a "Main" that does not read must never cost the
/// player a readable copy of the progress: the backup's copy is loaded, and the backup is only ever
/// replaced by a store whose "Main" reads.
/// </summary>
public class SaveBackupTests
{
    private const float Eighth = 0.125f;
    private const string GoodMap = "{\"player\":\"1.9000.7.3.120.0.0.10.0.0.0.0\",\"totalraces\":\"42\"}";

    private static string StoreFile(string dataPath) => Path.Combine(dataPath, DeviceStoreFile.FileName);

    /// <summary>A device-store file holding one entry "Main" given as raw JSON (type and value).</summary>
    private static string StoreWithMain(string mainEntry) =>
        "{\"format\":1,\"entries\":{\"Main\":" + mainEntry + ",\"NEW_LOCAL_FUEL_VAL\":{\"t\":\"i\",\"v\":6}}}";

    private static string Text(string value) => "{\"t\":\"s\",\"v\":" + JsonSerializer.Serialize(value) + "}";

    private static string BackupMain(string dataPath) =>
        new DeviceStoreFile(StoreFile(dataPath) + DeviceStoreFile.BackupSuffix).GetString(SaveManager.PrefsKey);

    public static TheoryData<string, string> UnreadableMains => new()
    {
        { "not JSON", Text("player=1.9000") },
        { "a member of another type", Text("{\"player\":5}") },
        { "deep nesting", Text("{\"player\":" + new string('[', 5000) + new string(']', 5000) + "}") },
        { "text after the object", Text(GoodMap + "x") },
        { "the entry typed as an integer", "{\"t\":\"i\",\"v\":" + JsonSerializer.Serialize(GoodMap.Replace("9000", "1")) + "}" },
        { "a number for the text", "{\"t\":\"s\",\"v\":12}" },
        { "a text over the store's limit", Text(new string('x', DeviceStoreFile.MaxTextLength + 1)) },
    };

    [Theory]
    [MemberData(nameof(UnreadableMains))]
    public void An_unreadable_main_with_a_good_backup_loads_the_backup_and_keeps_the_bad_one_aside(string what, string mainEntry)
    {
        using var game = new GameWorld();
        string file = StoreFile(game.DataPath);
        string bad = StoreWithMain(mainEntry);
        File.WriteAllText(file, bad);
        File.WriteAllText(file + DeviceStoreFile.BackupSuffix, StoreWithMain(Text(GoodMap)));

        var store = SaveManager.Instance;
        Assert.True("1.9000.7.3.120.0.0.10.0.0.0.0" == store.GetString("player"), what);
        Assert.Equal("42", store.GetString("totalraces"));
        Assert.False(store.IsHoldingUnreadableSave);

        // The bad text is kept in the data folder, whole: as a side file of the save when the text did
        // not read as a save (the player is told), or in the whole store file kept aside when its entry
        // did not read (the store then read its backup, the copy of the last good save).
        string? kept = SaveManager.TakeUnreadableNotice(out bool fromBackup) ?? DeviceStore.Current.KeptAside;
        Assert.NotNull(kept);
        Assert.True(File.Exists(kept), what);
        string keptText = File.ReadAllText(kept!);
        Assert.True(keptText == bad || keptText == JsonSerializer.Deserialize<JsonElement>(mainEntry).GetProperty("v").GetString(), what);

        // The backup's progress is written back, and the backup holds a copy that reads.
        game.Frames(17, Eighth);
        Assert.StartsWith("{\"player\":\"1.9000.", DeviceStore.GetString(SaveManager.PrefsKey));
        Assert.StartsWith("{\"player\":\"1.9000.", BackupMain(game.DataPath));
        Assert.Equal(kept != DeviceStore.Current.KeptAside, fromBackup);
    }

    [Fact]
    public void An_unreadable_main_without_a_readable_copy_leaves_the_backup_as_it_was_for_the_run()
    {
        using var game = new GameWorld();
        string file = StoreFile(game.DataPath);
        const string broken = "{\"player\":\"1.500";
        File.WriteAllText(file, StoreWithMain(Text(broken)));
        File.WriteAllText(file + DeviceStoreFile.BackupSuffix, StoreWithMain(Text(broken)));

        var store = SaveManager.Instance;
        store.SetString("player", "1.0.0.1");
        game.Frames(17, Eighth);
        Assert.StartsWith("{\"player\":\"1.0.0.1\"", DeviceStore.GetString(SaveManager.PrefsKey));
        Assert.Equal(broken, BackupMain(game.DataPath));
        Assert.Equal(broken, File.ReadAllText(SaveManager.TakeUnreadableNotice(out bool fromBackup)!));
        Assert.False(fromBackup);

        // A map that reads, loaded later in the run, lets the backup follow the saves again.
        store.ForceLoadFromString(GoodMap);
        Assert.StartsWith("{\"player\":\"1.9000.", BackupMain(game.DataPath));
    }

    [Fact]
    public void The_player_is_told_on_the_menu_that_the_backup_was_loaded()
    {
        using var game = new GameWorld();
        string file = StoreFile(game.DataPath);
        File.WriteAllText(file, StoreWithMain(Text("{\"player\":")));
        File.WriteAllText(file + DeviceStoreFile.BackupSuffix, StoreWithMain(Text(GoodMap)));
        _ = SaveManager.Instance;

        Tarvik.Game.Menu.MenuControl.ShowUnreadableSaveNotice();
        var banner = SceneObject.Find("NotificationBanner")!;
        var texts = banner.GetComponentsInChildren<TextMesh>().Select(t => t.text).ToList();
        string body = Qelvo.Localization.LocalizationManager.GetText(Tarvik.Game.Menu.MenuControl.RestoredBackupBodyId, "X", "Y");
        Assert.Contains(texts, t => t.Contains(SaveManager.UnreadableFilePrefix, StringComparison.Ordinal) && t.StartsWith(body[..10], StringComparison.Ordinal));
    }
}
