using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Menu;

/// <summary>
/// The league strip and the races pane on the shipped catalogue in a headless menu, with a menu controller that records
/// the races it is asked to start and the panes it is asked to show.
/// </summary>
public sealed class RaceSelectRig : IDisposable
{
    public readonly MenuRig Menu;
    public readonly GameData Data;
    public readonly MenuControl Control;
    private readonly List<RaceData> raced = new();
    private readonly List<string> asked = new();

    public List<RaceData> Raced
    {
        get
        {
            Record();
            return raced;
        }
    }

    public List<string> Asked
    {
        get
        {
            Record();
            return asked;
        }
    }

    public RaceSelectRig(int tiers = 0, int width = 1280, int height = 720)
    {
        Menu = new MenuRig(width, height);
        Data = CatalogueFixtures.UseShipped();
        if (tiers > 0) Data.raceTiers = Data.raceTiers![..tiers];
        RaceManager.Create();
        PopupManager.Init();
        // The controller's own start-up is not wanted here: it sits on an object that is never switched on.
        var holder = new SceneObject("MenuControl");
        holder.SetActive(false);
        Control = holder.AddComponent<MenuControl>();
        MenuControl.instance = Control;
        MenuControl.InputSuppressedByLoader = false;
        Control.tiersPane = new SceneObject("TiersPane").AddComponent<TiersPane>();
        Control.racesPane = new SceneObject("RacesPane").AddComponent<RacesPane>();
        Control.tiersPane.gameObject.SetActive(false);
        Control.racesPane.gameObject.SetActive(false);
        var map = new SceneObject("StoryMap").AddComponent<Pane>();
        map.gameObject.SetActive(false);
        Register(PaneType.Tiers, Control.tiersPane);
        Register(PaneType.Races, Control.racesPane);
        Register(PaneType.TrafficRaceMap, map);
        // With no vehicle in the garage a start only notes its race (the dealer is not in the rig): each frame
        // takes the noted race and the panes newly on the stack.
        new SceneObject("Recorder").AddComponent<Recorder>().rig = this;
    }

    private void Register(PaneType type, Pane pane)
    {
        pane.type = type;
        Control.panes[type] = pane;
    }

    private sealed class Recorder : Component
    {
        public RaceSelectRig? rig;

        protected override void Update()
        {
            if (rig == null) return;
            rig.Record();
        }
    }

    /// <summary>Takes the race the controller was last asked to start and the panes pushed since the last look.</summary>
    public void Record()
    {
        if (Control.currentRaceData is { } race)
        {
            raced.Add(race);
            Control.currentRaceData = null;
        }
        foreach (var pane in Control.paneStack)
            if (pane.IsAlive() && !asked.Contains(pane.type.ToString())) asked.Add(pane.type.ToString());
    }

    public RaceManager Career => RaceManager.Instance;

    public TiersPane Tiers => Control.tiersPane!;

    public RacesPane Races => Control.racesPane!;

    /// <summary>The tutorial done, as a save of a player past it holds it (no step's popup or pane comes up).</summary>
    public static void FinishTutorial()
    {
        SaveManager.Instance.SetString(TutorialManager.PrefsKey, ((int)TutorialStep.Done).ToString(System.Globalization.CultureInfo.InvariantCulture));
        TutorialManager.LoadTutorial();
    }

    /// <summary>Shows the races of a tier with a kind asked for, and lets the show finish.</summary>
    public RacesPane ShowRaces(int tier, RacesPane.Type? kind = null)
    {
        Races.Init(Career.GetTierData(tier));
        if (kind is { } k) Races.SetDefaultSelected(k);
        Reshow(Races);
        Control.ShowPane(PaneType.Races, true);
        Menu.Frames(2);
        return Races;
    }

    public TiersPane ShowTiers()
    {
        Reshow(Tiers);
        Control.ShowPane(PaneType.Tiers, true);
        Menu.Frames(2);
        return Tiers;
    }

    // The controller leaves a pane already on top as it is; one switched off meanwhile is taken off so it shows anew.
    private void Reshow(Pane pane)
    {
        if (!pane.gameObject.activeSelf) Control.paneStack.Remove(pane);
    }

    public void Dispose() => Menu.Dispose();
}
