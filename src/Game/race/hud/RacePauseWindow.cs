/*
 * Lets the player leave, continue or restart a paused race, and sells or grants fuel when the tank
 * cannot cover a restart. Build makes the object tree and wires each button to a public action
 * method by name; PauseWindowButton finds that method by reflection and queues it, while Update
 * calls the same kind of methods directly for keys. The actions either switch groups through
 * ShowGroup or take the one leaving action and hand over to the RaceUI. Purchases and rewarded
 * videos finish later, through static events subscribed in Start and released in OnDestroy. The
 * shared state is shownGroup, which decides what keys and back steps mean, and actionTaken, which
 * shuts the window's actions off.
 */
using System.Globalization;
using System.Numerics;
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;

namespace Tarvik.Game.Race;

/// <summary>
/// The race's pause window: resume, quit and restart, and, since a restart needs the race's fuel again, the fuel
/// offers (premium refill, tank extension, fuel for a rewarded video) with their confirmations. One of its five groups
/// shows at a time; what ends or restarts the race goes through the HUD to the race controller.
/// Keys: Enter or P resumes (Enter confirms the question on show), R restarts, Q quits; the back key steps back through the HUD.
/// Once the race has been quit, restarted or left for the shop the window takes no further key or tap.
/// </summary>
public class RacePauseWindow : Window
{
    public const string ExtendProductId = ShopData.FuelExtensionId;

    /// <summary>
    /// Receives resume, quit, restart and shop requests. The calls are null-conditional, so without
    /// it those actions reach nobody, yet a leaving action still sets actionTaken.
    /// </summary>
    public RaceUI? control;
    public SceneObject? mainGroup;
    public Transform? quitButton;
    public Transform? restartButton;
    public Transform? resumeButton;
    public SceneObject? fuelGroup;
    public SceneObject? extendButton;
    public SceneObject? freeFuelbutton;
    public SceneObject? confirmShopGroup;
    public SceneObject? confirmRestartGroup;
    public SceneObject? noVidGroup;
    public TextMesh? refillPrice;

    /// <summary>The group on show.</summary>
    public SceneObject? shownGroup;

    /// <summary>
    /// Goes from true to false once and is not set back here. It also gates the R key, because
    /// hiding the button does not stop the keyboard.
    /// </summary>
    public bool restartEnabled = true;

    /// <summary>
    /// Set once the race has been quit, restarted or left for the shop from the window: from then on the window acts
    /// on no key or tap (the race is already on its way out).
    /// </summary>
    public bool actionTaken;

    /// <summary>
    /// Remembers that the shift in Refresh is done. Refresh runs on every enable, and each further
    /// run would shrink the offsets again.
    /// </summary>
    private bool movedForExtension;
    private bool subscribed;

    public static string GetTag() => "[RacePauseWindow] ";

    /// <summary>
    /// The flag keeps one subscription per event; a second one would run the handlers twice and add
    /// the video's fuel twice.
    /// </summary>
    protected override void Start()
    {
        if (subscribed) return;
        subscribed = true;
        PlayerData.FuelTankExtendedEvent += FuelTankExtended;
        AdManager.RewardedVideoReceivedRewardEvent += VidAdFinished;
    }

    /// <summary>
    /// The events are static and would otherwise keep a reference to this window and go on calling
    /// it after its destruction.
    /// </summary>
    protected override void OnDestroy()
    {
        if (!subscribed) return;
        PlayerData.FuelTankExtendedEvent -= FuelTankExtended;
        AdManager.RewardedVideoReceivedRewardEvent -= VidAdFinished;
        subscribed = false;
    }

    /// <summary>
    /// Picks up a tank extension that was gained while the window was hidden.
    /// </summary>
    protected override void OnEnable() => Refresh();

    /// <summary>Opens the window on its main group.</summary>
    public override void Show()
    {
        SetActive(true);
        ShowGroup(mainGroup);
    }

