using System.Collections;
using System.Globalization;
using System.Numerics;
using Qelvo.Connectivity;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;

namespace Tarvik.Game.Traffic;

/// <summary>
/// The one continuation offered when a stage is about to be lost (a story stage's clock ran out, or a cash stage's last
/// life went): a 5 s countdown, premium currency (G) or a rewarded video (V) to drive on, or "No thanks" (the back key)
/// and the stage is over. On a story stage the continuation puts the stage's extra seconds on the clock. It is offered
/// once per stage, and only when the stage's row gives extra time.
/// </summary>
public class TrafficRevivePopup : Component, IEscapeBackable
{
    /// <summary>Seconds the offer stands before it declines by itself.</summary>
    public const int CountdownSeconds = 5;

    /// <summary>
    /// Real seconds a video may take at most: a video that reports neither its reward nor its failure (callbacks lost,
    /// a show that never opened) is given up then, and the countdown goes on.
    /// </summary>
    public const float VideoWaitLimit = 90f;

    /// <summary>The premium-currency icon of the text renderer.</summary>
    public const string PremiumIconTag = "<sprite=8>";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public TrafficRevivePopup? open;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    static TrafficRevivePopup()
    {
        ProcessState.Register(static () => processLocals.Value.open = null);
    }

    /// <summary>The popup on the screen, or none (a scripted player presses its "No thanks").</summary>
    public static TrafficRevivePopup? Open => processLocals.Value.open.IsAlive() && processLocals.Value.open!.IsOpen ? processLocals.Value.open : null;

    public TrafficExtraTimeData? trafficExtraTimeData;
    public SceneObject? premiumButton;
    public SceneObject? videoButton;
    public TextMesh? counterText;
    public RichTextLabel? premiumText;
    public bool canShow = true;
    public bool isWatchingVideo;

    /// <summary>The stage controller; the running one when none is set.</summary>
    public GameController? controller;

    // The look: the panel that slides in, the dim behind it, the countdown ring's segments, the extra-time badge.
    public Transform? panel;
    public SpriteRenderer? dim;
    public SpriteRenderer[] ringSegments = Array.Empty<SpriteRenderer>();
    public TextMesh? extraTimeText;
    public SceneObject? extraTimeBadge;
    public Camera? hudCamera;

    /// <summary>Seconds the countdown shows now (5 down to 0).</summary>
    public int Remaining { get; private set; }

    private readonly List<(Transform at, Vector2 size, Action action)> hits = new();
    private bool subscribed;
    private bool registered;
    private double videoStartedAt;
    private float sinceTick;
    private float openedFor;

    private GameController? Controller => controller.IsAlive() ? controller : GameController.instance;

    private TrafficRaceData? Stage => Controller?.TrafficRaceData ?? TrafficRaceData.current;

    /// <summary>The popup is on the screen.</summary>
    public bool IsOpen => gameObject.activeSelf;

    /// <summary>The offer can be made now: not made yet on this stage, and the stage's row gives extra time.</summary>
    public virtual bool CanShow()
    {
        trafficExtraTimeData = Stage?.trafficExtraTimeData;
        return canShow && trafficExtraTimeData is { stageAdditionalTime: > 0 };
    }

    /// <summary>Opens the offer with the options the stage's row allows; false (nothing opens) when it cannot be made.</summary>
    public virtual bool Show()
    {
        isWatchingVideo = false;
        bool can = CanShow();
        var data = trafficExtraTimeData;
        if (!can || data == null) return false;
        bool video = data.videoContinueCondition > 0 && AdManager.Instance?.IsVideoReady() == true;
        bool premium = data.premiumContinuationCost > 0;
        videoButton?.SetActive(video);
        premiumButton?.SetActive(premium);
        if (premiumText != null) SetRich(premiumText, PremiumIconTag + " " + data.premiumContinuationCost.ToString(CultureInfo.InvariantCulture) + " " + LocalizationManager.GetText("revive"));
        bool timed = Stage?.TrafficRaceMode != TrafficRaceMode.cash;
        extraTimeBadge?.SetActive(timed);
        if (extraTimeText != null && timed)
            MenuTheme.SetText(extraTimeText, string.Format(CultureInfo.InvariantCulture, LocalizationManager.GetText("traffic_revive_extra_time"),
                data.stageAdditionalTime.ToString(CultureInfo.InvariantCulture)));
        LayOutOptions(premium, video);
        gameObject.SetActive(true);
        processLocals.Value.open = this;
        if (!registered)
        {
            EscapeButtonHandler.Register(this);
            registered = true;
        }
        openedFor = 0f;
        sinceTick = 0f;
        Animate();
        StopRoutine(nameof(Counter));
        StartRoutine(Counter(), nameof(Counter));
        return true;
    }

