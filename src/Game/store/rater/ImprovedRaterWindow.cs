using System.Globalization;
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using static Tarvik.Game.Menu.PaneKit;

namespace Tarvik.Game.Store;

/// <summary>
/// The improved rating window: the main group offers a reward for rating ("Rate us": the reward, the review page,
/// then the thanks group) or for a few words of feedback (the feedback group's typed field; Send pays, composes a
/// mail to the feedback address and shows the thanks group); the thanks group's Claim closes. The reward is paid at
/// most once per showing. Keys: focus starts on the declining button, Enter presses, Escape is "later" (on the
/// thanks group it only closes); the feedback field takes typed text while open.
/// </summary>
public class ImprovedRaterWindow : Window, IEscapeBackable
{
    public const string MailSubject = "Feedback";

    public SceneObject? mainGroup, feedbackGroup, thanksGroup;
    public RichTextLabel? mainRewardDisplay, thanksRewardDisplay;
    public bool awarded;
    public OnScreenKeyboardField? inputField;
    public TextMesh? placeholderDisplay;
    public string email = "";

    public MenuButton? mainLaterButton, feedbackLaterButton, claimButton;

    public static string GetTag() => "[ImprovedRaterWindow] ";

    public bool InMain => mainGroup.IsAlive() && mainGroup!.activeSelf;
    public bool InFeedback => feedbackGroup.IsAlive() && feedbackGroup!.activeSelf;
    public bool InThanks => thanksGroup.IsAlive() && thanksGroup!.activeSelf;

    public void SetEmail(string address) => email = address ?? "";

    public override void Show()
    {
        awarded = false;
        TakeBackKey();
        ShowGroup(mainGroup);
        string text = RewardText(Rater.GetRateReward());
        if (mainRewardDisplay.IsAlive()) mainRewardDisplay!.text = text;
        if (thanksRewardDisplay.IsAlive()) thanksRewardDisplay!.text = text;
        if (placeholderDisplay.IsAlive()) MenuTheme.SetText(placeholderDisplay!, T("tell_us_feedback"));
        if (inputField.IsAlive()) inputField!.SetText("");
        RefreshPlaceholder();
        base.Show();
        MenuFocusHelper.FocusOn(mainLaterButton);
    }

    public override void Hide()
    {
        CloseKeyboard();
        base.Hide();
        ReleaseBackKey();
        PlayerData.Refresh();
    }

    /// <summary>The reward's lines: the cash tag and amount, then (on a new line) the premium tag and amount; each only above 0.</summary>
    public static string RewardText(Reward reward)
    {
        string text = "";
        if (reward.Cash > 0) text += MenuSprites.GetCurrencyTextTag(CurrencyType.Cash, 0) + " " + reward.Cash.ToString(CultureInfo.InvariantCulture);
        if (reward.PremiumCurrency > 0)
        {
            if (text.Length > 0) text += "\n";
            text += MenuSprites.GetCurrencyTextTag(CurrencyType.Premium, 0) + " " + reward.PremiumCurrency.ToString(CultureInfo.InvariantCulture);
        }
        return text;
    }

    /// <summary>Rate us: the reward, the high answer (the review page opens), then the thanks group.</summary>
    public void RateAction()
    {
        GiveReward();
        Rater.ReportHighRate();
        ShowGroup(thanksGroup);
        MenuFocusHelper.FocusOn(claimButton);
    }

    /// <summary>Send feedback: the feedback group, its field open for typing.</summary>
    public void FeedbackAction()
    {
        ShowGroup(feedbackGroup);
        MenuFocusHelper.FocusOn(feedbackLaterButton);
        OpenKeyboard();
    }

    /// <summary>Send: the reward, the low answer, the thanks group and the mail with what was typed.</summary>
    public void AcceptFeedbackAction()
    {
        CloseKeyboard();
        GiveReward();
        Rater.ReportLowRate();
        ShowGroup(thanksGroup);
        MenuFocusHelper.FocusOn(claimButton);
        SendEmail();
    }

    /// <summary>Claim: the reward (when not paid yet), then the window closes.</summary>
    public void ClaimAction()
    {
        GiveReward();
        Hide();
    }

    /// <summary>Later: "later", then the window closes.</summary>
    public void NoAction()
    {
        Rater.ReportLater();
        Hide();
    }