    /// <summary>
    /// Works one way: false removes the restart button, true changes nothing and does not bring a
    /// removed button back.
    /// </summary>
    public void SetRestartEnabled(bool enabled)
    {
        if (!enabled) DisableRestartButton();
    }

    /// <summary>Shows exactly one group.</summary>
    public void ShowGroup(SceneObject? group)
    {
        // A key that opened the window or switched its group is not seen again by the group that follows.
        RaceUI.ScreenChanged();
        // Compares by reference and skips groups that were not set. Passing null hides all five
        // and leaves shownGroup null, which makes Update ignore keys.
        foreach (var g in new[] { mainGroup, fuelGroup, confirmShopGroup, confirmRestartGroup, noVidGroup })
            g?.SetActive(ReferenceEquals(g, group));
        shownGroup = group;
    }

    /// <summary>One step back; true when the window has closed.</summary>
    public virtual bool TryClose()
    {
        // A restart question returns to the main group even when it was reached by way of the fuel
        // offers.
        if (shownGroup != null && ReferenceEquals(shownGroup, confirmRestartGroup))
        {
            ShowGroup(mainGroup);
            return false;
        }
        // The shop question came from a refill that could not be paid, so one step back is the
        // fuel offers.
        if (shownGroup != null && ReferenceEquals(shownGroup, confirmShopGroup))
        {
            ShowGroup(fuelGroup);
            return false;
        }
        if (shownGroup != null && ReferenceEquals(shownGroup, fuelGroup))
        {
            ShowGroup(mainGroup);
            return false;
        }
        // From the main group, back hides the whole window. ShowGroup is not involved on this
        // path, so the screen change has to be reported separately. shownGroup keeps its value
        // until Show sets it again.
        SetActive(false);
        RaceUI.ScreenChanged();
        return true;
    }

    public void DisableRestartButton()
    {
        // A second pass would pull the two remaining buttons closer again, so the method leaves
        // once restart is off.
        if (!restartEnabled) return;
        restartEnabled = false;
        restartButton?.gameObject.SetActive(false);
        // With the middle button gone the outer two close the gap: built at x -250 and 250, they
        // move to about -166.7 and 166.7.
        TwoThirds(quitButton);
        TwoThirds(resumeButton);
    }

    /// <summary>
    /// Scales only the local x towards the parent's centre: 280 becomes about 186.7, and 0 stays 0.
    /// Calls accumulate, so callers guard against repeats.
    /// </summary>
    private static void TwoThirds(Transform? t)
    {
        if (t == null) return;
        var p = t.localPosition;
        t.localPosition = new Vector3(p.X * 2f / 3f, p.Y, p.Z);
    }

    /// <summary>With the tank extended the extension offer goes and the other offers close up (once).</summary>
    public void Refresh()
    {
        // Without the extension nothing changes. With it, hiding the offer is repeated on every
        // call, while the shift below is limited to one run by the flag.
        if (!PlayerData.FuelTankExtension) return;
        extendButton?.SetActive(false);
        if (movedForExtension) return;
        movedForExtension = true;
        TwoThirds(freeFuelbutton?.transform);
        TwoThirds(fuelGroup?.transform);
    }

    /// <summary>
    /// Falls back to a default MechanicData when no game data is loaded, so prices and fuel amounts
    /// can be read without a null check.
    /// </summary>
    private static MechanicData Mechanic => GameData.instance?.mechanic ?? new MechanicData();

    /// <summary>
    /// The running race's own fuel cost, or 1 when there is no current race.
    /// </summary>
    private static int RaceFuelCost => Sim.Race.current?.raceData.fuelCost ?? 1;

    // ------------------------------------------------------------------ actions

    public void ResumeAction()
    {
        // Does not mark the leaving action as taken, so the same window still works at the next
        // pause.
        if (!actionTaken) control?.ResumeAction();
    }

    public void QuitAction()
    {
        if (!TakeAction()) return;
        control?.QuitAction();
    }

