using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>The player's profile: name, level and lifetime figures. Least form: the figures; the leaderboards come later.</summary>
public class ProfilePane : Pane
{
    /// <summary>The player's name as the menu shows it: a fallback until the player has given one.</summary>
    public static string ShownPlayerName() => string.IsNullOrEmpty(PlayerData.Name) ? T("menu_player") : PlayerData.Name;

    public override void Init()
    {
        base.Init();
    }

    public override void WillShow()
    {
        base.WillShow();
        var old = transform.Find("Content");
        if (old != null) Destroy(old.gameObject);
        var content = MenuLayout.Child(transform, "Content", Vector3.Zero);
        Heading(this, "profile_title", null);
        var card = Card(content, 700, 420, new Vector3(0f, -20f, 0f), ShownPlayerName());
        float y = 100f;
        foreach (var (label, value) in new[]
        {
            (T("profile_level"), I(PlayerData.Level)),
            (T("profile_races"), N(GameSessionInfo.totalWinCount + GameSessionInfo.totalLoseCount)),
            (T("profile_wins"), N(GameSessionInfo.totalWinCount)),
            (T("profile_cash"), "$ " + N((int)Math.Min(int.MaxValue, ProfileData.TotalCash))),
            (T("profile_perfect_shifts"), N((int)Math.Min(int.MaxValue, ProfileData.TotalPerfectShifts))),
        })
        {
            Row(card, label, value, 580f, y, null, label);
            y -= 52f;
        }
        BackButton(this);
    }
}

/// <summary>The main pane: the game's name and the ways to the profile, the options and the story mode.</summary>
public class MainPane : Pane
{
    public override void Init()
    {
        base.Init();
        var t = transform;
        var title = MenuTheme.AddText(t, GameScenes.GameTitle, TextRole.Title, new Vector3(0f, 160f, 0f), MenuTheme.Confirm, order: 22, name: "GameTitle");
        title.transform.localScale = new Vector3(1.4f, 1.4f, 1f);
        MenuTheme.AddText(t, T("main_tagline"), TextRole.Body, new Vector3(0f, 78f, 0f), MenuTheme.TextMuted, order: 22, name: "Tagline");
        MenuAction(t, "main_profile", ButtonStyle.Neutral, 300, 64, new Vector3(-160f, -30f, -0.5f), nameof(MenuControl.ShowProfile), "Profile");
        MenuAction(t, "main_options", ButtonStyle.Neutral, 300, 64, new Vector3(160f, -30f, -0.5f), nameof(MenuControl.ShowOptions), "Options");
        MenuAction(t, "main_story", ButtonStyle.Confirm, 300, 64, new Vector3(-160f, -110f, -0.5f), nameof(MenuControl.ShowStoryMap), "Story");
        MenuAction(t, "main_bosscar", ButtonStyle.Neutral, 300, 64, new Vector3(160f, -110f, -0.5f), nameof(MenuControl.ShowBossCar), "BossCar");
        BackButton(this);
    }
}
