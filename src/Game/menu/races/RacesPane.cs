/*
 * Lets the player pick and start one of a league's races. The first Init builds the widgets once,
 * and Init with a tier loads each card for that league and clears the selection. StartShow then
 * picks a card, with the tutorial step overruling the requested kind. Selection changes go through
 * Selected, which keeps currentRacePage, the play button, the fuel cost and the tutorial pointers
 * in step. While the pane is enabled it listens to player data and ad rewards, so the gauge
 * follows fuel changes and a rewarded video pays out one unit.
 */
using System.Numerics;
using Qelvo.Connectivity;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;
using static Tarvik.Game.Menu.RaceSelectKit;

namespace Tarvik.Game.Menu;

/// <summary>
/// The races of one league as cards: the zone race, the ladder, the boss (or, once every league is beaten, the master
/// ladder) and the traffic story. A tap selects a card; a tap on the selected card, Enter, or the play button starts its
/// race through the menu controller's checks. The pane also shows the fuel gauge, offers a free fuel unit for a video
/// when fuel runs low, and points the tutorial's way.
/// </summary>
public class RacesPane : Pane
{
    public enum Type
    {
        RaceInfluence = 0,
        RaceBoss = 1,
        RaceZone = 2,
        /// <summary>
        /// Select has no case for this kind, so asking for it leaves the selection as it is.
        /// </summary>
        RaceDaily = 3,
        RaceMaster = 4,
        TrafficRace = 5,
    }

    public const int LowFuel = 4;
    public const float CardWidth = 236f;
    public const float CardHeight = 392f;

    public TextMesh? tierlabel;
    public TextMesh? fuelAmount;
    public ProgressBarVertical? fuelProgressBar;
    public SceneObject? fuelBarGO;
    public SceneObject? fuelUnlimitedGO;
    public SceneObject? raceFuelCostGO;
    public TextMesh? raceFuelCostAmount;
    public StoryModePage? storyModePage;
    public SingleRacePage? singleRacePage;
    public RankingRacePage? rankingRacePage;
    /// <summary>
    /// The boss and master cards stand in the same slot; StartShow leaves just one of the two
    /// active.
    /// </summary>
    public BossRacePage? bossRacePage;
    public MasterRacePage? masterRacePage;
    public SceneObject? TutPopChangeRanking;
    public SceneObject? TutPopChangeBoss;
    public SceneObject? TutPopChangeStoryMode;
    public SceneObject? playButton;

    /// <summary>
    /// Null until the first Init with a tier; StartShow takes that as the sign to load the highest
    /// unlocked league itself.
    /// </summary>
    public RaceTier? raceTier;
    /// <summary>
    /// Null while no card is selected. Change it through Selected, or the play button, fuel cost
    /// and tutorial pointers will no longer match it.
    /// </summary>
    public RacePage? currentRacePage;
    /// <summary>
    /// Holds for one showing: StartShow uses it and sets it back to null, and null means the zone
    /// card.
    /// </summary>
    public Type? defaultSelectedRace;

    private bool built;
    /// <summary>
    /// True while the event handlers are attached, so that repeated enables or disables can't
    /// attach or detach them twice.
    /// </summary>
    private bool subscribed;

    public override void Init()
    {
        if (!built)
        {
            // Set before the building starts, so a call that comes back here meanwhile does
            // nothing instead of building a second set of widgets.
            built = true;
            base.Init();
            Build();
        }
    }

    /// <summary>Shows a tier: every card is set up anew for it.</summary>
    public void Init(RaceTier tier)
    {
        // The card fields are filled by Build, so this has to come before the cards are given
        // their race groups.
        Init();
        raceTier = tier;
        if (CarManager.HasInstance()) CarManager.Instance.CurrentPlayerCar?.ResetSimdQuarterTime();
        SetTierLabel(tier.Tier);
        UpdateFuel();
        storyModePage?.Init();
        singleRacePage?.Init(tier.zoneRaceGroup);
        rankingRacePage?.Init(tier.influenceRaceGroup);
        bossRacePage?.Init(tier.bossRaceGroup);
        masterRacePage?.Init(tier.masterRaceGroup);
        // Drops the selection made for the previous tier, which also hides the play button and
        // cost. Without this, Select would find its card already current and return early, leaving
        // the old cost on show.
        if (currentRacePage.IsAlive()) Selected(null);
    }