    /// <summary>Marks the window's one leaving action as taken; false when one was taken already.</summary>
    private bool TakeAction()
    {
        // Testing and setting in one place means a double tap, or a key and a tap close together,
        // reaches the race controller once. Nothing in this class clears the flag.
        if (actionTaken) return false;
        actionTaken = true;
        RaceUI.ScreenChanged();
        return true;
    }

    /// <summary>
    /// Decides between asking and offering: with a cost of 1, a fuel level of 1 leads to the
    /// restart question and 0 to the fuel offers. No fuel is spent here.
    /// </summary>
    public void RestartAction()
    {
        if (actionTaken) return;
        int cost = RaceFuelCost;
        if (PlayerData.Fuel >= cost)
        {
            ShowGroup(confirmRestartGroup);
            return;
        }
        // Build captions this button without a price, so the current refill cost is filled in
        // before the group appears.
        if (refillPrice != null)
            MenuTheme.SetText(refillPrice, LocalizationManager.GetText("not_enought_fuel_btn3", Mechanic.fullRefillCost.ToString(CultureInfo.InvariantCulture)));
        ShowGroup(fuelGroup);
        // The free offer needs both a ready video and a race cost of exactly 1; a race costing 2
        // hides it even when a video is ready. It is evaluated each time the offers open from
        // here.
        freeFuelbutton?.SetActive(AdManager.Instance is { } ads && ads.IsVideoReady() && cost == 1);
    }

    public void ConfirmRestartAction()
    {
        // Taken before the HUD is called, so a second confirm cannot start another restart. Fuel
        // is neither checked nor charged at this step.
        if (!TakeAction()) return;
        control?.Restart();
    }

    public void CancelRestartAction()
    {
        if (!actionTaken) ShowGroup(mainGroup);
    }

    public void RefillAction()
    {
        if (actionTaken) return;
        // The spending attempt is also the check: the tank is refilled only if it succeeds, and a
        // failure leads to the shop question instead.
        if (PlayerData.TrySpendingCurrency(CurrencyType.Premium, Mechanic.fullRefillCost))
        {
            PlayerData.RefillFuel();
            ShowGroup(confirmRestartGroup);
        }
        else ShowGroup(confirmShopGroup);
    }

    public void ConfirmShopAction()
    {
        if (!TakeAction()) return;
        control?.QuitToShop();
    }

    public void CancelShopAction()
    {
        if (!actionTaken) ShowGroup(fuelGroup);
    }

    public void ExtendAction()
    {
        // Only starts the purchase. The window moves on when FuelTankExtendedEvent arrives, so
        // nothing may be assumed bought after this line.
        if (!actionTaken) StoreManager.Instance?.PurchaseItem(ExtendProductId);
    }

    public void FreeFuelAction()
    {
        if (actionTaken) return;
        // Asks for readiness again, since it may have changed after the button was shown. The
        // reward comes back through VidAdFinished, not from this call.
        if (AdManager.Instance is { } ads && ads.IsVideoReady()) ads.TryShowVideo();
        else ShowGroup(noVidGroup);
    }

    public void CloseNoVideo()
    {
        if (!actionTaken) ShowGroup(fuelGroup);
    }

    /// <summary>
    /// A void wrapper that drops TryClose's result. On the fuel group's back button it leads to the
    /// main group.
    /// </summary>
    public void CloseAction()
    {
        if (!actionTaken) TryClose();
    }

    private void VidAdFinished()
    {
        if (actionTaken) return;
        PlayerData.AddFuel(Mechanic.fuelPerVidAd);
        // Goes through the fuel check again with the added amount: enough brings the restart
        // question, too little brings the offers back.
        RestartAction();
    }

    private void FuelTankExtended()
    {
        // The layout is updated even after a leaving action, but the group is then left alone.
        Refresh();
        if (actionTaken) return;
        ShowGroup(confirmRestartGroup);
    }

    // ------------------------------------------------------------------ keys

