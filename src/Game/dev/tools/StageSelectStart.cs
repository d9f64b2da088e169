#if DEVELOPER_BUILD
using System.Collections;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Dev;

/// <summary>
/// --scene DevStageSelect: the normal start-up runs to the menu, and the stage-select window opens over it.
/// </summary>
public sealed class StageSelectStart : Component
{
    public static void Begin()
    {
        // Harness set-up: the games stand-in signs in without asking, so that its window does not cover the screen.
        Progress.ProgressTour.StartSignedIn();
        var obj = new SceneObject("StageSelectStart");
        obj.MarkSurviveSceneChange();
        obj.AddComponent<StageSelectStart>();
    }

    protected override void Start()
    {
        StartRoutine(Run());
        Scenes.Load(GameScenes.Loader);
    }

    private IEnumerator Run()
    {
        while (Scenes.ActiveSceneName != GameScenes.Menu || !MenuControl.instance.IsAlive() || !MenuControl.instance!.Started || !MenuControl.InputEnabled)
            yield return null;
        yield return null;
        TrafficStageRun.Harness();
        // Harness set-up: a new player's name window and tutorial popup do not cover the screen.
        var menu = MenuControl.instance!;
        if (menu.initialNameWindow.IsAlive() && menu.initialNameWindow!.IsActive()) menu.initialNameWindow.Hide();
        PopupManager.ClearAll();
        MenuControl.instance?.stageSelectDebug?.Show();
        Destroy(gameObject);
    }
}
#endif
