using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Tests.Game.Sim;

namespace Tarvik.Tests.Game.Menu;

/// <summary>
/// The league strip and the races pane on the shipped catalogue in a headless menu, with a menu controller that records
/// the races it is asked to start and the panes it is asked for that the rig lacks.
/// </summary>
public sealed class RaceSelectRig : IDisposable
{
    public readonly MenuRig Menu;
    public readonly GameData Data;
    public readonly MenuControl Control;
    public readonly List<RaceData> Raced = new();
    public readonly List<string> Asked = new();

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
        MenuControl.RaceRequested += Raced.Add;
        MenuControl.NavigationRequested += Asked.Add;
        Control.tiersPane = new SceneObject("TiersPane").AddComponent<TiersPane>();
        Control.racesPane = new SceneObject("RacesPane").AddComponent<RacesPane>();
        Control.tiersPane.gameObject.SetActive(false);
        Control.racesPane.gameObject.SetActive(false);
    }

    public RaceManager Career => RaceManager.Instance;

    public TiersPane Tiers => Control.tiersPane!;

    public RacesPane Races => Control.racesPane!;

    public static void FinishTutorial()
    {
        while (TutorialManager.TutorialStep != TutorialStep.Done) TutorialManager.StepDone(TutorialManager.TutorialStep);
    }

    /// <summary>Shows the races of a tier with a kind asked for, and lets the show finish.</summary>
    public RacesPane ShowRaces(int tier, RacesPane.Type? kind = null)
    {
        Races.Init(Career.GetTierData(tier));
        if (kind is { } k) Races.SetDefaultSelected(k);
        Control.ShowPane(PaneType.Races, true);
        Menu.Frames(2);
        return Races;
    }

    public TiersPane ShowTiers()
    {
        Control.ShowPane(PaneType.Tiers, true);
        Menu.Frames(2);
        return Tiers;
    }

    public void Dispose() => Menu.Dispose();
}
