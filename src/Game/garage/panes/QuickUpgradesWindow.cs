using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Data;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Garage;

/// <summary>
/// Tuning under a race's rating limit by hand. Least form: the limit and the target time, with a close button; the
/// upgrade choices come with the upgrade screens.
/// </summary>
public class QuickUpgradesWindow : Window
{
    public int targetTime;
    public int tier;
    public int reqRating;
    public TextMesh? limitDisplay;

    public void SetTargetTime(int targetTime, int tier)
    {
        this.targetTime = targetTime;
        this.tier = tier;
    }

    public void SetReqRating(int rating)
    {
        reqRating = rating;
        if (limitDisplay.IsAlive()) limitDisplay!.text = T("popup_max_overall", N(rating));
    }

    public override void Show()
    {
        base.Show();
        Core.EscapeButtonHandler.Register(Backer);
    }

    public override void Hide()
    {
        Core.EscapeButtonHandler.Deregister(Backer);
        base.Hide();
    }

    private Core.IEscapeBackable? backer;

    private Core.IEscapeBackable Backer => backer ??= new BackKey(this);

    private sealed class BackKey(QuickUpgradesWindow window) : Core.IEscapeBackable
    {
        public void EscapeButtonAction() => window.Hide();
    }

    public void CloseAction() => Hide();

    /// <summary>Builds the window under <paramref name="parent"/>, inactive.</summary>
    public static QuickUpgradesWindow Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "QuickUpgradesWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth));
        var w = root.gameObject.AddComponent<QuickUpgradesWindow>();
        MenuLayout.Shade(root, 0.6f, 560, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var panel = MenuFactory.Panel(root, 640, 340, Vector3.Zero, T("quick_upgrades_title"), 561, "Panel");
        w.limitDisplay = MenuTheme.AddText(panel, "", TextRole.Heading, new Vector3(0f, 20f, -0.5f), MenuTheme.Confirm, order: 565, name: "Limit");
        w.limitDisplay.transform.localScale = new Vector3(0.75f, 0.75f, 1f);
        MenuTheme.AddText(panel, T("quick_upgrades_hint"), TextRole.Small, new Vector3(0f, -40f, -0.5f), MenuTheme.TextMuted, order: 565, name: "Hint");
        MenuFactory.Button<MenuButton>(panel, T("close_button"), ButtonStyle.Decline, 220, 60, new Vector3(0f, -120f, -0.5f), w, nameof(CloseAction), 566, "Close");
        root.gameObject.AddComponent<MenuFocusScope>();
        root.gameObject.SetActive(false);
        return w;
    }
}
