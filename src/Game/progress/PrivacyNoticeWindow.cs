using System.Collections;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Progress;

/// <summary>
/// The privacy notice shipped with the game, for a build without a published privacy address: the text on a vertical
/// roller in a clipped view, over the name window. The back key and the close button close it.
/// </summary>
public class PrivacyNoticeWindow : Window, IEscapeBackable
{
    public const string TitleId = "privacy_title";
    public const string TextId = "privacy_notice_text";
    public const string FitRoutineKey = "PrivacyFit";

    public RichTextLabel? label;
    public VerticalRoller? roller;
    public float viewHeight = 400f;

    private bool registered;

    public override void Show()
    {
        base.Show();
        if (!registered)
        {
            EscapeButtonHandler.Register(this);
            registered = true;
        }
        if (label.IsAlive()) label!.text = T(TextId);
        if (roller.IsAlive()) roller!.MoveToStart();
        StopRoutine(FitRoutineKey);
        StartRoutine(FitRoller(), FitRoutineKey);
    }

    public override void Hide()
    {
        base.Hide();
        if (registered)
        {
            EscapeButtonHandler.Deregister(this);
            registered = false;
        }
    }

    public void HideAction() => Hide();

    public void EscapeButtonAction() => Hide();

    protected override void OnDestroy()
    {
        if (registered) EscapeButtonHandler.Deregister(this);
        registered = false;
    }

    /// <summary>The laid-out height of the text, in the roller's units.</summary>
    public float TextHeight => label.IsAlive() ? label!.textBounds.size.Y * label.transform.localScale.Y : 0f;

    private IEnumerator FitRoller()
    {
        while (TextHeight < 0.1f) yield return null;
        if (roller.IsAlive()) roller!.end = roller.start + MathF.Max(0f, TextHeight - viewHeight);
    }

    public const int PanelWidth = 760;
    public const int PanelHeight = 600;

    /// <summary>The window, hidden, in front of the name window.</summary>
    public static PrivacyNoticeWindow Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "PrivacyNoticeWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth - 2f));
        MenuLayout.Shade(root, 0.6f, 700, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var window = root.gameObject.AddComponent<PrivacyNoticeWindow>();
        var panel = MenuFactory.Panel(root, PanelWidth, PanelHeight, new Vector3(0f, -30f, 0f), T(TitleId), 701, "Panel");
        MenuFactory.Button<MenuButton>(panel, T("close_button"), ButtonStyle.Neutral, 150, 50, new Vector3(PanelWidth / 2f - 100f, PanelHeight / 2f - 40f, -0.5f),
            window, nameof(HideAction), 740, "Close");

        const float viewTop = PanelHeight / 2f - 88f, viewBottom = -PanelHeight / 2f + 20f;
        var clipObj = MenuLayout.Child(panel, "Clip", new Vector3(0f, 0f, -0.5f));
        clipObj.gameObject.AddComponent<RectClip>().rect = new Rect(-PanelWidth / 2f + 12f, viewBottom, PanelWidth - 24f, viewTop - viewBottom);
        var area = MenuLayout.Child(clipObj, "DragArea", new Vector3(0f, (viewTop + viewBottom) / 2f, 3f));
        area.gameObject.AddComponent<BoxCollider>().size = new Vector3(PanelWidth - 24f, viewTop - viewBottom, 1f);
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
        label.size = new Vector2((PanelWidth - 90f) / 10f, 1f);
        label.pivot = new Vector2(0.5f, 1f);
        label.alignment = TextAlignment.Left;
        label.verticalAlignment = VerticalAlignment.Top;
        label.font = MenuTheme.RegularFont;
        label.fontSize = MenuTheme.BodySize * 0.8f;
        label.wordWrap = true;
        label.richText = true;
        label.color = MenuTheme.Text;
        label.sortingOrder = 710;
        window.label = label;
        window.roller = roller;
        window.viewHeight = viewTop - viewBottom;
        root.gameObject.SetActive(false);
        return window;
    }
}