    protected override void Update()
    {
        // No keys are handled before a group has been shown or after the race has been left.
        if (shownGroup == null || actionTaken) return;
        bool enter = Input.GetKeyDown(Key.Enter);
        if (ReferenceEquals(shownGroup, mainGroup))
        {
            // P opened the window and P closes it again, as Enter does.
            if (enter || Input.GetKeyDown(Key.P)) ResumeAction();
            else if (Input.GetKeyDown(Key.R) && restartEnabled) RestartAction();
            else if (Input.GetKeyDown(Key.Q)) QuitAction();
        }
        else if (enter)
        {
            // Enter gives the affirmative answer of the group on show. The fuel group is left out,
            // so Enter there buys nothing.
            if (ReferenceEquals(shownGroup, confirmRestartGroup)) ConfirmRestartAction();
            else if (ReferenceEquals(shownGroup, confirmShopGroup)) ConfirmShopAction();
            else if (ReferenceEquals(shownGroup, noVidGroup)) CloseNoVideo();
        }
    }

    // ------------------------------------------------------------------ the window in the HUD's look

    private const int Order = 300;

    /// <summary>Builds the window under the HUD's root, hidden, wired to <paramref name="ui"/>.</summary>
    public static RacePauseWindow Build(Transform hudRoot, RaceUI ui)
    {
        // Sorting counts from Order, 300: dim 298, shadow 299, panel 300, accent 301, texts 302,
        // button face 310, caption 311, key cap 312, its letter 313 and icons 314. New parts must
        // fit into this sequence.
        var root = Child(hudRoot, "PauseWindow", new Vector3(0f, 0f, -4f));
        var dim = MenuTheme.AddSprite(root, RaceHudLook.Bar(8, 8, false), new Vector3(0f, 0f, 2f), Order - 2, "Dim");
        dim.color = new Color(0.02f, 0.03f, 0.05f, 0.72f);
        dim.transform.localScale = new Vector3(600f, 200f, 1f);
        // The collider shares the dim's object and its 600 by 200 scale, so a size of 8 by 8
        // matches the stretched picture. It lies at z 2, behind the buttons.
        var block = dim.gameObject.AddComponent<BoxCollider>();
        block.size = new Vector3(8f, 8f, 1f);
        var w = root.gameObject.AddComponent<RacePauseWindow>();
        w.control = ui;

        // The main group: the title, the three buttons with their keys.
        var main = Group(root, "Main", "race_paused", null, 780, 330);
        // The handlers are passed as names and must stay public instance methods without
        // parameters, or the button's lookup fails at run time. nameof makes a rename show up when
        // compiling.
        w.quitButton = Button(main, w, "pause_quit", nameof(QuitAction), ButtonStyle.Decline, new Vector3(-250f, -50f, 0f), "Q");
        w.restartButton = Button(main, w, "pause_restart", nameof(RestartAction), ButtonStyle.Neutral, new Vector3(0f, -50f, 0f), "R");
        w.resumeButton = Button(main, w, "pause_resume", nameof(ResumeAction), ButtonStyle.Confirm, new Vector3(250f, -50f, 0f), "ENTER");
        Caption(main, "pause_hint", new Vector3(0f, -150f, 0f));
        w.mainGroup = main.gameObject;

        // The fuel offers.
        var fuel = Group(root, "Fuel", "pause_fuel_title", "pause_fuel_body", 900, 420);
        var refill = Button(fuel, w, "not_enought_fuel_btn3", nameof(RefillAction), ButtonStyle.Confirm, new Vector3(-280f, -40f, 0f), null, 250);
        // Relies on the child name "Caption" given in Button. If that name changes, refillPrice
        // becomes null and RestartAction silently skips the price.
        w.refillPrice = refill.Find("Caption")?.GetComponent<TextMesh>();
        MenuTheme.AddSprite(refill, MenuSprites.GemSprite(30), new Vector3(0f, 56f, -0.2f), Order + 14, "Gem");
        w.extendButton = Button(fuel, w, "pause_extend", nameof(ExtendAction), ButtonStyle.Positive, new Vector3(0f, -40f, 0f), null, 250).gameObject;
        MenuTheme.AddSprite(w.extendButton.transform, MenuSprites.FuelSprite(30), new Vector3(0f, 56f, -0.2f), Order + 14, "Fuel");
        w.freeFuelbutton = Button(fuel, w, "pause_free_fuel", nameof(FreeFuelAction), ButtonStyle.Neutral, new Vector3(280f, -40f, 0f), null, 250).gameObject;
        // ESC is only printed on the cap here; Update does not read that key, and the back step
        // arrives through TryClose.
        Button(fuel, w, "pause_back", nameof(CloseAction), ButtonStyle.Neutral, new Vector3(0f, -150f, 0f), "ESC", 220);
        w.fuelGroup = fuel.gameObject;

        w.confirmShopGroup = Question(root, w, "pause_shop_title", "pause_shop_body", nameof(ConfirmShopAction), nameof(CancelShopAction));
        w.confirmRestartGroup = Question(root, w, "pause_restart_title", "pause_restart_body", nameof(ConfirmRestartAction), nameof(CancelRestartAction));

        var noVid = Group(root, "NoVideo", "pause_no_video_title", "pause_no_video_body", 700, 320);
        Button(noVid, w, "pause_ok", nameof(CloseNoVideo), ButtonStyle.Confirm, new Vector3(0f, -90f, 0f), "ENTER");
        w.noVidGroup = noVid.gameObject;

        // Leaves a single group active before the root is hidden, so the window has a valid
        // shownGroup from the start.
        w.ShowGroup(w.mainGroup);
        root.gameObject.SetActive(false);
        return w;
    }

