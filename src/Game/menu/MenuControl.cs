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
            RaceRequested = null;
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

    /// <summary>Leaves the pane on top for the one below it, if any.</summary>
    public void GoBack()
    {
        shownPanes.RemoveAll(static p => !p.IsAlive());
        if (shownPanes.Count < 2) return;
        var top = shownPanes[^1];
        shownPanes.RemoveAt(shownPanes.Count - 1);
        top.gameObject.SetActive(false);
        shownPanes[^1].Show();
    }

    /// <summary>Opens the shop on the page of a currency.</summary>
    public void ShowShop(CurrencyType currency)
    {
    }

    /// <summary>Hide requests of the stat displays still standing.</summary>
    public int statsBilans;

    public void HideStats() => statsBilans++;

    public void ShowStats() => statsBilans--;

    // ------------------------------------------------------------------ race selection (least forms of the pane stack and the race launch)

    /// <summary>The league strip and the races of one league (set in the scene).</summary>
    public TiersPane? tiersPane;

    public RacesPane? racesPane;

    /// <summary>The tutorial's arrow at the race-starting button.</summary>
    public SceneObject? TutorailPopupNextRace;

    /// <summary>The panes shown, the top one last.</summary>
    public readonly List<Pane> shownPanes = new();

    /// <summary>Heard by <see cref="GoRace"/> until the race launch with its checks takes it over.</summary>
    public static event Action<Data.RaceData>? RaceRequested;

    public Pane? GetPane(PaneType type) => type switch
    {
        PaneType.Tiers => tiersPane,
        PaneType.Races => racesPane,
        PaneType.TrafficRaceMap => trafficRaceStoryMapPane,
        _ => null,
    };

    /// <summary>Shows a pane over the one on top (which hides); a pane this scene lacks is only announced.</summary>
    public void ShowPane(PaneType paneToShow, bool canBackToPrevious)
    {
        var pane = GetPane(paneToShow);
        if (!pane.IsAlive())
        {
            NavigationRequested?.Invoke(paneToShow.ToString());
            return;
        }
        shownPanes.RemoveAll(static p => !p.IsAlive());
        if (shownPanes.Count > 0 && shownPanes[^1] != pane)
        {
            shownPanes[^1].gameObject.SetActive(false);
            if (!canBackToPrevious) shownPanes.Clear();
        }
        shownPanes.Remove(pane!);
        shownPanes.Add(pane!);
        pane!.Show();
    }

    /// <summary>Races a race with the current vehicle (the launch's checks come with the race launch itself).</summary>
    public void GoRace(Data.RaceData raceData) => RaceRequested?.Invoke(raceData);

    /// <summary>Opens the mechanic on its fuel page.</summary>
    public void ShowMechanicForFuel() => NavigationRequested?.Invoke("mechanic_fuel");

    /// <summary>Offers the current starter pack.</summary>
    public void ShowStarterPackOffer() => NavigationRequested?.Invoke("starter_pack");

    public const string UnreadableSaveTitleId = "save_unreadable_title";
    public const string UnreadableSaveBodyId = "save_unreadable_body";
}
