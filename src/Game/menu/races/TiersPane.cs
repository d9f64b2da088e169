using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Game.Race;
using static Tarvik.Game.Menu.RaceSelectKit;

namespace Tarvik.Game.Menu;

/// <summary>
/// The league strip: one card per catalogue tier on a horizontal roller, the tiers above the unlocked one grey behind
/// their padlock, the selected league's race progress, and the way into its races. A still tap on the selected card (or
/// Enter, or the play button) opens it; a drag only selects; Left and Right walk the cards and the strip follows.
/// </summary>
public class TiersPane : Pane
{
    public const float CardWidth = 240f;
    public const float CardHeight = 330f;
    public const float InfoHideSeconds = 15f;

    /// <summary>Sizes of the tier badge on a card and in the header.</summary>
    public const int CardBadgeSize = 104, HeaderBadgeSize = 110;

    /// <summary>The card remembered across shows of the pane (and across panes of one process while it lives).</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public TierPage? lastSelected;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static TierPage? lastSelected { get => Local.lastSelected; set => Local.lastSelected = value; }

    static TiersPane()
    {
        ProcessState.Register(static () => lastSelected = null);
    }

    public TextMesh? completeRaces;
    public HorizontalRoller? roller;
    public SceneObject? popupInfo;
    public SceneObject? bottomOffer;
    public Transform? leftTierBorder;
    public Transform? rightTierBorder;

    public TierPage[] tierPages = Array.Empty<TierPage>();
    public TierPage? currentTierPage;
    public float designLimit = 4f / 3f;

    private bool built;

    public override void Init()
    {
        if (built) return;
        base.Init();
        built = true;
        BuildFrame();
        var tiers = RaceManager.HasInstance ? RaceManager.Instance.GetTierDatas() : Array.Empty<RaceTier>();
        tierPages = new TierPage[tiers.Length];
        for (int i = 0; i < tiers.Length; i++)
        {
            var page = TierPage.Build(roller!.transform, CardPosition(i), tiers[i].Tier);
            tierPages[i] = page;
            page.Init(tiers[i], this, roller);
        }
        FitStrip();
        if (lastSelected.IsAlive() && Array.IndexOf(tierPages, lastSelected) >= 0) SwitchPage(lastSelected!);
        if (!currentTierPage.IsAlive() && tierPages.Length > 0)
        {
            // The tier of the unlocked one, or the last card there is when the catalogue holds fewer tiers.
            int clamped = RaceManager.HasInstance ? RaceManager.Instance.ClampedUnlockedTier : 1;
            SwitchPage(tierPages[Math.Clamp(clamped - 1, 0, tierPages.Length - 1)]);
        }
    }

    private float fittedHalfWidth;
    private BoxCollider? dragArea;

    // Where the card of the league at <paramref name="index"/> stands on the strip for the current view.
    private Vector3 CardPosition(int index) => new(-StripInset(HalfWidth) + Device.UIRange * 260f / designLimit * index, 22f, -1f);

    // How far the strip's ends stand from its middle in a view of half width <paramref name="half"/>.
    private static float StripInset(float half) => half - CardWidth / 2f - 80f;

    // The strip follows the screen's width: its ends, its drag area, the cards' spacing and the roller's bounds.
    private void FitStrip()
    {
        float half = HalfWidth;
        fittedHalfWidth = half;
        float inset = StripInset(half);
        if (leftTierBorder != null) leftTierBorder.localPosition = new Vector3(-inset, 22f, 0f);
        if (rightTierBorder != null) rightTierBorder.localPosition = new Vector3(inset, 22f, 0f);
        if (dragArea.IsAlive()) dragArea!.size = new Vector3(half * 2f, CardHeight + 60f, 1f);
        for (int i = 0; i < tierPages.Length; i++)
            if (tierPages[i].IsAlive()) tierPages[i].transform.localPosition = CardPosition(i);
        if (tierPages.Length > 0 && roller.IsAlive())
        {
            roller!.start = MathF.Min(0f, inset - tierPages[^1].transform.localPosition.X);
            // A roller that has woken keeps inside its new bounds; one built while its pane is away wakes where it is.
            if (roller.initialized && roller.currentCoord < roller.start)
            {
                roller.currentCoord = roller.start;
                roller.ApplyMove();
            }
        }
    }