    private static Transform Child(Transform parent, string name, Vector3 at)
    {
        // Takes over the parent's layer, so the window's parts stay on the layer of the HUD root.
        // The position is set after parenting and counts in the parent's space.
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = at;
        return o.transform;
    }

    private static Transform Group(Transform root, string name, string titleId, string? bodyId, int width, int height)
    {
        var g = Child(root, name, Vector3.Zero);
        // Heights are measured from the centre: a 420 high panel has its top at 210, its title at
        // 148 and its body text at 80.
        float top = height / 2f;
        MenuTheme.AddSprite(g, RaceHudLook.GlassPanel(width + 24, height + 24, 30), new Vector3(0f, -8f, 1f), Order - 1, "Shadow").color = new Color(0f, 0f, 0f, 0.5f);
        MenuTheme.AddSprite(g, MenuTheme.PanelSprite(width, height, 26), new Vector3(0f, 0f, 0.5f), Order, "Panel");
        MenuTheme.AddSprite(g, MenuTheme.PillSprite(width - 80, 5, MenuTheme.Confirm), new Vector3(0f, top - 6f, 0f), Order + 1, "Accent");
        MenuTheme.AddText(g, LocalizationManager.GetText(titleId), TextRole.Title, new Vector3(0f, top - 62f, 0f), MenuTheme.Text, order: Order + 2, name: "Title")
            .fontSize = 60f;
        if (bodyId != null)
        {
            var body = Child(g, "Body", new Vector3(0f, top - 130f, 0f));
            // The label is scaled by 10, so its size is given in tenths: a 900 wide panel gives 82
            // units, drawn 820 wide, which leaves 40 on each side.
            body.localScale = new Vector3(10f, 10f, 1f);
            var l = body.gameObject.AddComponent<RichTextLabel>();
            l.font = MenuTheme.RegularFont;
            l.fontSize = 24f;
            l.size = new Vector2((width - 80) / 10f, 7f);
            l.pivot = new Vector2(0.5f, 0.5f);
            l.wordWrap = true;
            l.alignment = TextAlignment.Center;
            l.verticalAlignment = VerticalAlignment.Middle;
            l.color = (Color)MenuTheme.TextMuted;
            l.text = LocalizationManager.GetText(bodyId);
            l.sortingOrder = Order + 2;
            // Comes after font, size, wrapping and text are set, so the fitting sees the final
            // values.
            MenuTheme.Fit(l);
        }
        return g;
    }

