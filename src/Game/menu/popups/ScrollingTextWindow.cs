using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Menu;

/// <summary>
/// A window of one long text on a vertical roller in a clipped view (the credits, the privacy notice). Each show lays
/// the text out again and fits the roller's length to it (a second show restarts the fit rather than running two); the
/// back key and the close button close it.
/// </summary>
public abstract class ScrollingTextWindow : Window, IEscapeBackable
{
    public RichTextLabel? label;
    public VerticalRoller? roller;

    /// <summary>The height of the view the text scrolls through.</summary>
    public float viewHeight = 400f;

    /// <summary>The fit routine of the last show.</summary>
    public Routine? fitRoutine;

    /// <summary>The text the window shows, read at each show.</summary>
    protected abstract string Text();

    /// <summary>The key of the window's fit routine.</summary>
    protected abstract string FitKey { get; }

    public override void Show()
    {
        base.Show();
        TakeBackKey();
        if (label.IsAlive()) label!.text = Text();
        if (roller.IsAlive()) roller!.MoveToStart();
        StopRoutine(FitKey);
        fitRoutine = StartRoutine(FitRoller(), FitKey);
    }

    public override void Hide()
    {
        base.Hide();
        ReleaseBackKey();
    }

    public void HideAction() => Hide();

    public void EscapeButtonAction() => Hide();

    /// <summary>The laid-out height of the text, in the roller's units.</summary>
    public float TextHeight => label.IsAlive() ? label!.textBounds.size.Y * label.transform.localScale.Y : 0f;

    // Waits until the text is laid out, then lets the roller run through all of it.
    private IEnumerator FitRoller()
    {
        while (TextHeight < 0.1f) yield return null;
        if (roller.IsAlive()) roller!.end = roller.start + MathF.Max(0f, TextHeight - viewHeight);
    }

    /// <summary>How one window of this kind looks: its place, shade, panel, text and drawing orders.</summary>
    protected readonly record struct Look(string Name, float Depth, float ShadeAlpha, int Order, int PanelWidth, int PanelHeight,
        float PanelY, string Title, float TextInset, TextAlignment Alignment, float FontScale);

    /// <summary>
    /// Builds the window, hidden: shade, blocker, panel with its heading and close button, and the clipped, scrolling
    /// text. The shade draws at the look's order, the panel one above, the text ten and the close button forty above.
    /// </summary>
    protected static TWindow Build<TWindow>(Transform parent, Look look) where TWindow : ScrollingTextWindow, new()
    {
        var root = MenuLayout.Child(parent, look.Name, new Vector3(0f, 0f, look.Depth));
        MenuLayout.Shade(root, look.ShadeAlpha, look.Order, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var window = root.gameObject.AddComponent<TWindow>();
        float width = look.PanelWidth, height = look.PanelHeight;
        var panel = MenuFactory.Panel(root, look.PanelWidth, look.PanelHeight, new Vector3(0f, look.PanelY, 0f), look.Title, look.Order + 1, "Panel");
        MenuFactory.Button<MenuButton>(panel, T("close_button"), ButtonStyle.Neutral, 150, 50, new Vector3(width / 2f - 100f, height / 2f - 40f, -0.5f),
            window, nameof(HideAction), look.Order + 40, "Close");

        float viewTop = height / 2f - 88f, viewBottom = -height / 2f + 20f;
        var clipObj = MenuLayout.Child(panel, "Clip", new Vector3(0f, 0f, -0.5f));
        clipObj.gameObject.AddComponent<RectClip>().rect = new Rect(-width / 2f + 12f, viewBottom, width - 24f, viewTop - viewBottom);
        var area = MenuLayout.Child(clipObj, "DragArea", new Vector3(0f, (viewTop + viewBottom) / 2f, 3f));
        area.gameObject.AddComponent<BoxCollider>().size = new Vector3(width - 24f, viewTop - viewBottom, 1f);
        var control = area.gameObject.AddComponent<MenuRollerControl>();
        var content = MenuLayout.Child(clipObj, "Roller", new Vector3(0f, viewTop, 0f));
        var roller = content.gameObject.AddComponent<VerticalRoller>();
        roller.camScale = 768f;
        roller.wheelStep = 14f;
        roller.start = viewTop;
        roller.end = viewTop;
        control.roller = roller;

        var textObj = MenuLayout.Child(content, "Label", Vector3.Zero);
        textObj.localScale = new Vector3(10f, 10f, 1f);
        var label = textObj.gameObject.AddComponent<RichTextLabel>();
        label.size = new Vector2((width - look.TextInset) / 10f, 1f);
        label.pivot = new Vector2(0.5f, 1f);
        label.alignment = look.Alignment;
        label.verticalAlignment = VerticalAlignment.Top;
        label.font = MenuTheme.RegularFont;
        label.fontSize = MenuTheme.BodySize * look.FontScale;
        label.wordWrap = true;
        label.richText = true;
        label.color = MenuTheme.Text;
        label.sortingOrder = look.Order + 10;
        window.label = label;
        window.roller = roller;
        window.viewHeight = viewTop - viewBottom;
        root.gameObject.SetActive(false);
        return window;
    }
}