    /// <summary>
    /// Takes effect at the next StartShow; it does not move the selection of a pane already on
    /// screen. A tutorial step that needs a certain race overrules it.
    /// </summary>
    public void SetDefaultSelected(Type type) => defaultSelectedRace = type;

    public override void StartShow()
    {
        base.StartShow();
        // Covers a showing without a prior Init for a tier. A tier that was already set is kept,
        // even if a higher league has been unlocked since.
        if (raceTier == null && RaceManager.HasInstance) Init(RaceManager.Instance.GetTierData(RaceManager.Instance.ClampedUnlockedTier));
        switch (TutorialManager.TutorialStep)
        {
            case TutorialStep.SingleRace: defaultSelectedRace = Type.RaceZone; break;
            case TutorialStep.RankingRace: defaultSelectedRace = Type.RaceInfluence; break;
            case TutorialStep.BossRace: defaultSelectedRace = Type.RaceBoss; break;
            case TutorialStep.StoryMode: defaultSelectedRace = Type.TrafficRace; break;
        }
        // Goes through Select rather than Selected, so a card that is still current from the last
        // showing is kept and not taken for a second tap, which would start its race.
        Select(defaultSelectedRace ?? Type.RaceZone);
        defaultSelectedRace = null;
        bool master = RaceManager.HasInstance && RaceManager.Instance.IsMasterUnlocked;
        bossRacePage?.gameObject.SetActive(!master);
        masterRacePage?.gameObject.SetActive(master);
        // The comparison relies on the order of the TutorialStep values, so inserting or moving
        // steps there changes when the offer appears.
        offerButton?.SetActive(TutorialManager.TutorialStep > TutorialStep.BossRace);
        // Must follow Select, which decides the current card that gets the focus.
        MenuFocusHelper.FocusOn(currentRacePage);
    }

    public override void ShowFinished()
    {
        base.ShowFinished();
        // At most one popup comes from here: the fuel offer goes first, and the rating prompt is
        // tried only when no offer was made and no other popup is open.
        if (!OfferLowFuel() && Rater.Instance.CanShow(Rater.Trigger) && !PopupManager.HasActivePopups())
            Rater.Instance.Show(Rater.Trigger);
        UpdateTutorial();
    }

    /// <summary>Offers one fuel unit for a video: fuel at 4 or less, a video ready, once while the game runs.</summary>
    public bool OfferLowFuel()
    {
        // Comparing with true also turns down a missing ad manager, whose answer is null. A
        // refusal here leaves the flag unset, so the offer can still come at a later showing, for
        // example when fuel is at 3 but no video is ready yet.
        if (PlayerData.Fuel > LowFuel || GameSessionInfo.askedAboutLowFuel || AdManager.Instance?.IsVideoReady() != true) return false;
        GameSessionInfo.askedAboutLowFuel = true;
        var popup = PopupManager.GetCleanPopup();
        popup.Init(null);
        popup.HideLabel();
        popup.SetBody("popup_low_on_fuel", Array.Empty<string>());
        popup.SetButtons(
        [
            new PopupButtonParams(PopupButton.Variant.Red, null, true, "no_thanks"),
            new PopupButtonParams(PopupButton.Variant.Orange, WatchAdFromPopup, true, "ok_button"),
        ]);
        return true;
    }

    /// <summary>
    /// Checks readiness again, because the popup may have stood open for a while since OfferLowFuel
    /// asked. No fuel is given here; that waits for the reward event, which calls VidAdFinished.
    /// </summary>
    public void WatchAdFromPopup()
    {
        if (!Connectivity.IsInternetConnected()) PopupManager.CreateNoNetPopup(null);
        else if (AdManager.Instance is { } ads && ads.IsVideoReady()) ads.TryShowVideo();
        else PopupManager.CreateNoVideoPopup();
    }

    public void VidAdFinished() => PlayerData.AddFuel(1);