    /// <summary>A change of the window's proportion lays the strip out again where it is.</summary>
    protected override void LateUpdate()
    {
        if (!built) return;
        Device.RefreshIfResized();
        if (HalfWidth != fittedHalfWidth) FitStrip();
    }

    public override void WillShow()
    {
        base.WillShow();
        foreach (var p in tierPages)
            if (p.IsAlive()) p.Refresh();
        if (currentTierPage.IsAlive()) SwitchPage(currentTierPage!);
    }

    // Leaving the pane takes the info bubble with it (its timer does not run while the pane is away).
    public override void WillHide()
    {
        InfoButtonHide();
        base.WillHide();
    }

    public override void Show()
    {
        base.Show();
        if (bottomOffer.IsAlive()) bottomOffer!.SetActive(TutorialManager.TutorialStep > TutorialStep.BossRace);
        if (currentTierPage.IsAlive())
        {
            CentreOn(currentTierPage!, glide: false);
            MenuFocusHelper.FocusOn(currentTierPage);
        }
    }

    /// <summary>A tap on a card: another card (or <paramref name="selectOnly"/>) is selected; the selected one opens.</summary>
    public void Select(TierPage page, bool selectOnly)
    {
        if (page != currentTierPage || selectOnly) SwitchPage(page);
        else PlayAction();
    }

    public void SwitchPage(TierPage page)
    {
        if (completeRaces.IsAlive()) MenuTheme.SetText(completeRaces!, T("completed_races") + " " + GetTierProgress(page.raceTier));
        if (currentTierPage.IsAlive()) currentTierPage!.Deselected();
        lastSelected = currentTierPage = page;
        page.Selected();
    }

    /// <summary>The card of the unlocked tier announces itself: it is selected when no card is remembered.</summary>
    public void LastUnlockedTierPage(TierPage page)
    {
        if (!lastSelected.IsAlive()) Select(page, true);
    }

    /// <summary>"won/total" of a tier: story stages, boss and ladder races against their totals (the story figures are global).</summary>
    public static string GetTierProgress(RaceTier? tier)
    {
        if (tier == null) return "0/0";
        int stages = GameData.instance?.stageTrafficRaceDatas?.Length ?? 0;
        int won = PlayerData.StoryProgress + tier.bossRaceGroup.CurrentTotalStep + tier.influenceRaceGroup.CurrentStep;
        int total = tier.bossRaceGroup.MaxStep + tier.influenceRaceGroup.MaxStep + stages;
        return I(won) + "/" + I(total);
    }

    public void PlayAction()
    {
        InfoButtonHide();
        if (!currentTierPage.IsAlive() || currentTierPage!.locked || currentTierPage.raceTier == null) return;
        Sim.Race.lastTier = currentTierPage.raceTier.Tier;
        var menu = MenuControl.instance;
        if (menu == null) return;
        if (menu.racesPane.IsAlive()) menu.racesPane!.Init(currentTierPage.raceTier);
        menu.ShowPane(PaneType.Races, true);
    }

    /// <summary>The offer button: a starter pack is chosen (a new one waits when it differs) and the window opens on the current one.</summary>
    public void OfferAction()
    {
        PromotionManager.GetNewStarterPack(true, false);
        MenuControl.instance?.ShowStarterPackForCurrent();
    }

    public void InfoButtonShow()
    {
        if (popupInfo.IsAlive() && popupInfo!.activeSelf)
        {
            InfoButtonHide();
            return;
        }
        CancelInvoke(nameof(InfoButtonHide));
        popupInfo?.SetActive(true);
        Invoke(InfoButtonHide, InfoHideSeconds, nameof(InfoButtonHide));
    }

    public void InfoButtonHide()
    {
        CancelInvoke(nameof(InfoButtonHide));
        if (popupInfo.IsAlive()) popupInfo!.SetActive(false);
    }

