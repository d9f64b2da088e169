using System.Globalization;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The traffic story's card on the races pane: the stages passed out of all, grey until the tutorial reaches the story.
/// It starts no drag race: playing it opens the story map.
/// </summary>
public class StoryModePage : RacePage
{
    public TextMesh? stageProgress;

    /// <summary>Shown only while the card is grey.</summary>
    public SceneObject? padlock;

    public void Init()
    {
        int stages = GameData.instance?.stageTrafficRaceDatas?.Length ?? 0;
        if (stageProgress.IsAlive())
            MenuTheme.SetText(stageProgress!, PlayerData.StoryProgress.ToString(CultureInfo.InvariantCulture) + "/" + stages.ToString(CultureInfo.InvariantCulture));
        if (TutorialManager.TutorialStep < TutorialStep.StoryMode) Deactive();
        else Active();
    }

    public override void OnTouchUp() => base.OnTouchUp();

    public override void Active()
    {
        base.Active();
        padlock?.SetActive(false);
    }

    public override void Deactive()
    {
        base.Deactive();
        padlock?.SetActive(true);
    }
}