    // A rich label in the language's font when the bold face lacks its characters, every glyph made ready.
    private static void SetRich(RichTextLabel label, string text)
    {
        var font = MenuTheme.BoldFont;
        if (!font.HasCharacters(text) && LocalizationManager.CurrentFont is { } languageFont) font = languageFont;
        label.font = font;
        MenuTheme.EnsureGlyphs(font, text);
        label.text = text;
    }

    // One option sits in the middle; two sit side by side, the premium one on the left.
    private void LayOutOptions(bool premium, bool video)
    {
        float gap = premium && video ? TrafficRevivePopupLook.OptionSpacing : 0f;
        if (premiumButton != null) premiumButton.transform.localPosition = new Vector3(-gap, TrafficRevivePopupLook.OptionsY, 0f);
        if (videoButton != null) videoButton.transform.localPosition = new Vector3(gap, TrafficRevivePopupLook.OptionsY, 0f);
    }

    /// <summary>The countdown: 5 to 0, a second each, standing still while a video plays; at 0 the offer declines.</summary>
    private IEnumerator Counter()
    {
        Remaining = CountdownSeconds;
        SetCounter();
        yield return Wait.Seconds(1f);
        while (true)
        {
            if (!isWatchingVideo)
            {
                Remaining--;
                sinceTick = 0f;
            }
            if (Remaining <= 0) break;
            SetCounter();
            yield return Wait.Seconds(1f);
        }
        Remaining = 0;
        SetCounter();
        yield return null;
        Skip();
    }

    private void SetCounter()
    {
        if (counterText == null) return;
        string text = Remaining.ToString("0", CultureInfo.InvariantCulture);
        if (counterText.text != text) MenuTheme.SetText(counterText, text);
    }

    /// <summary>"No thanks", the back key and the end of the countdown: the popup closes and the stage is over.</summary>
    public void Skip()
    {
        if (!IsOpen) return;
        Close();
        Controller?.FinishGame();
    }

    /// <summary>A scripted player's "No thanks".</summary>
    public void PressNoThanks() => Skip();

    public void EscapeButtonAction() => Skip();

    /// <summary>The gold button: pays the row's premium cost and drives on; without enough currency nothing happens.</summary>
    public void PremiumRevive()
    {
        var data = trafficExtraTimeData;
        if (!IsOpen || isWatchingVideo || data == null || data.premiumContinuationCost <= 0 || premiumButton is { activeSelf: false }) return;
        if (!PlayerData.TrySpendingCurrency(CurrencyType.Premium, data.premiumContinuationCost)) return;
        Revive();
        Analytics.ReportEvent("story_mode_revive_hard");
    }

    /// <summary>The video button: a rewarded video, when one is ready and the device is online; the countdown stands still meanwhile.</summary>
    public void VideoWatchRevive()
    {
        if (!IsOpen || isWatchingVideo || videoButton is { activeSelf: false }) return;
        var ads = AdManager.Instance;
        if (ads == null || !ads.IsVideoReady() || !Connectivity.IsInternetConnected()) return;
        isWatchingVideo = true;
        videoStartedAt = Time.realtimeSinceStartupAsDouble;
        Subscribe();
        ads.TryShowVideo();
    }

    /// <summary>The video paid out: the stage goes on.</summary>
    public void VideoWatched()
    {
        VideoClosed();
        Revive();
        Analytics.ReportEvent("story_mode_revive_ad");
    }

    /// <summary>The video closed without its reward: the countdown goes on.</summary>
    public void VideoCancelled() => VideoClosed();

    private void VideoClosed()
    {
        isWatchingVideo = false;
        Unsubscribe();
    }

