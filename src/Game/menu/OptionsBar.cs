using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>
/// The option bar at the garage's left edge: four round buttons (options, profile, leaderboards, achievements) that slide
/// out of view and back with the tab above them. It records where the bar rests when it starts and slides it out once, so
/// the menu opens with the bar tucked away and the first press of the tab brings it back.
/// </summary>
public class OptionsBar : Component
{
    /// <summary>How far the bar slides out, in units.</summary>
    public const float SlideDistance = 64f;

    public const float SlideSeconds = 0.3f;

    public bool buttonBarVisible = true;
    public Vector3 initialBarPos;
    public Transform? buttonBar;

    /// <summary>The bar's buttons (kept for the scene; not used here).</summary>
    public SceneObject? buttonBarItems;

    /// <summary>The tab's caption, pointing the way the next press slides the bar.</summary>
    public TextMesh? tabCaption;

    private bool started;

    protected override void Start()
    {
        if (started) return;
        started = true;
        if (buttonBar != null) initialBarPos = buttonBar.localPosition;
        ToggleButtonBarAction();
    }

    /// <summary>Slides the bar out by <see cref="SlideDistance"/> when it was showing, back when it was not, over <see cref="SlideSeconds"/>.</summary>
    public void ToggleButtonBarAction()
    {
        bool wasVisible = buttonBarVisible;
        buttonBarVisible = !buttonBarVisible;
        if (buttonBar != null) buttonBar.TweenLocalMoveX(wasVisible ? initialBarPos.X - SlideDistance : initialBarPos.X, SlideSeconds);
        if (tabCaption.IsAlive()) MenuTheme.SetText(tabCaption!, buttonBarVisible ? "‹" : "›");
        // A tucked bar takes no presses.
        if (buttonBarItems.IsAlive())
            foreach (var b in buttonBarItems!.GetComponentsInChildren<MenuButton>(true)) b.enabled = buttonBarVisible;
    }

    public void OptionsAction() => MenuControl.instance?.ShowOptions();

    public void LeaderboardsAction() => MenuControl.instance?.ShowLeaderboards();

    public void AchievementsAction() => MenuControl.instance?.ShowAchievements();

    public void ProfileAction() => MenuControl.instance?.ShowPane(PaneType.Profile, canBackToPrevious: true);

    public const int ItemSize = 60;

    /// <summary>The bar and its tab at the left edge of the screen, on a pane.</summary>
    public static OptionsBar Build(Transform parent)
    {
        // Placed for a 4:3 screen; the floating elements keep the distance from the left edge on wider ones.
        float x = -512f + ItemSize / 2f + 8f;
        var root = MenuLayout.Child(parent, "OptionsBar", new Vector3(0f, 0f, -1f));
        var bar = root.gameObject.AddComponent<OptionsBar>();
        var tab = MenuFactory.Button<MenuButton>(root, "›", ButtonStyle.Neutral, ItemSize, 48, new Vector3(x, 206f, 0f), bar, nameof(ToggleButtonBarAction), 44, "Tab");
        bar.tabCaption = tab.transform.Find("Caption")?.GetComponent<TextMesh>();
        Float(tab.gameObject);
        var column = MenuLayout.Child(root, "ButtonBar", new Vector3(x, 0f, 0f));
        Float(column.gameObject);
        MenuTheme.AddSprite(column, MenuTheme.PanelSprite(ItemSize + 16, 4 * ItemSize + 3 * 12 + 16, 18), new Vector3(0f, 130f - 1.5f * (ItemSize + 12), 1f), 40, "Back");
        var items = MenuLayout.Child(column, "Items", Vector3.Zero);
        (string name, Sprite icon, string method)[] entries =
        [
            ("Options", OptionsArt.Gear(34), nameof(OptionsAction)),
            ("Profile", OptionsArt.Driver(34), nameof(ProfileAction)),
            ("Leaderboards", OptionsArt.Podium(34), nameof(LeaderboardsAction)),
            ("Achievements", OptionsArt.Cup(34), nameof(AchievementsAction)),
        ];
        for (int i = 0; i < entries.Length; i++)
        {
            var (name, icon, method) = entries[i];
            var b = MenuFactory.Button<MenuButton>(items, "", ButtonStyle.Neutral, ItemSize, ItemSize, new Vector3(0f, 130f - i * (ItemSize + 12), -0.2f), bar, method, 44, name);
            MenuTheme.AddSprite(b.transform, icon, new Vector3(0f, 0f, -0.1f), 46, "Icon");
        }
        bar.buttonBar = column;
        bar.buttonBarItems = items.gameObject;
        return bar;
    }

    private static void Float(SceneObject o)
    {
        var f = o.AddComponent<UIFloatingElement>();
        f.side = UIFloatingElement.UIFloatSide.Left;
        f.type = UIFloatingElement.UIFloatType.Relative;
    }
}