    protected override void OnEnable()
    {
        // Catches up on changes made while the pane was disabled and not listening. UpdateFuel
        // checks each widget before using it, so this may run before Build.
        UpdateFuel();
        if (subscribed) return;
        // A second subscription would make each rewarded video add two fuel units instead of one.
        subscribed = true;
        PlayerData.ChangedEvent += UpdateFuel;
        AdManager.RewardedVideoReceivedRewardEvent += VidAdFinished;
    }

    protected override void OnDisable()
    {
        // Both events are static, so a handler left attached would keep this pane referenced and
        // go on adding fuel for videos watched while the pane is disabled.
        if (!subscribed) return;
        subscribed = false;
        PlayerData.ChangedEvent -= UpdateFuel;
        AdManager.RewardedVideoReceivedRewardEvent -= VidAdFinished;
    }

    /// <summary>Selects the card of a kind (the zone card where the kind's own card cannot race).</summary>
    public void Select(Type type)
    {
        switch (type)
        {
            case Type.RaceInfluence:
                // Selected treats the current card as tapped again and starts its race, so a card
                // that is already current must return here. The other cases and SelectZone hold
                // the same guard.
                if (currentRacePage == rankingRacePage && rankingRacePage != null) return;
                // With no tier loaded the ladder counts as completed, which sends the selection to
                // the zone card.
                if (raceTier?.influenceRaceGroup.IsCompleted() ?? true) SelectZone();
                else Selected(rankingRacePage);
                break;
            case Type.RaceBoss:
                if (currentRacePage == bossRacePage && bossRacePage != null) return;
                int tier = raceTier?.Tier ?? 0;
                // The boss gives way to the zone card in three cases: no tier is loaded, the
                // master ladder can be raced in this tier, or the boss races are all done.
                if (raceTier == null || (RaceManager.HasInstance && RaceManager.Instance.IsMasterRaceable(tier)) || raceTier.bossRaceGroup.IsCompleted()) SelectZone();
                else Selected(bossRacePage);
                break;
            case Type.RaceZone:
                SelectZone();
                break;
            case Type.RaceMaster:
                if (currentRacePage == masterRacePage && masterRacePage != null) return;
                if (raceTier != null && RaceManager.HasInstance && RaceManager.Instance.IsMasterRaceable(raceTier.Tier)) Selected(masterRacePage);
                else SelectZone();
                break;
            case Type.TrafficRace:
                if (currentRacePage != storyModePage) Selected(storyModePage);
                break;
        }
    }

    private void SelectZone()
    {
        if (currentRacePage != singleRacePage) Selected(singleRacePage);
    }

    /// <summary>Makes a card the selected one (none deselects); a second tap on the selected card starts its race.</summary>
    public void Selected(RacePage? page)
    {
        // The method goes on after starting the race: the same card is deselected and selected
        // again, so the state below stays consistent if the menu controller does not leave the
        // pane.
        if (currentRacePage.IsAlive() && page != null && currentRacePage == page) PlayAction();
        if (currentRacePage.IsAlive()) currentRacePage!.Deselect();
        currentRacePage = page;
        page?.Select();
        playButton?.SetActive(page != null);
        // No card counts as cost 0, and a cost of 0 hides the whole cost display instead of
        // showing a zero.
        int cost = page?.GetFuelCost() ?? 0;
        raceFuelCostGO?.SetActive(page != null && cost > 0);
        if (page != null && cost > 0 && raceFuelCostAmount.IsAlive()) MenuTheme.SetText(raceFuelCostAmount!, I(cost));
        // The pointers depend on which card is current, so they are worked out again after each
        // change.
        UpdateTutorial();
    }

    public void Deselect() => Selected(null);

    public RaceData? GetSelectedRaceData() => currentRacePage.IsAlive() ? currentRacePage!.GetRaceData() : null;

    public void PlayAction()
    {
        if (!currentRacePage.IsAlive()) return;
        var menu = MenuControl.instance;
        var race = currentRacePage!.GetRaceData();
        // A card without race data has no single race to start; it opens the traffic race map
        // instead.
        if (race == null)
        {
            menu?.ShowPane(PaneType.TrafficRaceMap, true);
            return;
        }
        // Set before GoRace, so the mode is in place when the menu controller takes over.
        Global.gameMode = GameMode.DragRace;
        menu?.GoRace(race);
    }

