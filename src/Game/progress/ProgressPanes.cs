using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Progress;

/// <summary>
/// The daily race chain: one tile per day with its state and the day's race. Least form: the tiles and the race button;
/// the rewards, timers and claim come with the daily screens.
/// </summary>
public class DailyPane : Pane
{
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

    public override void Refresh() => Build();

    private void Build()
    {
        if (content.IsAlive()) Destroy(content!.gameObject);
        content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "daily_title", "daily_subtitle");
        var daily = DailyManager.Instance;
        int days = Math.Max(1, daily.GetMaxStep());
        int shown = Math.Min(days, 7);
        for (int d = 0; d < shown; d++)
        {
            var state = daily.GetStateForDay(d);
            float x = (d - (shown - 1) / 2f) * 150f;
            bool today = d == daily.CurrentRaceIndex;
            var tile = Card(content, 136, 190, new Vector3(x, 60f, 0f), null, "Day" + d);
            if (today) MenuTheme.AddSprite(tile, MenuTheme.PillSprite(110, 8, MenuTheme.Confirm), new Vector3(0f, 82f, -0.2f), 23, "Today");
            MenuTheme.AddText(tile, T("daily_day", I(d + 1)), TextRole.Button, new Vector3(0f, 50f, 0f), MenuTheme.Text, order: 22, name: "DayName")
                .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            Color32 c = state switch
            {
                DailyState.Completed => MenuTheme.Positive,
                DailyState.Failed => MenuTheme.Decline,
                DailyState.Active or DailyState.ActiveFailed => MenuTheme.Confirm,
                _ => MenuTheme.Neutral,
            };
            MenuTheme.AddSprite(tile, MenuTheme.DiscSprite(60, c), new Vector3(0f, -10f, 0f), 22, "State");
            MenuTheme.AddText(tile, T("daily_state_" + state.ToString().ToLowerInvariant()), TextRole.Small, new Vector3(0f, -66f, 0f), MenuTheme.TextMuted, order: 22, name: "StateName")
                .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        }
        bool canRace = daily.CanRace() && daily.GetCurrentRace() != null;
        var go = Action(content, T(canRace ? "daily_race" : "daily_come_back"), canRace ? ButtonStyle.Confirm : ButtonStyle.Neutral, 320, 72,
            new Vector3(0f, -140f, -0.5f), RaceToday, "RaceToday");
        if (!canRace) go.gameObject.GetComponent<BoxCollider>()!.enabled = false;
        BackButton(this);
    }

    /// <summary>Starts the day's race through the menu's checks.</summary>
    public void RaceToday()
    {
        var race = DailyManager.Instance.GetCurrentRace();
        if (race != null && MenuControl.instance.IsAlive())
        {
            Global.gameMode = GameMode.DragRace;
            MenuControl.instance!.GoRace(race);
        }
    }
}
