using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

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