    public void EscapeButtonAction()
    {
        if (!IsActive()) return;
        if (InThanks) Hide();
        else NoAction();
    }

    /// <summary>A press on the field: the keyboard opens on it.</summary>
    public void FieldAction() => OpenKeyboard();

    /// <summary>Composes the feedback mail in the platform's mail program: the address, "Feedback" and the typed text.</summary>
    public void SendEmail()
    {
        string body = inputField.IsAlive() ? inputField!.text : "";
        SharePlugin.Share(email, MailSubject, body, "", true);
    }

    private void GiveReward()
    {
        if (awarded) return;
        awarded = true;
        PlayerData.AddReward(Rater.GetRateReward(), false);
    }

    private void ShowGroup(SceneObject? group)
    {
        if (group != feedbackGroup) CloseKeyboard();
        foreach (var g in new[] { mainGroup, feedbackGroup, thanksGroup })
            if (g.IsAlive()) g!.SetActive(g == group);
    }

    private void OpenKeyboard()
    {
        if (!inputField.IsAlive() || inputField!.tsk != null) return;
        inputField.ToggleKeyboard(true);
        RefreshPlaceholder();
    }

    private void CloseKeyboard()
    {
        if (inputField.IsAlive() && inputField!.tsk != null) inputField.ToggleKeyboard(false);
        RefreshPlaceholder();
    }

    // Enter in the field closes the entry, keeping the text (the press is not taken again by the focused button).
    private void InputDone()
    {
        if (!inputField.IsAlive() || inputField!.tsk == null) return;
        inputField.ToggleKeyboard(false);
        Input.SwallowUntilReleased(MenuFocus.PressKeys);
        RefreshPlaceholder();
    }

    protected override void Update() => RefreshPlaceholder();

    // The placeholder shows while the field is empty and closed.
    private void RefreshPlaceholder()
    {
        if (!placeholderDisplay.IsAlive()) return;
        bool empty = !inputField.IsAlive() || (inputField!.text.Length == 0 && inputField.tsk == null);
        if (placeholderDisplay!.gameObject.activeSelf != empty) placeholderDisplay.gameObject.SetActive(empty);
    }

    // ------------------------------------------------------------------ the window

    public const int PanelWidth = 700;
    public const int PanelHeight = 500;
    public const int FieldWidth = 600, FieldHeight = 170;

