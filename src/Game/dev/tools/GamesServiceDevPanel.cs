#if DEVELOPER_BUILD
using System.Globalization;
using System.Text;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Progress;
using Tarvik.Platform;

namespace Tarvik.Game.Dev;

/// <summary>
/// The games stand-in's developer switches (F8 opens and closes them): sign-in failures, saved-game failures, late
/// answers, no network, and a test copy in place of the cloud save that brings up the restore choice.
/// </summary>
public sealed class GamesServiceDevPanel : Component, IDevGui
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public GamesServiceDevPanel? instance;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static GamesServiceDevPanel? instance { get => processLocals.Value.instance; set => processLocals.Value.instance = value; }
    private bool open;

    static GamesServiceDevPanel()
    {
        ProcessState.Register(static () => instance = null);
    }

    public static void Create()
    {
        if (instance.IsAlive()) return;
        instance = CreationHelper.SpawnScriptInstance<GamesServiceDevPanel>(PersistentAnchor.Get());
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.F8) && !TextEntry.IsActive) open = !open;
    }

    public void OnGUI()
    {
        if (!open || GameServices.Service is not LocalGamesService local) return;
        var s = local.Switches;
        float x = 12f, y = 12f, w = 300f, h = 26f;
        DevGui.Box(new PixelRect(x - 6f, y - 6f, w + 12f, 13 * (h + 4f) + 12f), "");
        DevGui.Label(new PixelRect(x, y, w, h), $"Games stand-in: {(local.IsSignedIn ? "signed in as " + local.PlayerName : "signed out")}");
        y += h + 4f;
        Toggle(ref s.SilentSignInFails, "silent sign-in fails", x, ref y, w, h);
        Toggle(ref s.InteractiveSignInFails, "interactive sign-in fails", x, ref y, w, h);
        Toggle(ref s.ListFails, "listing saved games fails", x, ref y, w, h);
        Toggle(ref s.OpenFails, "opening a saved game fails", x, ref y, w, h);
        Toggle(ref s.ReadFails, "reading a saved game fails", x, ref y, w, h);
        Toggle(ref s.CommitFails, "committing a saved game fails", x, ref y, w, h);
        Toggle(ref s.Offline, "offline", x, ref y, w, h);
        if (DevGui.Button(new PixelRect(x, y, w, h), $"answers late: {s.LateFrames} frames")) s.LateFrames = s.LateFrames switch { 0 => 30, 30 => 180, _ => 0 };
        y += h + 4f;
        if (DevGui.Button(new PixelRect(x, y, w, h), "replace the cloud save with a test copy")) ReplaceCloudSave(local);
        y += h + 4f;
        if (DevGui.Button(new PixelRect(x, y, w, h), local.IsSignedIn ? "sign out" : "sign in")) SignInOrOut();
        y += h + 4f;
        if (DevGui.Button(new PixelRect(x, y, w, h), "clear the switches")) s.Clear();
    }

    private static void Toggle(ref bool value, string label, float x, ref float y, float w, float h)
    {
        if (DevGui.Button(new PixelRect(x, y, w, h), (value ? "[x] " : "[ ] ") + label)) value = !value;
        y += h + 4f;
    }

    private static void SignInOrOut()
    {
        if (GameServices.IsPlayerAuthenticated()) GameServices.LogOut();
        else GameServices.AuthenticatePlayer(false);
    }

    /// <summary>
    /// Puts a copy of the device save with more cash, premium currency and races into the cloud save. When this run's
    /// first snapshot load is over, the copy is also taken as the held cloud copy at once, as that load would have.
    /// </summary>
    public static void ReplaceCloudSave(LocalGamesService local)
    {
        string device = DeviceStore.GetString(SaveManager.PrefsKey, "");
        string copy = TestCopyOf(device);
        try
        {
            local.WriteSnapshot(GameServices.MainSaveName, Encoding.UTF8.GetBytes(copy));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"[GamesDev] the test copy could not be written: {e.Message}");
            return;
        }
        if (GameServices.FirstSnapshotWasProcessed)
        {
            GameServices.HoldCloudCopy(copy);
            Global.ForceReload(true);
        }
    }

    /// <summary>A save text that differs from <paramref name="device"/>: 25 000 more cash, 20 more premium currency, 5 more races.</summary>
    public static string TestCopyOf(string device)
    {
        if (!SaveMapJson.TryParse(device, out var map, out _) || !map.ContainsKey("player")) map = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        var player = (map.TryGetValue("player", out var p) ? p : null)?.Split('.') ?? new[] { "1", "0", "0", "1", "0" };
        if (player.Length < 5) player = player.Concat(Enumerable.Repeat("0", 5 - player.Length)).ToArray();
        player[1] = Add(player[1], 25000);
        player[2] = Add(player[2], 20);
        map["player"] = string.Join('.', player);
        map["totalraces"] = Add(map.TryGetValue("totalraces", out var r) ? r : null, 5);
        return SaveMapJson.Write(map);
    }

    private static string Add(string? text, int more) =>
        ((long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v) ? v : 0) + more).ToString(CultureInfo.InvariantCulture);
}
#endif
