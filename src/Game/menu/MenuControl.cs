using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Qelvo.Localization;

namespace Tarvik.Game.Menu;

/// <summary>
/// The controller of the "Menu" scene. So far: its instance, the input gate the start-up loader
/// holds, the two objects the loader prepares, and the global initialisation it runs itself when the
/// menu starts without the loader.
/// </summary>
public sealed class MenuControl : Component
{
    public static MenuControl? instance;

    private static bool inputSuppressedByLoader;

    /// <summary>The garage showcase (set in the scene).</summary>
    public CarShowcase? mainShowcase;

    /// <summary>The traffic story map pane (set in the scene).</summary>
    public Pane? trafficRaceStoryMapPane;

    static MenuControl()
    {
        ProcessState.Register(static () =>
        {
            instance = null;
            inputSuppressedByLoader = false;
            InputSuppressed = false;
            NavigationRequested = null;
        });
    }

    public static string GetTag() => "[Menu] ";

    /// <summary>True while the start-up loader still runs; menu widgets ignore input then.</summary>
    public static bool InputSuppressedByLoader
    {
        get => inputSuppressedByLoader;
        set => inputSuppressedByLoader = value;
    }

    public static bool InputSuppressed { get; set; }

    /// <summary>True exactly when neither input gate is set.</summary>
    public static bool InputEnabled => !InputSuppressed && !InputSuppressedByLoader;

    public void DisableInputSuppressionByLoader() => InputSuppressedByLoader = false;

    /// <summary>Heard by <see cref="GoBackTo"/> and <see cref="ShowShop"/> until the pane stack takes them over (the developer scene listens).</summary>
    public static event Action<string>? NavigationRequested;

    /// <summary>Leaves the top pane, one step back (the pane stack is not built yet: the request is only announced).</summary>
    public static void GoBackTo() => NavigationRequested?.Invoke("back");

    /// <summary>Opens the shop (the pane stack is not built yet: the request is only announced).</summary>
    public static void ShowShop() => NavigationRequested?.Invoke("shop");

    protected override void Awake()
    {
        instance = this;
        Global.Init();
        InputSuppressed = false;
        InputSuppressedByLoader = true;
    }

    protected override void Start() => StartRoutine(StartRoutineSteps(), "MenuStart");

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private IEnumerator StartRoutineSteps()
    {
        // Started on its own, the menu gives a failed stage its second try here; the loader does that itself.
        Global.Init();
        Global.LateInit();
        if (!Global.initialized || !Global.lateInitialized)
        {
            EngineLog.Error($"{GetTag()}start-up stopped at {Global.failure?.step ?? "an unknown step"} after a second try; showing the error screen.");
            StartupErrorScreen.Show();
            yield break;
        }
        yield return null;
        while (Loader.isLoader) yield return null;
        // With the start-up loader present, the loader releases the gate when it finishes.
        if (!Loader.instance.IsAlive()) Invoke(DisableInputSuppressionByLoader, 0.25f);
        ShowUnreadableSaveNotice();
    }

    /// <summary>Tells the player once that the old saved progress could not be read and where its copy is.</summary>
    internal static void ShowUnreadableSaveNotice()
    {
        string? kept = SaveManager.TakeUnreadableNotice();
        if (kept == null) return;
        NotificationBanner.Show(new[]
        {
            (LocalizationManager.GetText(UnreadableSaveTitleId),
             LocalizationManager.GetText(UnreadableSaveBodyId, Path.GetFileName(kept), Path.GetDirectoryName(kept) ?? "")),
        });
    }

    // ------------------------------------------------------------------ panes, shop and stat displays (least forms)

    /// <summary>A pane starts to hide: menu input waits until the next one has shown.</summary>
    public void PaneWillHide(Pane pane) => InputSuppressed = true;

    /// <summary>A pane has hidden.</summary>
    public void PaneHidden(Pane pane)
    {
    }

    /// <summary>A pane has shown: menu input comes back.</summary>
    public void PaneShown(Pane pane) => InputSuppressed = false;

    /// <summary>Leaves the pane on top.</summary>
    public void GoBack()
    {
    }

    /// <summary>Opens the shop on the page of a currency.</summary>
    public void ShowShop(CurrencyType currency)
    {
    }

    /// <summary>Hide requests of the stat displays still standing.</summary>
    public int statsBilans;

    public void HideStats() => statsBilans++;

    public void ShowStats() => statsBilans--;

    public const string UnreadableSaveTitleId = "save_unreadable_title";
    public const string UnreadableSaveBodyId = "save_unreadable_body";
}