    /// <summary>Glides (or jumps) the strip so that a card stands as near the middle as the strip's ends allow.</summary>
    public void CentreOn(TierPage page, bool glide)
    {
        if (!roller.IsAlive()) return;
        float goal = Math.Clamp(-page.transform.localPosition.X, roller!.start, roller.end);
        if (!glide)
        {
            roller.currentCoord = goal;
            roller.speed = 0f;
            roller.ApplyMove();
            return;
        }
        roller.enabled = true;
        roller.speed = (goal - roller.currentCoord) / 10f;
    }

    /// <summary>Left or Right from a card: the neighbour in that direction, selected when it is open; the strip follows.</summary>
    public TierPage? Step(TierPage from, int direction)
    {
        int i = Array.IndexOf(tierPages, from);
        if (i < 0) return null;
        int n = Math.Clamp(i + Math.Sign(direction), 0, tierPages.Length - 1);
        var next = tierPages[n];
        if (!next.locked) Select(next, true);
        CentreOn(next, glide: true);
        return next;
    }

    // ------------------------------------------------------------------ building

    private void BuildFrame()
    {
        var root = transform;
        float half = HalfWidth;
        MenuFactory.Backdrop(root);
        MenuTheme.AddText(root, T("tiers_title"), TextRole.Heading, new Vector3(0f, 262f, 0f), MenuTheme.Text, order: 30, name: "Title");

        var strip = Child(root, "Strip", Vector3.Zero);
        var rollerObj = Child(strip, "Roller", Vector3.Zero);
        roller = rollerObj.gameObject.AddComponent<HorizontalRoller>();
        roller.speedFactor = 1f;
        roller.camScale = 768f * 1.2f;
        roller.wheelStep = 14f;
        // The strip's ends follow the view's edges at every proportion, with room outside the end cards for their
        // markers: on a wide screen more cards show and the markers stay at the edges, never between cards.
        float inset = StripInset(half);
        leftTierBorder = Child(strip, "LeftTierBorder", new Vector3(-inset, 22f, 0f));
        rightTierBorder = Child(strip, "RightTierBorder", new Vector3(inset, 22f, 0f));
        EndMarker(leftTierBorder, -1);
        EndMarker(rightTierBorder, 1);
        // Dragging the space between the cards moves the strip too.
        var area = Child(strip, "DragArea", new Vector3(0f, 22f, 2f));
        dragArea = area.gameObject.AddComponent<BoxCollider>();
        dragArea.size = new Vector3(half * 2f, CardHeight + 60f, 1f);
        area.gameObject.AddComponent<MenuRollerControl>().roller = roller;

        // The progress of the selected league under the strip.
        var well = MenuTheme.AddSprite(root, MenuTheme.PillSprite(520, 54, MenuTheme.Neutral), new Vector3(0f, -200f, 0.5f), 20, "ProgressWell");
        _ = well;
        completeRaces = MenuTheme.AddText(root, "", TextRole.Body, new Vector3(0f, -199f, 0f), MenuTheme.Text, order: 22, name: "CompleteRaces");

        // The info button and its bubble.
        var info = MenuFactory.Button<MenuButton>(root, "i", ButtonStyle.Neutral, 56, 56, new Vector3(MathF.Min(half, 640f) - 80f, 262f, 0f), this, nameof(InfoButtonShow), 30, "InfoButton");
        _ = info;
        var bubble = MenuFactory.Panel(root, 420, 150, new Vector3(MathF.Min(half, 640f) - 290f, 150f, -3f), null, 300, "InfoBubble");
        var rich = Child(bubble, "Text", new Vector3(0f, 0f, -0.5f));
        rich.localScale = new Vector3(10f, 10f, 1f);
        var label = rich.gameObject.AddComponent<RichTextLabel>();
        label.size = new Vector2(38f, 12f);
        label.alignment = TextAlignment.Center;
        label.verticalAlignment = VerticalAlignment.Middle;
        label.font = MenuTheme.RegularFont;
        label.fontSize = 22f;
        label.color = MenuTheme.Text;
        label.sortingOrder = 305;
        label.text = T("tiers_info");
        MenuTheme.Fit(label);
        popupInfo = bubble.gameObject;
        popupInfo.SetActive(false);

        // The offer button and the play button along the bottom.
        var offer = MenuFactory.Button<MenuButton>(root, T("tiers_offer"), ButtonStyle.Positive, 240, 64, new Vector3(-MathF.Min(half, 640f) + 170f, -290f, 0f), this, nameof(OfferAction), 30, "BottomOffer");
        bottomOffer = offer.gameObject;
        MenuFactory.Button<MenuButton>(root, T("tiers_open"), ButtonStyle.Confirm, 240, 72, new Vector3(MathF.Min(half, 640f) - 170f, -290f, 0f), this, nameof(PlayAction), 30, "PlayButton");
    }

