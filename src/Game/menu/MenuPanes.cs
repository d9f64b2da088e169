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

/// <summary>
/// The pane of the Main entry of the menu's pane table. No way of the menu leads to it (the garage is the root of the
/// back stack, the option bar holds the ways to the options and the profile, the races pane the story mode), so it is an
/// empty pane that the controller registers, deactivates and initialises with the others.
/// </summary>
public class MainPane : Pane
{
}

/// <summary>A menu picture's light flicker; it does nothing when it starts, and its flicker sequences are never started.</summary>
public class MainPicFlasher : Component
{
}