    /// <summary>The window over the menu, hidden: shade, panel and its three groups.</summary>
    public static ImprovedRaterWindow Build(Transform parent)
    {
        var root = MenuLayout.Child(parent, "ImprovedRaterWindow", new Vector3(0f, 0f, MenuLayout.ModalDepth));
        MenuLayout.Shade(root, 0.72f, 600, new Vector3(0f, 0f, 2f));
        MenuLayout.Blocker(root, 4000f, 2000f, new Vector3(0f, 0f, 1.5f));
        var window = root.gameObject.AddComponent<ImprovedRaterWindow>();
        var panel = MenuFactory.Panel(root, PanelWidth, PanelHeight, new Vector3(0f, -10f, 0f), null, 601, "Panel");
        const float top = PanelHeight / 2f;

        // Main: emblem, title, stars, the reward and the three answers.
        var main = MenuLayout.Child(panel, "Main", Vector3.Zero);
        window.mainGroup = main.gameObject;
        RaterLook.Emblem(main, new Vector3(0f, top - 66f, -0.3f), 606, 88f);
        Title(main, "rater_title", top - 140f);
        RaterLook.StarRow(main, new Vector3(0f, top - 196f, -0.3f), 610, null);
        MenuLayout.Rich(main, T("rater_reward_desc"), PanelWidth - 100f, 40f, new Vector3(0f, top - 250f, -0.3f), MenuTheme.BodySize * 0.75f, MenuTheme.TextMuted, order: 610, name: "RewardDesc");
        window.mainRewardDisplay = MenuLayout.Rich(main, "", 300f, 78f, new Vector3(0f, top - 306f, -0.3f), MenuTheme.BodySize, MenuTheme.Text, bold: true, order: 610, name: "Reward");
        window.mainRewardDisplay.spriteSheet = MenuSprites.Instance.textSprites;
        MenuFactory.Button<MenuButton>(main, T("rater_rate_us"), ButtonStyle.Confirm, 300, 58, new Vector3(-160f, top - 390f, -0.5f), window, nameof(RateAction), 612, "Rate");
        MenuFactory.Button<MenuButton>(main, T("rater_send_feedback"), ButtonStyle.Neutral, 300, 58, new Vector3(160f, top - 390f, -0.5f), window, nameof(FeedbackAction), 612, "Feedback");
        window.mainLaterButton = MenuFactory.Button<MenuButton>(main, T("rater_later"), ButtonStyle.Neutral, 220, 50, new Vector3(0f, top - 458f, -0.5f), window, nameof(NoAction), 612, "Later");

        // Feedback: title, the typed field with its placeholder, Send and Later.
        var feedback = MenuLayout.Child(panel, "Feedback", Vector3.Zero);
        window.feedbackGroup = feedback.gameObject;
        Title(feedback, "rater_feedback_title", top - 70f);
        MenuLayout.Rich(feedback, T("rater_feedback_desc"), PanelWidth - 100f, 44f, new Vector3(0f, top - 126f, -0.3f), MenuTheme.BodySize * 0.75f, MenuTheme.TextMuted, order: 610, name: "Desc");
        var fieldButton = MenuFactory.Button<MenuButton>(feedback, "", ButtonStyle.Neutral, FieldWidth, FieldHeight, new Vector3(0f, top - 262f, -0.5f),
            window, nameof(FieldAction), 612, "Field");
        var caption = fieldButton.transform.Find("Caption")!.gameObject.GetComponent<TextMesh>()!;
        caption.color = MenuTheme.Text;
        caption.transform.localScale = new Vector3(0.8f, 0.8f, 1f);
        MenuTheme.Fit(caption, FieldWidth - 40f);
        var field = fieldButton.gameObject.AddComponent<OnScreenKeyboardField>();
        field.display = caption;
        field.maxLength = 300;
        field.AddDoneCallback(window.InputDone);
        window.inputField = field;
        window.placeholderDisplay = MenuTheme.Fit(MenuTheme.AddText(fieldButton.transform, T("tell_us_feedback"), TextRole.Small, new Vector3(0f, 0f, -0.2f),
            MenuTheme.TextMuted, order: 614, name: "Placeholder"), FieldWidth - 40f);
        MenuFactory.Button<MenuButton>(feedback, T("rater_send"), ButtonStyle.Confirm, 260, 58, new Vector3(140f, top - 420f, -0.5f), window, nameof(AcceptFeedbackAction), 612, "Send");
        window.feedbackLaterButton = MenuFactory.Button<MenuButton>(feedback, T("rater_later"), ButtonStyle.Neutral, 260, 58, new Vector3(-140f, top - 420f, -0.5f), window, nameof(NoAction), 612, "Later");
        feedback.gameObject.SetActive(false);

        // Thanks: the art, the line, the reward and Claim.
        var thanks = MenuLayout.Child(panel, "Thanks", Vector3.Zero);
        window.thanksGroup = thanks.gameObject;
        RaterLook.ThanksArt(thanks, new Vector3(0f, top - 100f, -0.3f), 606);
        Title(thanks, "rater_thanks_title", top - 206f);
        MenuLayout.Rich(thanks, T("rater_thanks_reward"), PanelWidth - 100f, 40f, new Vector3(0f, top - 256f, -0.3f), MenuTheme.BodySize * 0.75f, MenuTheme.TextMuted, order: 610, name: "Desc");
        window.thanksRewardDisplay = MenuLayout.Rich(thanks, "", 300f, 78f, new Vector3(0f, top - 312f, -0.3f), MenuTheme.BodySize, MenuTheme.Text, bold: true, order: 610, name: "Reward");
        window.thanksRewardDisplay.spriteSheet = MenuSprites.Instance.textSprites;
        window.claimButton = MenuFactory.Button<MenuButton>(thanks, T("rater_claim"), ButtonStyle.Confirm, 280, 62, new Vector3(0f, top - 420f, -0.5f), window, nameof(ClaimAction), 612, "Claim");
        thanks.gameObject.SetActive(false);

        root.gameObject.SetActive(false);
        return window;
    }

    private static void Title(Transform parent, string id, float y) =>
        MenuTheme.Fit(MenuTheme.AddText(parent, T(id), TextRole.Heading, new Vector3(0f, y, -0.3f), MenuTheme.Text, order: 610, name: "Title"), PanelWidth - 80f)
            .transform.localScale = new Vector3(0.8f, 0.8f, 1f);
}