    // An end marker of the strip: a faint chevron pointing out.
    private static void EndMarker(Transform at, int side)
    {
        var o = Child(at, "Marker", new Vector3(side * (CardWidth / 2f + 34f), 0f, 1f));
        for (int k = 0; k < 2; k++)
        {
            var s = MenuTheme.AddSprite(o, MenuTheme.PillSprite(10, 60, MenuTheme.PanelEdge), new Vector3(side * k * 14f, 14f, 0f), 5, "Up" + k);
            s.transform.localEulerAngles = new Vector3(0f, 0f, side * 30f);
            s.color = Color.white.WithAlpha(0.6f - k * 0.25f);
            var d = MenuTheme.AddSprite(o, MenuTheme.PillSprite(10, 60, MenuTheme.PanelEdge), new Vector3(side * k * 14f, -14f, 0f), 5, "Down" + k);
            d.transform.localEulerAngles = new Vector3(0f, 0f, -side * 30f);
            d.color = Color.white.WithAlpha(0.6f - k * 0.25f);
        }
    }
}

/// <summary>
/// One league's card on the strip: its emblem and colour, name, owned/buyable vehicles and bosses beaten, a padlock while
/// locked. It drives the strip: touches press, drag and release the roller.
/// </summary>
public class TierPage : Touchable, IFocusKeyTarget
{
    public TextMesh? motorsAmount;
    public TextMesh? tierLabel;
    public TextMesh? bossDefeated;
    public SceneObject? lockObject;
    public SceneObject? unlockObject;
    public SceneObject? selectedFrame;
    public SpriteRenderer? tierIcon;
    public SpriteRenderer[] coloredSprites = Array.Empty<SpriteRenderer>();

    public RaceTier? raceTier;
    public TiersPane? tiersPane;
    public Roller? roller;
    public bool locked;
    public Vector2 positionTouched;

    public override Roller? ScrolledBy => roller.IsAlive() ? roller : base.ScrolledBy;

    public void Init(RaceTier tier, TiersPane pane, Roller? strip)
    {
        raceTier = tier;
        tiersPane = pane;
        roller = strip;
        if (motorsAmount.IsAlive())
        {
            int owned = CarManager.HasInstance() ? CarManager.Instance.GetPlayerCarCountForTier(tier.Tier) : 0;
            int buyable = CarManager.HasInstance() ? CarManager.GetCarCountForTier(tier.Tier, false) : 0;
            MenuTheme.SetText(motorsAmount!, I(owned) + "/" + I(buyable));
        }
        SetTierLabel(tier.Tier);
        SetTierSprite(tier.Tier);
        Refresh();
        if (RaceManager.HasInstance && tier.Tier == RaceManager.Instance.UnlockedTier) pane.LastUnlockedTierPage(this);
    }

    public void Refresh()
    {
        if (raceTier == null) return;
        if (bossDefeated.IsAlive())
            MenuTheme.SetText(bossDefeated!, I(raceTier.bossRaceGroup.CurrentTotalStep) + "/" + I(raceTier.bossRaceGroup.MaxStep));
        int unlocked = RaceManager.HasInstance ? RaceManager.Instance.UnlockedTier : 1;
        if (unlocked < raceTier.Tier) Lock();
        else Unlock();
    }

    public void Lock()
    {
        locked = true;
        lockObject?.SetActive(true);
        unlockObject?.SetActive(false);
        SetGrey(coloredSprites, true);
    }

