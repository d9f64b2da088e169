using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Store;

/// <summary>
/// The standard rating window over the menu: the game's emblem, a line and five stars. One to three stars are the
/// low answer and turn the window to its thanks state; four or five are the high answer (the review page opens) and
/// close it; Later closes it. Keys: focus starts on Later, 1 to 5 choose the stars, Enter presses, Escape is "later"
/// (on the thanks state it only closes: the player has answered already).
/// </summary>
public class RaterWindow : Window, IEscapeBackable
{
    public SceneObject? mainGroup, thanksGroup;
    public SpriteRenderer[] stars = Array.Empty<SpriteRenderer>();
    public MenuButton? laterButton, thanksButton;

    public static string GetTag() => "[RaterWindow] ";

    /// <summary>Whether the thanks state is shown.</summary>
    public bool InThanks => thanksGroup.IsAlive() && thanksGroup!.activeSelf;

    public override void Show()
    {
        if (mainGroup.IsAlive()) mainGroup!.SetActive(true);
        if (thanksGroup.IsAlive()) thanksGroup!.SetActive(false);
        RaterLook.Light(stars, 0);
        base.Show();
        TakeBackKey();
        MenuFocusHelper.FocusOn(laterButton);
    }

    public override void Hide()
    {
        base.Hide();
        ReleaseBackKey();
    }

    /// <summary>Later: the rater counts a skip (no game event), then the window closes.</summary>
    public void NoAction()
    {
        Rater.Instance.NoAction();
        Hide();
    }

    /// <summary>One to three stars: the low answer; the window turns to its thanks state.</summary>
    public void LowAction()
    {
        Rater.ReportLowRate();
        if (mainGroup.IsAlive()) mainGroup!.SetActive(false);
        if (thanksGroup.IsAlive()) thanksGroup!.SetActive(true);
        MenuFocusHelper.FocusOn(thanksButton);
    }

    /// <summary>Four or five stars: the high answer (the review page opens), then the window closes.</summary>
    public void HighAction()
    {
        Rater.ReportHighRate();
        Hide();
    }

    public void ThanksAction() => Hide();

    /// <summary>Back: "later" while unanswered; on the thanks state it only closes.</summary>
    public void EscapeButtonAction()
    {
        if (!IsActive()) return;
        if (InThanks)
        {
            Hide();
            return;
        }
        Rater.ReportLater();
        Hide();
    }

    /// <summary>A star chosen: it and those before it light; 1 to 3 answer low, 4 and 5 high.</summary>
    public void Choose(int count)
    {
        if (!IsActive() || InThanks || count < 1 || count > 5) return;
        RaterLook.Light(stars, count);
        if (count <= 3) LowAction();
        else HighAction();
    }

    public void Star1Action() => Choose(1);
    public void Star2Action() => Choose(2);
    public void Star3Action() => Choose(3);
    public void Star4Action() => Choose(4);
    public void Star5Action() => Choose(5);

    protected override void Update()
    {
        if (InThanks || !MenuControl.InputEnabled) return;
        for (int i = 0; i < 5; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i))
            {
                Choose(i + 1);
                return;
            }
    }

    // ------------------------------------------------------------------ the window

    public const int PanelWidth = 640;
    public const int PanelHeight = 440;

    /// <summary>The window over the menu, hidden: shade, panel, emblem, line, stars and Later; the thanks state beside them.</summary>
    public static RaterWindow Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "RaterWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth));
        MenuLayout.Shade(root, 0.72f, 600, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var window = root.gameObject.AddComponent<RaterWindow>();
        var panel = MenuFactory.Panel(root, PanelWidth, PanelHeight, new Vector3(0f, -10f, 0f), null, 601, "Panel");
        const float top = PanelHeight / 2f;

        var main = MenuLayout.Child(panel, "Main", Vector3.Zero);
        window.mainGroup = main.gameObject;
        RaterLook.Emblem(main, new Vector3(0f, top - 70f, -0.3f), 606);
        MenuTheme.Fit(MenuTheme.AddText(main, T("rater_title"), TextRole.Heading, new Vector3(0f, top - 152f, -0.3f), MenuTheme.Text, order: 610, name: "Title"), PanelWidth - 80f)
            .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        MenuLayout.Rich(main, T("rater_desc"), PanelWidth - 90f, 56f, new Vector3(0f, top - 200f, -0.3f), MenuTheme.BodySize * 0.8f, MenuTheme.TextMuted, order: 610, name: "Desc");
        window.stars = RaterLook.StarRow(main, new Vector3(0f, top - 282f, -0.3f), 612, window);
        window.laterButton = MenuFactory.Button<MenuButton>(main, T("rater_later"), ButtonStyle.Neutral, 240, 58, new Vector3(0f, top - 382f, -0.5f),
            window, nameof(NoAction), 612, "Later");

        var thanks = MenuLayout.Child(panel, "Thanks", Vector3.Zero);
        window.thanksGroup = thanks.gameObject;
        RaterLook.ThanksArt(thanks, new Vector3(0f, top - 110f, -0.3f), 606);
        MenuTheme.Fit(MenuTheme.AddText(thanks, T("rater_thanks_title"), TextRole.Heading, new Vector3(0f, top - 222f, -0.3f), MenuTheme.Text, order: 610, name: "Title"), PanelWidth - 80f)
            .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        MenuLayout.Rich(thanks, T("rater_thanks_desc"), PanelWidth - 90f, 60f, new Vector3(0f, top - 280f, -0.3f), MenuTheme.BodySize * 0.8f, MenuTheme.TextMuted, order: 610, name: "Desc");
        window.thanksButton = MenuFactory.Button<MenuButton>(thanks, T("rater_ok"), ButtonStyle.Confirm, 240, 58, new Vector3(0f, top - 382f, -0.5f),
            window, nameof(ThanksAction), 612, "Ok");
        thanks.gameObject.SetActive(false);

        root.gameObject.SetActive(false);
        return window;
    }
}