    private void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        AdManager.RewardedVideoReceivedRewardEvent += VideoWatched;
        AdManager.RewardedVideoReceiveRewardFailedEvent += VideoCancelled;
    }

    private void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        AdManager.RewardedVideoReceivedRewardEvent -= VideoWatched;
        AdManager.RewardedVideoReceiveRewardFailedEvent -= VideoCancelled;
    }

    /// <summary>The continuation: once per stage; the extra seconds on a timed stage, and the vehicle back on the road.</summary>
    public void Revive()
    {
        StopRoutine(nameof(Counter));
        canShow = false;
        var stage = Controller;
        var data = trafficExtraTimeData;
        if (stage != null && Stage?.TrafficRaceMode != TrafficRaceMode.cash && data != null)
        {
            stage.gameTime += data.stageAdditionalTime;
            stage.hud?.SetTime(stage.gameTime);
        }
        Close();
        if (stage == null) return;
        stage.gameOver = false;
        stage.isPaused = false;
        stage.PlayerObj?.RestartCar();
    }

    private void Close()
    {
        StopRoutine(nameof(Counter));
        VideoClosed();
        Deregister();
        if (ReferenceEquals(processLocals.Value.open, this)) processLocals.Value.open = null;
        gameObject.SetActive(false);
    }

    private void Deregister()
    {
        if (!registered) return;
        registered = false;
        EscapeButtonHandler.Deregister(this);
    }

    // A scene unloaded in the middle of a video must not leave a late reward running on this popup.
    protected override void OnDisable()
    {
        isWatchingVideo = false;
        Unsubscribe();
    }

    protected override void OnDestroy()
    {
        Unsubscribe();
        Deregister();
        if (ReferenceEquals(processLocals.Value.open, this)) processLocals.Value.open = null;
    }

    protected override void Update()
    {
        if (isWatchingVideo && Time.realtimeSinceStartupAsDouble - videoStartedAt >= VideoWaitLimit)
        {
            EngineLog.Warning("[TrafficRevivePopup] the video reported neither its reward nor its failure within "
                              + VideoWaitLimit.ToString(CultureInfo.InvariantCulture) + " s; the countdown goes on.");
            VideoClosed();
        }
        float dt = Time.unscaledDeltaTime;
        openedFor += dt;
        if (!isWatchingVideo) sinceTick = MathF.Min(1f, sinceTick + Time.deltaTime);
        Animate();
        if (isWatchingVideo) return;
        if (Input.GetKeyDown(Key.V)) VideoWatchRevive();
        else if (Input.GetKeyDown(Key.G)) PremiumRevive();
        else Click();
    }

    /// <summary>How much of the ring is left: the seconds left less the part of this second gone, out of 5.</summary>
    public float RingFraction => Math.Clamp((Remaining - (Remaining > 0 ? sinceTick : 0f)) / CountdownSeconds, 0f, 1f);

    private void Animate()
    {
        float t = Math.Clamp(openedFor / TrafficRevivePopupLook.SlideSeconds, 0f, 1f);
        float ease = 1f - (1f - t) * (1f - t) * (1f - t);
        if (panel != null) panel.localPosition = new Vector3(0f, (1f - ease) * TrafficRevivePopupLook.SlideFrom, -1f);
        if (dim != null) dim.color = TrafficRevivePopupLook.DimColour.WithAlpha(TrafficRevivePopupLook.DimColour.a * ease);
        int lit = (int)MathF.Ceiling(RingFraction * ringSegments.Length - 0.001f);
        for (int i = 0; i < ringSegments.Length; i++)
            if (ringSegments[i] != null) ringSegments[i].color = i < lit ? TrafficRevivePopupLook.RingLit : TrafficRevivePopupLook.RingSpent;
    }

    /// <summary>Registers a button's face for the mouse.</summary>
    public void AddHit(Transform at, Vector2 size, Action action) => hits.Add((at, size, action));

    private void Click()
    {
        if (hudCamera == null || !hudCamera.IsAlive()) return;
        foreach (var touch in Input.touches)
        {
            if (touch.phase != TouchPhase.Ended) continue;
            if (HitAt(touch.position) is { } act)
            {
                act();
                return;
            }
        }
    }

    /// <summary>The action of the shown button under a screen point, or none.</summary>
    public Action? HitAt(Vector2 screen)
    {
        if (hudCamera == null) return null;
        var p = hudCamera.ScreenToWorldPoint(new Vector3(screen, 10f));
        foreach (var (at, size, action) in hits)
        {
            if (at == null || !at.gameObject.activeInHierarchy) continue;
            var c = at.position;
            if (MathF.Abs(p.X - c.X) <= size.X / 2f && MathF.Abs(p.Y - c.Y) <= size.Y / 2f) return action;
        }
        return null;
    }

    /// <summary>Builds the popup, closed, into the traffic HUD under <paramref name="root"/>.</summary>
    public static TrafficRevivePopup Build(Transform root, Camera cam, GameController? control) => TrafficRevivePopupLook.Build(root, cam, control);
}