    /// <summary>
    /// Both questions put no on the left and yes on the right. The caps agree with the key
    /// handling: Enter runs the yes method, and TryClose steps back to the same group as the no
    /// method.
    /// </summary>
    private static SceneObject Question(Transform root, RacePauseWindow w, string titleId, string bodyId, string yes, string no)
    {
        var g = Group(root, titleId, titleId, bodyId, 760, 340);
        Button(g, w, "pause_no", no, ButtonStyle.Neutral, new Vector3(-170f, -100f, 0f), "ESC", 260);
        Button(g, w, "pause_yes", yes, ButtonStyle.Confirm, new Vector3(170f, -100f, 0f), "ENTER", 260);
        return g.gameObject;
    }

    private static void Caption(Transform parent, string id, Vector3 at)
        => MenuTheme.AddText(parent, LocalizationManager.GetText(id), TextRole.Small, at, MenuTheme.TextMuted, order: Order + 2, name: "Hint").fontSize = 18f;

    private static Transform Button(Transform parent, RacePauseWindow w, string textId, string method, ButtonStyle style, Vector3 at, string? key, int width = 220)
    {
        const int height = 76;
        // Moves the button one unit forward in z, ahead of the panel and the dim's collider.
        var t = Child(parent, "Button", at + new Vector3(0f, 0f, -1f));
        var face = MenuTheme.AddSprite(t, MenuTheme.ButtonSprite(width, height, style), Vector3.Zero, Order + 10, "Face");
        var caption = MenuTheme.AddText(t, LocalizationManager.GetText(textId), TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.CaptionOf(style),
            order: Order + 11, name: "Caption");
        caption.fontSize = 26f;
        MenuFactory.FitCaption(caption, width - 30f);
        if (key != null)
        {
            // The cap grows with its label but not below 30: "Q" gives 23 and so 30, "ESC" gives
            // 45, "ENTER" gives 67.
            int kw = Math.Max(30, 12 + key.Length * 11);
            var cap = Child(t, "Key", new Vector3(0f, -height / 2f - 20f, 0f));
            MenuTheme.AddSprite(cap, RaceHudLook.KeyCap(kw, 26), Vector3.Zero, Order + 12, "Cap");
            MenuTheme.AddText(cap, key, TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.Text, order: Order + 13).fontSize = 15f;
        }
        var box = t.gameObject.AddComponent<BoxCollider>();
        box.size = new Vector3(width, height, 2f);
        var b = t.gameObject.AddComponent<PauseWindowButton>();
        b.control = w;
        b.methodToCall = method;
        var f = t.gameObject.AddComponent<RaceButtonFace>();
        f.face = face;
        // The face asks the button for its state through this delegate, so the two need no further
        // synchronising.
        f.isPressed = () => b.isPressed;
        return t;
    }
}

/// <summary>
/// A button of the pause window. The race's clock stands still behind the window, and the buttons' usual 0-s delayed
/// call waits for the clock, so these call their method through the main-thread queue instead, early in the next frame.
/// </summary>
public sealed class PauseWindowButton : RaceUIButton
{
    public override void OnTouchDown(Vector2 position)
    {
        if (!pressable) return;
        // Scales from initialSize, not from the current scale, so repeated presses do not shrink
        // the button step by step.
        transform.localScale = initialSize * 0.9f;
        isPressed = true;
        // Copies the target and name, so the queued call uses what was set at the moment of the
        // press.
        var target = control;
        string method = methodToCall;
        if (!target.IsAlive() || string.IsNullOrEmpty(method)) return;
        // Empty parameter types select the overload without arguments; a private or static method
        // is not found and ends in the warning below.
        var m = target!.GetType().GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, null, Type.EmptyTypes, null);
        if (m == null)
        {
            EngineLog.Warning("[PauseWindowButton] '" + target.name + "' has no method '" + method + "' without arguments.");
            return;
        }
        MainThread.Post(() =>
        {
            // The target may be destroyed between the press and the queued call, so it is checked
            // again here.
            if (target.IsAlive()) m.Invoke(target, null);
        });
    }
}