    public void FuelAction() => MenuControl.instance?.ShowMechanic(Garage.MechanicPane.Mode.Fuel);

    /// <summary>The wrench beside the fuel gauge: the mechanic's help for the next races.</summary>
    public void MechanicAction() => MenuControl.instance?.ShowMechanic();

    /// <summary>The badge on the mechanic's button: the help races left, shown while any are.</summary>
    public TextMesh? mechanicRacesLeft;

    /// <summary>The offer button at the bottom (shown once the tutorial is past its boss race, as on the tiers screen).</summary>
    public SceneObject? offerButton;

    /// <summary>The offer button: a starter pack is chosen (a new one waits when it differs) and the window opens on the current one.</summary>
    public void OfferAction()
    {
        PromotionManager.GetNewStarterPack(true, false);
        MenuControl.instance?.ShowStarterPackForCurrent();
    }

    /// <summary>The next open card to the left (-1) or right (+1) of one, selected; none past the ends.</summary>
    public RacePage? Step(RacePage from, int direction)
    {
        // Works on the visible cards only. Null is returned just when the starting card is not
        // among them.
        var order = CardsInOrder();
        int i = order.IndexOf(from);
        if (i < 0) return null;
        // Only the sign of direction counts, and cards that can't be clicked are passed over. From
        // the zone card (0) going right past a closed ladder (1), k reaches 2 and the boss or
        // master card is selected.
        for (int k = i + Math.Sign(direction); k >= 0 && k < order.Count; k += Math.Sign(direction))
        {
            if (!order[k].IsClickable()) continue;
            if (currentRacePage != order[k]) Selected(order[k]);
            return order[k];
        }
        // Nothing clickable lies further that way, so the starting card is returned and the
        // selection stays unchanged.
        return from;
    }

    /// <summary>The cards on screen, left to right.</summary>
    public List<RacePage> CardsInOrder()
    {
        var list = new List<RacePage>();
        foreach (RacePage? p in new RacePage?[] { singleRacePage, rankingRacePage, bossRacePage, masterRacePage, storyModePage })
            if (p.IsAlive() && p!.gameObject.activeSelf) list.Add(p);
        // Boss and master have the same X, so the order is only definite because one of them is
        // inactive and was left out above.
        list.Sort((a, b) => a.transform.localPosition.X.CompareTo(b.transform.localPosition.X));
        return list;
    }

    public void SetTierLabel(int tier)
    {
        // A tier outside 1 to 5 has no league name, and the label then keeps its earlier text.
        if (LeagueId(tier) is { } id && tierlabel.IsAlive()) MenuTheme.SetText(tierlabel!, T(id));
    }

    public void UpdateFuel()
    {
        // Handled before the early return for unlimited fuel, so the mechanic's badge stays right
        // in both cases. The label's parent is switched, which hides the badge's disc along with
        // the figure.
        if (mechanicRacesLeft.IsAlive())
        {
            mechanicRacesLeft!.transform.parent!.gameObject.SetActive(PlayerData.MechanicRaces > 0);
            MenuTheme.SetText(mechanicRacesLeft, I(PlayerData.MechanicRaces));
        }
        bool unlimited = PlayerData.UnlimitedFuel;
        fuelUnlimitedGO?.SetActive(unlimited);
        fuelBarGO?.SetActive(!unlimited);
        fuelAmount?.gameObject.SetActive(!unlimited);
        if (unlimited) return;
        if (fuelAmount.IsAlive()) MenuTheme.SetText(fuelAmount!, I(PlayerData.Fuel));
        // The cast avoids whole-number division: 3 of 10 gives 0.3, not 0. Fuel above the maximum
        // shows a full tank, and a maximum of 0 an empty one.
        fuelProgressBar?.Set(PlayerData.MaxFuel > 0 ? Math.Clamp(PlayerData.Fuel / (float)PlayerData.MaxFuel, 0f, 1f) : 0f);
    }