    public void Unlock()
    {
        locked = false;
        lockObject?.SetActive(false);
        unlockObject?.SetActive(true);
        SetGrey(coloredSprites, false);
    }

    public void Selected() => selectedFrame?.SetActive(unlockObject.IsAlive() && unlockObject!.activeSelf);

    public void Deselected() => selectedFrame?.SetActive(false);

    public void SetTierLabel(int tier)
    {
        if (LeagueId(tier) is not { } id || !tierLabel.IsAlive()) return;
        tierLabel!.transform.localScale = Vector3.One;
        MenuTheme.SetText(tierLabel, T(id));
        MenuFactory.FitCaption(tierLabel, TiersPane.CardWidth - 28f);
    }

    public void SetTierSprite(int tier)
    {
        if (tierIcon.IsAlive() && tier >= 1) tierIcon!.sprite = MenuSprites.TierBadge(tier, TiersPane.HeaderBadgeSize);
    }

    public override void OnTouchDown()
    {
        if (!MenuControl.InputEnabled) return;
        positionTouched = TouchPosition;
        if (roller.IsAlive()) roller!.Pressed(positionTouched);
        if (!locked && tiersPane.IsAlive()) tiersPane!.Select(this, true);
        pressed = true;
    }

    public override void OnTouchDrag()
    {
        if (pressed && roller.IsAlive()) roller!.Dragged(TouchPosition);
    }

    public override void OnTouchUp()
    {
        if (!pressed) return;
        pressed = false;
        if (roller.IsAlive()) roller!.Released();
        bool moved0 = MathF.Abs(TouchPosition.X - positionTouched.X) >= 0.02f * Screen.width;
        if (locked && !moved0 && MenuControl.InputEnabled)
        {
            ExplainLock();
            return;
        }
        if (locked || !tiersPane.IsAlive()) return;
        bool moved = MathF.Abs(TouchPosition.X - positionTouched.X) >= 0.02f * Screen.width;
        tiersPane!.Select(this, moved);
        if (MenuAudio.instance.IsAlive()) MenuAudio.instance!.PlayButtonSound();
    }

    private bool pressed;

    /// <summary>A locked league says what opens it: every boss of the league before it.</summary>
    public void ExplainLock()
    {
        if (raceTier == null) return;
        int before = raceTier.Tier - 1;
        string previous = before >= 1 && before <= RaceSelectKit.LeagueIds.Length ? T(RaceSelectKit.LeagueIds[before - 1]) : PaneKit.T("menu_tier", I(before));
        PopupManager.CreateInfoPopup(null, null, "league_locked_title", "league_locked_desc", previous);
        if (MenuAudio.instance.IsAlive()) MenuAudio.instance!.PlayButtonSound();
    }

    public Touchable? FocusStep(Touchable focused, int direction) =>
        MenuControl.InputEnabled && tiersPane.IsAlive() ? tiersPane!.Step(this, direction) : this;

    // ------------------------------------------------------------------ the card's look