/// <summary>The revive popup's look in the HUD's theme, at the HUD's 768 units of height.</summary>
public static class TrafficRevivePopupLook
{
    public const float SlideSeconds = 0.28f;
    public const float SlideFrom = 140f;
    public const float OptionsY = -40f;
    public const float OptionSpacing = 152f;
    public const int Segments = 40;
    public const int OptionWidth = 284, OptionHeight = 88;

    private const int OrderDim = 180, OrderPanel = 182, OrderText = 186;

    public static readonly Color DimColour = new(0.02f, 0.03f, 0.05f, 0.66f);
    public static readonly Color RingLit = (Color)MenuTheme.Confirm;
    public static readonly Color RingSpent = new(0.23f, 0.27f, 0.35f, 0.55f);

    public static TrafficRevivePopup Build(Transform root, Camera cam, GameController? control)
    {
        var g = Child(root, "RevivePopup", new Vector3(0f, 0f, -3f));
        var popup = g.gameObject.AddComponent<TrafficRevivePopup>();
        popup.controller = control;
        popup.hudCamera = cam;

        popup.dim = MenuTheme.AddSprite(g, RaceHudLook.Bar(8, 8, false), new Vector3(0f, 0f, 2f), OrderDim, "Dim");
        popup.dim.color = DimColour;
        popup.dim.transform.localScale = new Vector3(600f, 200f, 1f);

        var panel = Child(g, "Panel", new Vector3(0f, 0f, -1f));
        popup.panel = panel;
        MenuTheme.AddSprite(panel, MenuTheme.PanelSprite(660, 500, 26), Vector3.Zero, OrderPanel, "Face");
        MenuTheme.AddSprite(panel, MenuTheme.PillSprite(560, 5, MenuTheme.Confirm), new Vector3(0f, 246f, 0f), OrderPanel + 1, "Accent");
        var title = MenuTheme.AddText(panel, LocalizationManager.GetText("traffic_revive_title"), TextRole.Title, new Vector3(0f, 196f, 0f), MenuTheme.Text,
            order: OrderText, name: "Title");
        title.fontSize = 44f;
        MenuTheme.Fit(title, 600f);

        // The countdown ring: segments round the number, going out one by one as the seconds run.
        var ring = Child(panel, "Countdown", new Vector3(0f, 86f, 0f));
        MenuTheme.AddSprite(ring, MenuTheme.DiscSprite(112, MenuTheme.NightDeep), Vector3.Zero, OrderPanel + 1, "Core");
        var pip = MenuTheme.PillSprite(7, 18, new Color32(255, 255, 255, 255));
        popup.ringSegments = new SpriteRenderer[Segments];
        for (int i = 0; i < Segments; i++)
        {
            // Clockwise from the top; the last lit segment is the one just before the top.
            float deg = -360f * i / Segments;
            float rad = deg * MathF.PI / 180f;
            var seg = Child(ring, "Seg", new Vector3(-MathF.Sin(rad) * 68f, MathF.Cos(rad) * 68f, 0f));
            seg.localRotation = MathEx.Euler(0f, 0f, deg);
            popup.ringSegments[i] = MenuTheme.AddSprite(seg, pip, Vector3.Zero, OrderPanel + 2, "Pip");
            popup.ringSegments[i].color = RingLit;
        }
        popup.counterText = MenuTheme.AddText(ring, TrafficRevivePopup.CountdownSeconds.ToString(CultureInfo.InvariantCulture), TextRole.Title, new Vector3(0f, 2f, 0f),
            MenuTheme.Text, order: OrderText, name: "Counter");
        popup.counterText.fontSize = 64f;

        // The gold button: the premium icon, the cost and "Revive".
        var premium = Child(panel, "PremiumButton", new Vector3(-OptionSpacing, OptionsY, 0f));
        MenuTheme.AddSprite(premium, MenuTheme.ButtonSprite(OptionWidth, OptionHeight, ButtonStyle.Confirm), Vector3.Zero, OrderPanel + 2, "Face");
        var caption = Child(premium, "Caption", new Vector3(0f, 2f, -0.1f));
        caption.localScale = new Vector3(10f, 10f, 1f);
        var rich = caption.gameObject.AddComponent<RichTextLabel>();
        rich.font = MenuTheme.BoldFont;
        rich.fontSize = 28f;
        rich.size = new Vector2((OptionWidth - 36f) / 10f, (OptionHeight - 20f) / 10f);
        rich.pivot = new Vector2(0.5f, 0.5f);
        rich.wordWrap = false;
        rich.alignment = TextAlignment.Center;
        rich.verticalAlignment = VerticalAlignment.Middle;
        rich.color = MenuTheme.CaptionOf(ButtonStyle.Confirm);
        rich.sortingOrder = OrderText;
        rich.spriteSheet = MenuSprites.Instance.textSprites;
        popup.premiumText = MenuTheme.Fit(rich);
        KeyCap(premium, "G", new Vector3(0f, -OptionHeight / 2f - 20f, 0f));
        popup.premiumButton = premium.gameObject;
        popup.AddHit(premium, new Vector2(OptionWidth, OptionHeight), popup.PremiumRevive);

        // The video button: the play badge, "Watch video" and, on a timed stage, the extra seconds.
        var video = Child(panel, "VideoButton", new Vector3(OptionSpacing, OptionsY, 0f));
        MenuTheme.AddSprite(video, MenuTheme.ButtonSprite(OptionWidth, OptionHeight, ButtonStyle.Positive), Vector3.Zero, OrderPanel + 2, "Face");
        MenuTheme.AddSprite(video, MechanicArt.PlayBadge(44), new Vector3(-OptionWidth / 2f + 40f, 0f, -0.1f), OrderPanel + 3, "PlayBadge");
        var watch = MenuTheme.AddText(video, LocalizationManager.GetText("traffic_revive_video"), TextRole.Button, new Vector3(24f, 2f, 0f),
            MenuTheme.CaptionOf(ButtonStyle.Positive), order: OrderText, name: "Caption");
        watch.fontSize = 26f;
        MenuTheme.Fit(watch, OptionWidth - 96f);
        var badge = Child(video, "ExtraTime", new Vector3(OptionWidth / 2f - 30f, OptionHeight / 2f + 2f, -0.2f));
        MenuTheme.AddSprite(badge, MenuTheme.PillSprite(86, 34, MenuTheme.Confirm), Vector3.Zero, OrderPanel + 4, "Pill");
        popup.extraTimeText = MenuTheme.AddText(badge, "+10 s", TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.TextOnAccent, order: OrderText + 1, name: "Text");
        popup.extraTimeText.fontSize = 20f;
        MenuTheme.Fit(popup.extraTimeText, 76f);
        popup.extraTimeBadge = badge.gameObject;
        KeyCap(video, "V", new Vector3(0f, -OptionHeight / 2f - 20f, 0f));
        popup.videoButton = video.gameObject;
        popup.AddHit(video, new Vector2(OptionWidth, OptionHeight), popup.VideoWatchRevive);

        // "No thanks": the stage ends.
        var decline = Child(panel, "NoThanks", new Vector3(0f, -170f, 0f));
        MenuTheme.AddSprite(decline, MenuTheme.ButtonSprite(260, 60, ButtonStyle.Neutral), Vector3.Zero, OrderPanel + 2, "Face");
        var no = MenuTheme.AddText(decline, LocalizationManager.GetText("traffic_revive_no_thanks"), TextRole.Button, new Vector3(0f, 2f, 0f),
            MenuTheme.CaptionOf(ButtonStyle.Neutral), order: OrderText, name: "Caption");
        no.fontSize = 22f;
        MenuTheme.Fit(no, 220f);
        KeyCap(decline, "ESC", new Vector3(0f, -50f, 0f));
        popup.AddHit(decline, new Vector2(260f, 60f), popup.Skip);

        g.gameObject.SetActive(false);
        return popup;
    }

    private static void KeyCap(Transform parent, string key, Vector3 at)
    {
        var cap = Child(parent, "Key", at);
        MenuTheme.AddSprite(cap, RaceHudLook.KeyCap(Math.Max(44, 18 + key.Length * 13), 26), Vector3.Zero, OrderText, "Cap");
        var t = MenuTheme.AddText(cap, key, TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, order: OrderText + 1, name: "Key");
        t.fontSize = 14f;
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        var o = new SceneObject(name) { layer = TrafficHud.HudLayer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }
}