    public void UpdateTutorial()
    {
        var menu = MenuControl.instance;
        var next = menu?.TutorailPopupNextRace;
        // Everything is switched off first, so at most one pointer is left on: the menu's own when
        // the wanted card is selected, otherwise the hint over that card. Steps not listed below
        // show none.
        next?.SetActive(false);
        TutPopChangeRanking?.SetActive(false);
        TutPopChangeBoss?.SetActive(false);
        TutPopChangeStoryMode?.SetActive(false);
        switch (TutorialManager.TutorialStep)
        {
            case TutorialStep.SingleRace:
                // The zone card has no hint of its own, so with another card selected this step
                // shows nothing.
                if (currentRacePage == singleRacePage) next?.SetActive(true);
                break;
            case TutorialStep.RankingRace:
                if (currentRacePage == rankingRacePage) next?.SetActive(true);
                else TutPopChangeRanking?.SetActive(true);
                break;
            case TutorialStep.BossRace:
                if (currentRacePage == bossRacePage) next?.SetActive(true);
                else TutPopChangeBoss?.SetActive(true);
                break;
            case TutorialStep.StoryMode:
                if (currentRacePage == storyModePage) next?.SetActive(true);
                else TutPopChangeStoryMode?.SetActive(true);
                break;
        }
    }

    // ------------------------------------------------------------------ building