    public static TierPage Build(Transform parent, Vector3 at, int tier)
    {
        var o = Child(parent, "Tier" + I(tier), at);
        var colour = MenuSprites.LeagueColor(tier);
        int w = (int)TiersPane.CardWidth, h = (int)TiersPane.CardHeight;
        o.gameObject.AddComponent<BoxCollider>().size = new Vector3(w, h, 2f);
        var frame = MenuTheme.AddSprite(o, MenuTheme.ButtonSprite(w + 14, h + 14, ButtonStyle.Confirm), new Vector3(0f, 0f, 1.2f), 9, "SelectedFrame");
        var back = MenuTheme.AddSprite(o, MenuTheme.PanelSprite(w, h, 22), new Vector3(0f, 0f, 1f), 10, "Back");
        var band = MenuTheme.AddSprite(o, MenuTheme.PillSprite(w - 36, 8, colour), new Vector3(0f, h / 2f - 14f, 0.8f), 11, "Band");
        var glow = MenuTheme.AddSprite(o, MenuSprites.GlowSprite(230, colour, 12), new Vector3(0f, h / 2f - 92f, 0.7f), 12, "Glow");
        glow.color = Color.white.WithAlpha(0.55f);
        glow.gameObject.AddComponent<SimpleRotator>().speed = 4f;
        var disc = MenuTheme.AddSprite(o, MenuTheme.DiscSprite(132, MenuTheme.Scale(colour, 0.55f)), new Vector3(0f, h / 2f - 92f, 0.6f), 12, "Disc");
        var icon = MenuTheme.AddSprite(o, MenuSprites.TierBadge(tier, TiersPane.CardBadgeSize), new Vector3(0f, h / 2f - 94f, 0.5f), 13, "Icon");
        var label = MenuTheme.AddText(o, "", TextRole.Button, new Vector3(0f, -14f, 0f), MenuTheme.Text, order: 14, name: "TierLabel");

        var unlocked = Child(o, "Unlocked", Vector3.Zero);
        MenuFactory.FitCaption(MenuTheme.AddText(unlocked, T("tiers_vehicles"), TextRole.Small, new Vector3(-w / 2f + 22f, -72f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 14, "VehiclesCaption"), w - 110f);
        var motors = MenuTheme.AddText(unlocked, "", TextRole.Button, new Vector3(w / 2f - 22f, -72f, 0f), MenuTheme.Text, TextAnchor.MiddleRight, 14, "MotorsAmount");
        MenuFactory.FitCaption(MenuTheme.AddText(unlocked, T("tiers_bosses"), TextRole.Small, new Vector3(-w / 2f + 22f, -112f, 0f), MenuTheme.TextMuted, TextAnchor.MiddleLeft, 14, "BossesCaption"), w - 110f);
        var bosses = MenuTheme.AddText(unlocked, "", TextRole.Button, new Vector3(w / 2f - 22f, -112f, 0f), MenuTheme.Text, TextAnchor.MiddleRight, 14, "BossDefeated");
        var rule = MenuTheme.AddSprite(unlocked, MenuTheme.PillSprite(w - 44, 3, colour), new Vector3(0f, -42f, 0.2f), 13, "Rule");
        rule.color = Color.white.WithAlpha(0.6f);

        var lockObj = Child(o, "Locked", Vector3.Zero);
        var shade = MenuTheme.AddSprite(lockObj, MenuTheme.PanelSprite(w, h, 22), new Vector3(0f, 0f, 0.1f), 15, "Shade");
        shade.color = new Color(0f, 0f, 0f, 0.45f);
        MenuTheme.AddSprite(lockObj, MenuSprites.PadlockSprite(70, false), new Vector3(0f, -86f, -0.2f), 17, "Padlock");
        MenuTheme.AddText(lockObj, T("tiers_locked"), TextRole.Small, new Vector3(0f, -140f, -0.2f), MenuTheme.TextMuted, order: 17, name: "LockedCaption");

        var page = o.gameObject.AddComponent<TierPage>();
        page.motorsAmount = motors;
        page.tierLabel = label;
        page.bossDefeated = bosses;
        page.lockObject = lockObj.gameObject;
        page.unlockObject = unlocked.gameObject;
        page.selectedFrame = frame.gameObject;
        page.tierIcon = icon;
        page.coloredSprites = [back, band, glow, disc, icon, rule];
        frame.gameObject.SetActive(false);
        return page;
    }
}

/// <summary>Puts the menu's keyboard focus on a target when the focus exists, so keys start from it.</summary>
public static class MenuFocusHelper
{
    public static void FocusOn(Touchable? target)
    {
        var focus = STouchSCamController.instance.IsAlive() ? STouchSCamController.instance!.GetComponent<MenuFocus>() : null;
        if (focus.IsAlive() && target.IsAlive()) focus!.Focus(target, snap: true);
    }

    /// <summary>Moves the focus to a target unless it rests on another target that is on show.</summary>
    public static void FocusOnUnlessElsewhere(Touchable target)
    {
        var focus = STouchSCamController.instance.IsAlive() ? STouchSCamController.instance!.GetComponent<MenuFocus>() : null;
        if (!focus.IsAlive() || !target.IsAlive()) return;
        var on = focus!.focused;
        if (on.IsAlive() && on!.isActiveAndEnabled) return;
        focus.Focus(target, snap: true);
    }
}
