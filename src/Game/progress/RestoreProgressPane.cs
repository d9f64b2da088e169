using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Store;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Progress;

/// <summary>
/// The choice between this device's progress and the cloud copy when they differ: both summarised side by side (the
/// device on the left, the cloud on the right), and the player keeps one. The kept copy is written to the device and
/// the cloud, every manager reloads from it and the menu starts again.
/// </summary>
public class RestoreProgressPane : Pane, IEscapeBackable
{
    /// <summary>The vehicle name of a copy without vehicles.</summary>
    public const string NoCar = "No Car";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public string localData = "";
        public string cloudData = "";
        public bool CanShow;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static string localData { get => Local.localData; set => Local.localData = value; }
    private static string cloudData { get => Local.cloudData; set => Local.cloudData = value; }

    public PlayerProgressInfo? leftInfo;
    public PlayerProgressInfo? rightInfo;

    static RestoreProgressPane()
    {
        ProcessState.Register(static () =>
        {
            CanShow = false;
            localData = "";
            cloudData = "";
        });
    }

    /// <summary>A differing pair of saves waits for the player's choice.</summary>
    public static bool CanShow { get => Local.CanShow; private set => Local.CanShow = value; }

    public static string LocalData => localData;

    public static string CloudData => cloudData;

    public override string GetTag() => "[RestoreProgressPane] ";

    /// <summary>
    /// Takes the device copy and the cloud copy; only a differing pair waits for a choice. The log gets each copy's
    /// length and a short hash, never the copies (they hold the player's name, account id and progress).
    /// </summary>
    public static void Init(string mainLocal, string mainCloud)
    {
        EngineLog.Info($"[RestoreProgressPane] Local: {GameServices.Fingerprint(mainLocal)}");
        EngineLog.Info($"[RestoreProgressPane] Cloud: {GameServices.Fingerprint(mainCloud)}");
        if (mainLocal == mainCloud) return;
        localData = mainLocal;
        cloudData = mainCloud;
        CanShow = true;
    }

    public override void Init()
    {
        base.Init();
        hasBackOnTopBar = false;
        Heading(this, "restore_title", null);
        MenuLayout.Rich(transform, T("restore_choose"), 860f, 40f, new Vector3(0f, ContentTop - 98f, 0f), MenuTheme.BodySize * 0.8f, MenuTheme.TextMuted, order: 22);
        leftInfo = PlayerProgressInfo.Build(transform, T("restore_device"), new Vector3(-230f, -44f, 0f), "Device");
        rightInfo = PlayerProgressInfo.Build(transform, T("restore_cloud"), new Vector3(230f, -44f, 0f), "Cloud");
        Action(transform, T("restore_keep_device"), ButtonStyle.Neutral, 360, 64, new Vector3(-230f, -308f, -0.5f), SetLocalProgress, "KeepDevice");
        Action(transform, T("restore_keep_cloud"), ButtonStyle.Confirm, 360, 64, new Vector3(230f, -308f, -0.5f), SetCloudProgress, "KeepCloud");
    }

    public override void StartShow()
    {
        base.StartShow();
        EscapeButtonHandler.Register(this);
        MenuControl.instance?.HideStats();
        var local = Summary(localData);
        var cloud = Summary(cloudData);
        if (local == null || cloud == null)
        {
            EngineLog.Warning($"{GetTag()}a copy without the player record: nothing to choose, nothing is written.");
            MenuControl.instance?.GoBack();
            return;
        }
        leftInfo?.SetProgress(local);
        rightInfo?.SetProgress(cloud);
        var (left, right) = Arrows(local.rating, cloud.rating);
        leftInfo?.SetArrow(left);
        rightInfo?.SetArrow(right);
    }

    /// <summary>The arrows of the two sides by rating: up on the higher, down on the lower, none on equal ratings.</summary>
    public static (bool? left, bool? right) Arrows(int localRating, int cloudRating) =>
        localRating == cloudRating ? (null, null) : (localRating > cloudRating, cloudRating > localRating);

    public override void StartHide()
    {
        base.StartHide();
        EscapeButtonHandler.Deregister(this);
        MenuControl.instance?.ShowStats();
        gameObject.SetActive(false);
        CanShow = false;
    }

    /// <summary>The back key keeps the device copy.</summary>
    public override void EscapeButtonAction() => SetLocalProgress();

    public void SetLocalProgress() => Keep(localData);

    public void SetCloudProgress() => Keep(cloudData);

    private void Keep(string kept)
    {
        // The held cloud copy becomes the kept text, so the reload's local-or-cloud choice hands back what the player
        // kept whichever copy it picks (both are stamped in the same second below).
        GameServices.HoldCloudCopy(kept);
        DistributedPrefs.SetString(SaveManager.PrefsKey, kept);
        DistributedPrefs.Save();
        Global.ForceReload(true);
        // The engine replaces the scene at once, so what follows the load in the player's eyes happens first: the pane
        // leaves the stack (its hide clears the waiting choice) and the purchases are restored.
        MenuControl.instance?.GoBack();
        StoreManager.RestorePurchases();
        Scenes.Load(GameScenes.Menu);
    }

    private static PlayerProgressData? Summary(string text) =>
        SaveMapJson.TryParse(text, out var map, out _) ? GetPlayerProgressData(map!) : null;

    /// <summary>The summary of one parsed copy; none when it has no player record.</summary>
    public static PlayerProgressData? GetPlayerProgressData(IReadOnlyDictionary<string, string?> save)
    {
        ArgumentNullException.ThrowIfNull(save);
        if (!save.TryGetValue("player", out var player) || player == null) return null;
        var fields = player.Split('.');
        var data = new PlayerProgressData
        {
            soft = Field(fields, 1),
            hard = Field(fields, 2),
            lv = Field(fields, 3),
            exp = Field(fields, 4),
            stage = fields.Length >= 12 ? Field(fields, 11) : 0,
            tier = 1,
        };
        if (save.TryGetValue("RM", out var rm) && rm != null)
        {
            var rmFields = rm.Split(';');
            if (rmFields.Length > 1 && int.TryParse(rmFields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int t)) data.tier = t;
        }
        if (!save.TryGetValue(CarManager.PrefsKey, out var cars) || cars == null)
        {
            data.motorName = NoCar;
            data.rating = 0;
            return data;
        }
        data.motorName = "";
        foreach (var id in cars.Split('.'))
        {
            if (id.Length == 0 || !save.TryGetValue("PC_" + id, out var record) || record == null) continue;
            int rating;
            try
            {
                rating = new PlayerCar(record, id).GetRating();
            }
            catch (FormatException)
            {
                continue;
            }
            if (rating <= data.rating) continue;
            data.rating = rating;
            data.motorName = CarManager.GetCar(id)?.displayName ?? id;
        }
        return data;
    }

    private static int Field(string[] fields, int index) =>
        index < fields.Length && int.TryParse(fields[index], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : 0;
}
