using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The traffic story map: the stages along a winding road, cleared ones lit. Least form: the map and the player's
/// progress; choosing and starting a stage come with the traffic mode.
/// </summary>
public class TrafficRaceStoryMapPane : Pane
{
    /// <summary>Stages drawn when the catalogue holds none.</summary>
    public const int FallbackStages = 9;

    /// <summary>Every story stage of the catalogue has a place on the map, as many as the story card counts.</summary>
    public static int StageCount => GameData.instance?.stageTrafficRaceDatas is { Length: > 0 } s ? s.Length : FallbackStages;
    private Transform? content;

    public override void Init()
    {
        base.Init();
        Build();
    }

    public override void WillShow()
    {
        base.WillShow();
        Build();
    }

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "story_title", "story_subtitle");
        var map = Card(content, 900, 440, new Vector3(0f, -20f, 0f));
        int progress = PlayerData.StoryProgress;
        Vector3 prev = default;
        int stages = StageCount;
        float step = stages > 1 ? 780f / (stages - 1) : 0f;
        for (int i = 0; i < stages; i++)
        {
            float x = -390f + i * step;
            float y = MathF.Sin(i * 0.9f) * 110f;
            var at = new Vector3(x, y, 0f);
            if (i > 0)
            {
                var mid = (prev + at) / 2f;
                var d = at - prev;
                var road = MenuTheme.AddSprite(map, MenuTheme.PillSprite((int)d.Length(), 14, MenuTheme.Neutral), mid + new Vector3(0f, 0f, 0.3f), 21, "Road" + i);
                road.transform.localEulerAngles = new Vector3(0f, 0f, MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
            }
            bool cleared = i < progress;
            bool next = i == progress;
            MenuTheme.AddSprite(map, MenuTheme.DiscSprite(next ? 64 : 52, cleared ? MenuTheme.Positive : next ? MenuTheme.Confirm : MenuTheme.Panel), at, 22, "Stage" + i);
            MenuTheme.AddText(map, I(i + 1), TextRole.Button, at + new Vector3(0f, 1f, -0.2f), cleared || next ? MenuTheme.TextOnAccent : MenuTheme.TextMuted, order: 23, name: "StageNo" + i);
            prev = at;
        }
        MenuTheme.AddText(map, T("story_progress", I(progress)), TextRole.Small, new Vector3(0f, -180f, 0f), MenuTheme.TextMuted, order: 22, name: "Progress");
        BackButton(this);
    }
}
