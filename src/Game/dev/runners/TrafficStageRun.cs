using System.Collections;
using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Traffic;

namespace Tarvik.Game.Dev;

/// <summary>
/// Developer start of one traffic stage: once the normal start-up has reached the menu, the stage becomes the
/// current one in the mode asked for and the menu launches it, as the story map would.
/// </summary>
public sealed class TrafficStageRun : Component
{
    public int stage;
    public TrafficRaceMode mode;

    public static string GetTag() => "[TrafficStageRun] ";

    /// <summary>The stages the shipped catalogue holds; 0 when it cannot be read.</summary>
    public static int CatalogueStages()
    {
        GameData.Init();
        return GameData.instance?.stageTrafficRaceDatas?.Length ?? 0;
    }

    /// <summary>The mode named on the command line: "story" or "cash"; none for anything else.</summary>
    public static TrafficRaceMode? ParseMode(string text) => text switch
    {
        "story" => TrafficRaceMode.story,
        "cash" => TrafficRaceMode.cash,
        _ => null,
    };

    public static TrafficStageRun Begin(int stage, TrafficRaceMode mode)
    {
        // Harness set-up: the games stand-in signs in without asking, so that its window does not cover the stage.
        Progress.ProgressTour.StartSignedIn();
        var obj = new SceneObject("TrafficStageRun");
        obj.MarkSurviveSceneChange();
        var run = obj.AddComponent<TrafficStageRun>();
        run.stage = stage;
        run.mode = mode;
        run.StartRoutine(run.Run(), nameof(Run));
        return run;
    }

    private IEnumerator Run()
    {
        while (Scenes.ActiveSceneName != GameScenes.Menu || MenuControl.instance == null || !MenuControl.InputEnabled) yield return null;
        yield return null;
        Harness();
        if (!TutorialManager.TutSteringModeTilt || !TutorialManager.TutSteringModeTurnButtons || !TutorialManager.TutSteringModeSwipeController)
        {
            // The stage starts at once, as the scripted driver expects: the first-time steering tutorials count as seen.
            EngineLog.Info(GetTag() + "harness: the steering tutorials marked as seen");
            TutorialManager.TutSteringModeTilt = TutorialManager.TutSteringModeTurnButtons = TutorialManager.TutSteringModeSwipeController = true;
        }
        if (!TrafficStageSelectDebug.LoadStage(stage, mode))
        {
            EngineLog.Error(GetTag() + "stage " + stage.ToString(CultureInfo.InvariantCulture) + " is not in the catalogue");
            yield break;
        }
        TrafficStageSelectDebug.AttachStagedRival(TrafficRaceData.current!);
        Global.gameMode = GameMode.TrafficRace;
        EngineLog.Info(GetTag() + "stage " + stage.ToString(CultureInfo.InvariantCulture) + " in " + mode + " mode");
        MenuControl.instance!.GoRace();
        Destroy(gameObject);
    }

    // Harness set-up, not game behaviour: a new player gets a vehicle to drive.
    public static void Harness()
    {
        if (!CarManager.HasInstance() || CarManager.Instance.CurrentPlayerCar != null) return;
        var car = CarManager.GetCarsByTier("1", false).FirstOrDefault(c => c.buyable && c.id != null);
        if (car?.id == null) return;
        EngineLog.Info(GetTag() + "harness: giving the player the first tier-1 vehicle " + car.id);
        CarManager.Instance.BuyCar(car.id, true, 0, true);
    }
}