    private void Build()
    {
        var root = transform;
        float half = HalfWidth;
        MenuFactory.Backdrop(root);
        // Limits the layout to 640 units either side, so on very wide screens the cards and bottom
        // buttons stay together instead of drifting to the screen's edges.
        float edge = MathF.Min(half, 640f);
        tierlabel = MenuTheme.AddText(root, "", TextRole.Heading, new Vector3(0f, 262f, 0f), MenuTheme.Text, order: 30, name: "TierLabel");
        MenuTheme.AddText(root, T("races_title"), TextRole.Small, new Vector3(0f, 226f, 0f), MenuTheme.TextMuted, order: 30, name: "Subtitle");

        var cards = Child(root, "Cards", new Vector3(0f, 0f, 0f));
        // Four slots share the width less 40. At 4:3 the edge is 512, so step = min(262, 984 / 4)
        // = 246, which leaves 10 between cards 236 wide. At 16:9 the cap of 262 applies and the
        // gap is 26.
        float step = MathF.Min(262f, (edge * 2f - 40f) / 4f);
        // Centres the four slots on 0: with a step of 246 they stand at -369, -123, 123 and 369.
        float x0 = -1.5f * step;
        singleRacePage = RaceCards.Zone(cards, new Vector3(x0, 6f, 0f), this);
        rankingRacePage = RaceCards.Ladder(cards, new Vector3(x0 + step, 6f, 0f), this);
        bossRacePage = RaceCards.Boss(cards, new Vector3(x0 + 2f * step, 6f, 0f), this);
        masterRacePage = RaceCards.Master(cards, new Vector3(x0 + 2f * step, 6f, 0f), this);
        storyModePage = RaceCards.Story(cards, new Vector3(x0 + 3f * step, 6f, 0f), this);

        // The fuel gauge at the lower left: a button to the mechanic's fuel.
        var gauge = MenuFactory.Button<MenuButton>(root, "", ButtonStyle.Neutral, 250, 72, new Vector3(-edge + 165f, -290f, 0f), this, nameof(FuelAction), 30, "FuelGauge");
        var g = gauge.transform;
        MenuTheme.AddSprite(g, MenuSprites.FuelSprite(40), new Vector3(-88f, 0f, -0.3f), 33, "FuelIcon");
        // The tank: a vertical gauge beside the drop, the fuel in figures to its right.
        var barObj = Child(g, "Bar", new Vector3(-42f, 0f, -0.3f));
        fuelProgressBar = VerticalBar(barObj, "Fill", Vector3.Zero, 26, 54, MenuTheme.Confirm, 33);
        fuelBarGO = barObj.gameObject;
        fuelAmount = MenuTheme.Fit(MenuTheme.AddText(g, "", TextRole.Button, new Vector3(40f, 0f, -0.3f), MenuTheme.Text, order: 35, name: "FuelAmount"), 120f);
        var unlimited = Child(g, "Unlimited", new Vector3(0f, 0f, -0.3f));
        MenuTheme.AddText(unlimited, "\u221E", TextRole.Heading, new Vector3(-48f, 2f, 0f), MenuSprites.CashColor, order: 35, name: "Infinity");
        MenuTheme.Fit(MenuTheme.AddText(unlimited, T("races_fuel_unlimited"), TextRole.Small, new Vector3(-22f, 0f, 0f), MenuTheme.Text, TextAnchor.MiddleLeft, 35, "Caption"), 130f);
        fuelUnlimitedGO = unlimited.gameObject;

        // Beside the gauge: the mechanic, whose help acts on the races, with the help races left on a badge.
        var mechanic = MenuFactory.Button<MenuButton>(root, "", ButtonStyle.Neutral, 84, 72, new Vector3(-edge + 342f, -290f, 0f), this, nameof(MechanicAction), 30, "MechanicButton");
        var wrench = MenuTheme.AddSprite(mechanic.transform, Garage.MechanicArt.WrenchSprite(44), new Vector3(0f, 0f, -0.3f), 33, "Wrench");
        wrench.transform.localScale = Vector3.One;
        var badge = Child(mechanic.transform, "RacesLeft", new Vector3(30f, 28f, -0.5f));
        MenuTheme.AddSprite(badge, MenuTheme.DiscSprite(30, MenuTheme.Positive), Vector3.Zero, 36, "Back");
        mechanicRacesLeft = MenuTheme.Fit(MenuTheme.AddText(badge, "", TextRole.Small, new Vector3(0f, 1f, -0.1f), MenuTheme.TextOnAccent, order: 37, name: "Count"), 26f);
        // Hidden until UpdateFuel finds help races left.
        badge.gameObject.SetActive(false);

        // The play button and the selected race's fuel cost at the lower right.
        var play = MenuFactory.Button<MenuButton>(root, T("races_go"), ButtonStyle.Confirm, 250, 76, new Vector3(edge - 165f, -290f, 0f), this, nameof(PlayAction), 30, "PlayButton");
        playButton = play.gameObject;
        var cost = Child(root, "RaceFuelCost", new Vector3(edge - 360f, -290f, 0f));
        MenuTheme.AddSprite(cost, MenuTheme.PillSprite(110, 50, MenuTheme.NightDeep), Vector3.Zero, 28, "Back");
        MenuTheme.AddSprite(cost, MenuSprites.FuelSprite(30), new Vector3(-28f, 0f, -0.2f), 29, "Icon");
        raceFuelCostAmount = MenuTheme.AddText(cost, "", TextRole.Button, new Vector3(22f, 0f, -0.2f), MenuTheme.Text, order: 30, name: "Amount");
        raceFuelCostGO = cost.gameObject;

        // The starter-pack offer between the mechanic and the race's fuel cost.
        var offer = MenuFactory.Button<MenuButton>(root, T("tiers_offer"), ButtonStyle.Positive, 200, 64, new Vector3(-15f, -290f, 0f), this, nameof(OfferAction), 30, "OfferButton");
        offerButton = offer.gameObject;

        var hints = Child(root, "Hints", new Vector3(0f, 0f, -2f));
        // Card positions can be reused here because the Cards and Hints parents both sit at X 0
        // and Y 0. The height comes to 6 + 196 + 10 = 212.
        TutPopChangeRanking = RaceCards.Hint(hints, "TutPopChangeRanking", rankingRacePage.transform.localPosition + new Vector3(0f, CardHeight / 2f + 10f, 0f));
        TutPopChangeBoss = RaceCards.Hint(hints, "TutPopChangeBoss", bossRacePage.transform.localPosition + new Vector3(0f, CardHeight / 2f + 10f, 0f));
        TutPopChangeStoryMode = RaceCards.Hint(hints, "TutPopChangeStoryMode", storyModePage.transform.localPosition + new Vector3(0f, CardHeight / 2f + 10f, 0f));
        // No card is selected yet; Selected turns these on when one is.
        playButton.SetActive(false);
        raceFuelCostGO.SetActive(false);
    }
}
