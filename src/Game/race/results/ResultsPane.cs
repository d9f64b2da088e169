/*
 * Runs the results screen from the moment a race or traffic stage ends until the player leaves it.
 * WillShow takes the first result it finds (drag race, then story stage, then cash run), and the
 * matching fill method sets the cards, reward rows, buttons and vehicle animation. The play-out
 * ends through AllAnimationsFinished or early through SkipAction; both reach the badge, popup and
 * top bar steps, and flags keep those steps from running twice. Update turns keys into a skip
 * until the skip target is gone, and into Next or Restart after that. NextAction may wait for an
 * interstitial before GoNext picks the following pane. WillHide clears the static result sources,
 * so the pane's own race field carries what later steps still need.
 */
using Qelvo.Localization;
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Store;
using Tarvik.Game.Traffic;

namespace Tarvik.Game.Race;

/// <summary>
/// The pane after every race and stage: the two racer cards, the reward rows counting up, the vehicles' finishing
/// animation, the new-best badge, one offer in the button bar and afterwards at most one follow-up popup (or the
/// level-up popups). A tap, Space or Enter skips the play-out to its end; Next (Enter) goes on, Restart (R) races again.
/// </summary>
public class ResultsPane : Pane
{
    /// <summary>The timings of the play-out, in seconds from the moment the result is filled in.</summary>
    public sealed class TimingGroup
    {
        /// <summary>
        /// With these defaults the badge step comes at 4 s, the detailed rows at 5.5 s, the
        /// opponent's exit at 6 s and the end step at 7 s. The total has to stay the largest,
        /// because the end step removes the skip target and opens the keys for Next.
        /// </summary>
        public float detailedStatsDelay = 5.5f;
        public float totalAnimationTime = 7f;
        public float opponentExitDelay = 6f;
        public float showBestDelay = 4f;
        public float winnerStatusDelay = 2f;
        public float loserStatusDelay = 3f;
    }

    /// <summary>Run once at the next press of Next, then cleared.</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public Action? nextButtonOneTimeAction;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    /// <summary>
    /// Looks up the current copy at each access, so callers should go through this property and not
    /// hold on to the holder object.
    /// </summary>
    public static Action? nextButtonOneTimeAction { get => Local.nextButtonOneTimeAction; set => Local.nextButtonOneTimeAction = value; }

    static ResultsPane()
    {
        // Field initialisers run before this body, so processLocals exists by the time the reset
        // is registered. The reset drops a pending action, which would otherwise be run by the
        // Next press of a later session.
        ProcessState.Register(static () => nextButtonOneTimeAction = null);
    }

    /// <summary>
    /// Stays null for story and cash results. RollOutPopups, GoNext and RestartAction use that to
    /// tell a drag race from traffic, also after WillHide has cleared Sim.Race.current.
    /// </summary>
    public Sim.Race? race;
    public ResultsRacerInfo? playerDisplay, opponentDisplay;
    public ResultsRewards? rewardDisplays;
    public ResultsRewardsTraffic? rewardDisplaysTraffic;
    public SceneObject? newBest;
    public SceneObject? skipCollider;
    /// <summary>
    /// Read when ShowBest runs and not when the result is filled in, so a value set before that
    /// moment still counts.
    /// </summary>
    public bool isPlayerBest;
    public ResultsButtonGroup? buttons;
    public ResultsCarAnim? carAnim;
    public SpriteRenderer? outcomeBanner;
    public TextMesh? outcomeDisplay;
    /// <summary>
    /// Guards for steps that both the timer and the skip can reach. Nothing in this class sets them
    /// back to false, so one pane instance plays out one result.
    /// </summary>
    public bool bestShown, popupsRolled, topBarRefreshed, shownResults, skippedAlready;
    public TimingGroup normalTimingGroup = new();
    /// <summary>
    /// The fill methods point this at the same object as normalTimingGroup, so from then on
    /// changing a delay through one changes it for the other.
    /// </summary>
    public TimingGroup currentTimingGroup = new();

    /// <summary>The Next button waits for an interstitial to close.</summary>
    public bool waitingForInterstitial;

    /// <summary>
    /// True from WillShow until WillHide. Update ignores keys without it, and HideSkip leaves the
    /// menu's input lock alone.
    /// </summary>
    private bool shown;
    private bool subscribedToVideo;

    /// <summary>Set when the show transition has ended and the play-out runs: no key is read before.</summary>
    public bool playOutStarted;

    /// <summary>The keys the pane reads; one held from the race (the finish's Enter) must be released first.</summary>
    public static readonly Key[] PaneKeys = { Key.Enter, Key.Space, Key.R, Key.Escape };

    public override void Init()
    {
        base.Init();
        hasBackOnTopBar = false;
        // A live player card stands for the whole layout: with one present, a repeated Init builds
        // nothing a second time.
        if (!playerDisplay.IsAlive()) ResultsPaneLook.Build(this);
    }

    protected override void OnEnable()
    {
        // The flag keeps the handler attached once. Attached twice, a single rewarded video would
        // run VidAdFinished twice and give 2 fuel instead of 1.
        if (subscribedToVideo) return;
        AdManager.RewardedVideoReceivedRewardEvent += VidAdFinished;
        subscribedToVideo = true;
    }

    protected override void OnDisable()
    {
        if (!subscribedToVideo) return;
        AdManager.RewardedVideoReceivedRewardEvent -= VidAdFinished;
        subscribedToVideo = false;
    }

    protected override void OnDestroy()
    {
        // Drops the video handler if it is still attached; after an earlier OnDisable the flag
        // makes this a no-op. The events are static and would otherwise keep the destroyed pane
        // reachable and call into it. Removing a handler that is not attached does nothing.
        OnDisable();
        PlayerData.FuelTankExtendedEvent -= FuelTankExtendedCallback;
        AdManager.InterstitialDismissedEvent -= InterstitialAdClosed;
    }

    // ------------------------------------------------------------------ showing and leaving

    public override void WillShow()
    {
        base.WillShow();
        // A pane shown again keeps its filled cards and does not restart the timers. The order
        // matters: a drag race wins over a story summary, and that over a cash summary.
        if (!shownResults)
        {
            if (Sim.Race.current != null) ShowResults();
            else if (StoryModeSummaryData.last != null) ShowResultsTrafficStory();
            else if (CashModeSummaryData.last != null) ShowResultsTrafficCash();
        }
        // Removing before adding leaves exactly one subscription however often the pane is shown.
        PlayerData.FuelTankExtendedEvent -= FuelTankExtendedCallback;
        PlayerData.FuelTankExtendedEvent += FuelTankExtendedCallback;
        FitToScreen();
        shown = true;
        // Keys stay unread until ShowFinished. Together with the swallowed keys and the suppressed
        // menu input, this keeps an Enter still held from the race from skipping the play-out at
        // once.
        playOutStarted = false;
        Input.SwallowUntilReleased(PaneKeys);
        MenuControl.InputSuppressed = true;
    }

    public override void ShowFinished()
    {
        base.ShowFinished();
        playOutStarted = true;
        bool skipShown = skipCollider.IsAlive() && skipCollider!.activeSelf;
        // The menu's input opens here if the skip target is up, so that it can take a tap.
        // HideSkip later handles the lock for the buttons.
        MenuControl.InputSuppressed = !skipShown;
    }

    public override void WillHide()
    {
        base.WillHide();
        if (carAnim.IsAlive())
        {
            carAnim!.Clear();
            carAnim.SetActive(false);
        }
        MenuControl.instance?.RemovePane(PaneType.Results);
        PlayerData.FuelTankExtendedEvent -= FuelTankExtendedCallback;
        // HasInstance is asked first so that leaving the pane does not touch a manager that is not
        // there. Non-null pre-race upgrades mean the car still carries changed ones, which are put
        // back before the info bar is reset.
        if (CarManager.HasInstance() && CarManager.Instance.preRacePlayerUpgrades != null)
        {
            CarManager.Instance.RestorePreRaceUpgrades();
            InfoBar.instance?.ResetCar();
        }
        // All three sources must be emptied, since WillShow takes the first one that is set: a
        // race left here would be shown in place of the next traffic result.
        Sim.Race.current = null;
        StoryModeSummaryData.last = null;
        CashModeSummaryData.last = null;
        InfoBar.instance?.ResetCar();
        shown = false;
        // Finishes whatever is still playing. It comes after shown is cleared, so HideSkip does
        // not alter the menu's input lock for a pane that is leaving. Leaving before the end still
        // rolls out the follow-up popup, while after a normal end the flags skip that step.
        SkipAction();
    }

    public override void WillDestroy()
    {
        base.WillDestroy();
        PlayerData.FuelTankExtendedEvent -= FuelTankExtendedCallback;
    }

    // ------------------------------------------------------------------ the three results

    public void ShowResults()
    {
        var r = Sim.Race.current;
        // Without race data nothing is filled in and shownResults stays false, so a later WillShow
        // tries again.
        if (r?.raceData == null) return;
        race = r;
        rewardDisplays?.SetActive(true);
        rewardDisplaysTraffic?.SetActive(false);
        currentTimingGroup = normalTimingGroup;
        var t = currentTimingGroup;
        bool won = r.HasPlayerWon();
        bool daily = r.RaceVariant == RaceVariant.Daily;
        SetOutcome(won);

        if (playerDisplay.IsAlive())
        {
            playerDisplay!.SetActive(true);
            var car = CarManager.GetCar(r.playerCarParams.id);
            // A daily race may carry its own car name, used when it is not empty. Otherwise the
            // car's display name is taken, and an unknown car gives an empty text.
            string carName = daily && r.raceData is Progress.DailyRaceData d && !string.IsNullOrEmpty(d.carNameOverride) ? d.carNameOverride! : car?.displayName ?? "";
            playerDisplay.SetRacer(PlayerData.Name ?? "", carName, r.playerCarParams.Rating, car?.tier ?? 1);
            if (daily) playerDisplay.SetPolice();
            var pr = r.playerResult;
            // Without a player result, time and speed fall back to 0, while the times to 60 and
            // 100 are passed as null.
            playerDisplay.SetRaceResult(won, pr?.timeMillis ?? 0, pr?.finishSpeed ?? 0f, pr?.timeTo60Millis, pr?.timeTo100Millis);
        }
        if (opponentDisplay.IsAlive())
        {
            var opp = r.opponent;
            if (opp == null) opponentDisplay!.SetActive(false);
            else
            {
                opponentDisplay!.SetActive(true);
                var oppCar = CarManager.GetCar(opp.carParams?.id);
                opponentDisplay.SetRacer(opp.Name ?? "", oppCar?.displayName ?? "", opp.rating, oppCar?.tier ?? 1);
                if (daily) opponentDisplay.SetPolice();
                var or = r.opponentResult;
                // The opponent's outcome is the plain opposite of the player's, so the two cards
                // can't both show a win and there is no state for a tie.
                opponentDisplay.SetRaceResult(!won, or?.timeMillis ?? 0, or?.finishSpeed ?? 0f, or?.timeTo60Millis, or?.timeTo100Millis);
            }
        }
        var total = r.GetTotalReward();
        // Cash is passed in its parts (base, ideal shifts, ideal start, decal) and as a total;
        // premium currency and XP come from the total alone.
        rewardDisplays?.SetAnimated(CurrencyType.Cash, r.GetBaseReward().Cash, r.GetIdealShiftReward().Cash, r.GetIdealStartReward().Cash,
            r.GetDecalReward().Cash, total.Cash, total.PremiumCurrency, total.Xp, t.detailedStatsDelay);
        newBest?.SetActive(false);
        buttons?.SetFor(won, r.RaceVariant);
        carAnim?.Play(t.opponentExitDelay);
        // Both timers are given named methods because SkipAction cancels them by method name. A
        // lambda here would not be found by that cancel.
        Invoke(ShowBest, t.showBestDelay);
        Invoke(AllAnimationsFinished, t.totalAnimationTime);
        shownResults = true;
    }

    public void ShowResultsTrafficStory()
    {
        var s = StoryModeSummaryData.last;
        if (s == null) return;
        rewardDisplaysTraffic?.SetActive(true);
        rewardDisplays?.SetActive(false);
        currentTimingGroup = normalTimingGroup;
        var t = currentTimingGroup;
        // The summary holds no player car, so name, rating and tier come from the currently
        // selected one. Without a car the card shows an empty name, rating 0 and tier 1.
        var current = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        SetOutcome(s.won);
        if (playerDisplay.IsAlive())
        {
            playerDisplay!.SetActive(true);
            playerDisplay.SetRacer(PlayerData.Name ?? "", current?.Data?.displayName ?? "", current?.GetRating() ?? 0, current?.Data?.tier ?? 1);
            playerDisplay.SetRaceResult(s.won, s.timeInMiliseconds);
        }
        if (opponentDisplay.IsAlive())
        {
            if (s.opponent == null) opponentDisplay!.SetActive(false);
            else
            {
                opponentDisplay!.SetActive(true);
                var oppCar = CarManager.GetCar(s.opponent.carParams?.id);
                opponentDisplay.SetRacer(s.opponent.Name ?? "", oppCar?.displayName ?? "", s.opponent.rating, oppCar?.tier ?? 1);
                opponentDisplay.SetRaceResult(!s.won, s.opponentTimeInMiliseconds);
            }
        }
        rewardDisplaysTraffic?.SetAnimateStory(s.nearHits, s.overallDistance, s.over100kmh, s.oneWheelDriving, s.wrongWayTime, s.money, 0, 0, s.stars, t.detailedStatsDelay);
        // Traffic results have no race variant of their own here and use the Zone set of buttons;
        // the cash run does the same.
        buttons?.SetFor(s.won, RaceVariant.Zone);
        carAnim?.PlayForTraffic(s.won, current?.GetCarDescriptor(), s.opponent?.carParams?.GetDescriptor(), t.opponentExitDelay);
        shownResults = true;
        // Sits in the fill method, behind WillShow's shownResults check, so showing the pane again
        // does not report the stage a second time.
        ReportTrafficStory(s.won);
    }

    private static void ReportTrafficStory(bool won)
    {
        // A win sends one event. A loss sends the general finished event, preceded, if the stage
        // is known, by one that tells whether the player's rating was under the recommended one.
        if (won)
        {
            GameAnalytics.TrafficRaceWon();
            return;
        }
        var stage = TrafficRaceData.current;
        if (stage != null)
        {
            if (stage.PlayerRatingUnderRecommended()) GameAnalytics.AddTrafficUnderperformLose(stage.stageId);
            else GameAnalytics.AddTrafficOverperformLose(stage.stageId);
        }
        GameAnalytics.TrafficRaceFinishedResetOrPaused();
    }

    public void ShowResultsTrafficCash()
    {
        var c = CashModeSummaryData.last;
        if (c == null) return;
        rewardDisplaysTraffic?.SetActive(true);
        rewardDisplays?.SetActive(false);
        currentTimingGroup = normalTimingGroup;
        var current = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        if (playerDisplay.IsAlive())
        {
            playerDisplay!.SetActive(true);
            playerDisplay.SetRacer(PlayerData.Name ?? "", current?.Data?.displayName ?? "", current?.GetRating() ?? 0, current?.Data?.tier ?? 1);
            playerDisplay.SetRaceResult(true, c.timeInMiliseconds);
        }
        // A cash run is neither won nor lost: it ends when the vehicle is out.
        SetOutcome(true, "traffic_stage_over", MenuTheme.Confirm);
        // A cash run has no rival: the card is hidden, and the animation below gets null as the
        // second vehicle.
        opponentDisplay?.SetActive(false);
        rewardDisplaysTraffic?.SetAnimateCash(c.nearHits, c.overallDistance, c.over100kmh, c.oneWheelDriving, c.wrongWayTime, c.totalMoneyCount, 0, 0,
            currentTimingGroup.detailedStatsDelay);
        buttons?.SetFor(true, RaceVariant.Zone);
        carAnim?.PlayForTraffic(true, current?.GetCarDescriptor(), null, currentTimingGroup.opponentExitDelay);
        shownResults = true;
    }

    private void SetOutcome(bool won) => SetOutcome(won, won ? "results_won" : "results_lost", won ? MenuTheme.Positive : MenuTheme.Decline);

    private void SetOutcome(bool onAccent, string textId, Color32 banner)
    {
        if (outcomeBanner != null) outcomeBanner.sprite = MenuTheme.PillSprite(420, 64, banner);
        if (outcomeDisplay != null)
        {
            outcomeDisplay.color = onAccent ? MenuTheme.TextOnAccent : MenuTheme.Text;
            // Invariant upper-casing gives the same letters whatever the device's culture; under a
            // Turkish culture a plain ToUpper would turn "i" into a dotted capital.
            MenuTheme.SetText(outcomeDisplay, Text(textId).ToUpperInvariant());
        }
    }

    // ------------------------------------------------------------------ the end of the play-out

    public void ShowBest()
    {
        // Set even when there is no badge or no new best, so that a later skip counts this step as
        // done.
        bestShown = true;
        if (newBest.IsAlive()) newBest!.SetActive(isPlayerBest);
    }

    public void AllAnimationsFinished()
    {
        // The skip target goes last: once it is hidden, Update reads Enter as Next, and by then
        // the follow-up popup has been asked for.
        if (!popupsRolled) RollOutPopups();
        if (!topBarRefreshed) RefreshTopBarVals();
        HideSkip();
    }

    private void HideSkip()
    {
        // Read before the target is switched off, so the focus moves on the first hide and a later
        // call, such as the one from WillHide, does not pull it back to Next.
        bool wasShown = skipCollider.IsAlive() && skipCollider!.activeSelf;
        if (skipCollider.IsAlive()) skipCollider!.SetActive(false);
        // The keyboard focus could only rest on the skip target so far: it moves to Next, the bar's default. A focus
        // outside the results (the key that skipped may just have woken the ring on the info bar's first target)
        // goes to Next too, so the next Enter is Next's.
        if (wasShown && buttons?.nextButton is { } next) FocusNextUnlessOnResults(next);
        if (shown && !(PopupManager.HasActivePopups())) MenuControl.InputSuppressed = false;
        else if (shown) MenuControl.InputSuppressed = false;
    }

    private void FocusNextUnlessOnResults(MenuButton next)
    {
        var dispatcher = STouchSCamController.instance;
        var focus = dispatcher.IsAlive() ? dispatcher!.GetComponent<MenuFocus>() : null;
        if (!focus.IsAlive() || !next.IsAlive()) return;
        var on = focus!.focused;
        // A focus on a live, enabled control inside this pane is left alone. The skip target has
        // just been deactivated and fails this test, so a focus resting there moves to Next.
        if (on.IsAlive() && on!.isActiveAndEnabled && on.transform.IsChildOf(transform)) return;
        focus.Focus(next, snap: true);
    }

    /// <summary>Whether the play-out has ended (the skip target is gone).</summary>
    public bool PlayOutFinished => !skipCollider.IsAlive() || !skipCollider!.activeSelf;

    /// <summary>Jumps the play-out to its end (runs once).</summary>
    public void SkipAction()
    {
        if (skippedAlready) return;
        // Set before the work starts, so a call that comes back here from one of the steps below
        // returns at once.
        skippedAlready = true;
        // For a traffic result the traffic rows are active and both race references are null, so
        // the drag rows are switched off. With a drag race they stay on, through the race field
        // even when Sim.Race.current is already cleared.
        rewardDisplays?.SetActive(rewardDisplaysTraffic == null || !rewardDisplaysTraffic.gameObject.activeSelf || Sim.Race.current != null || race != null);
        // The rival's card stays with the player's until the pane is left.
        carAnim?.ForceFinish();
        Tweens.CompleteAll();
        rewardDisplays?.ForceFinish();
        rewardDisplaysTraffic?.ForceFinish();
        // The timers are cancelled before their steps are run by hand, so they don't fire again
        // later. A skip at 1 s shows the badge, popups and top bar now; a skip at 5 s finds
        // bestShown set by the 4 s timer and does the other two.
        CancelInvoke(nameof(ShowBest));
        CancelInvoke(nameof(AllAnimationsFinished));
        if (!bestShown) ShowBest();
        if (!popupsRolled) RollOutPopups();
        if (!topBarRefreshed) RefreshTopBarVals();
        HideSkip();
    }

    // ------------------------------------------------------------------ follow-up popups

    public void RankingWindowClosed() => RollOutPopups();

    /// <summary>At most one follow-up popup, the first that applies; otherwise the pending levels.</summary>
    public void RollOutPopups()
    {
        // Set first because the branches below return early. The order is the priority: pending
        // boss car, decal prompt, repeated losses, special promotion, then levels.
        popupsRolled = true;
        var menu = MenuControl.instance;
        bool drag = race != null;
        bool daily = drag && race!.RaceVariant == RaceVariant.Daily;
        var car = CarManager.HasInstance() ? CarManager.Instance.CurrentPlayerCar : null;
        int? bossTier = PromotionManager.Instance.PendingBossCarTier;
        if (bossTier.HasValue)
        {
            var popup = PopupManager.GetCleanCharPopup();
            Action open = () => menu?.ShowPendingBossCar();
            popup.Init(open);
            popup.HideLabel();
            popup.SetBody("tier_finish_pop", Array.Empty<string>());
            popup.SetButtons([new PopupButtonParams(PopupButton.Variant.Orange, open, true, "ok_button")]);
            return;
        }
        // A daily race ends the search here: it gets no prompt, and this call does not award
        // pending levels either.
        if (daily) return;
        if (drag && car != null && car.NeedsCustomization())
        {
            // The value before the decrement decides. After a prompt the counter is 4, so the next
            // four checks see 4, 3, 2 and 1 and go on to the cases below, and the fifth sees 0 and
            // prompts again. Checks that don't get this far leave the counter as it is.
            int before = car.decalPromptCounter;
            car.decalPromptCounter--;
            if (before <= 0)
            {
                car.decalPromptCounter = 4;
                var popup = PopupManager.GetCleanPopup();
                popup.Init(null);
                popup.HideLabel();
                popup.SetBody("popup_get_decal_desc", Array.Empty<string>());
                popup.SetButtons([
                    new PopupButtonParams(PopupButton.Variant.Red, null, true, "no_thanks"),
                    new PopupButtonParams(PopupButton.Variant.Orange, () => menu?.ShowCustomize(), true, "sure_button")]);
                return;
            }
        }
        // Applies to a lost drag race when the loss count is a multiple of 3, such as 3 or 6, and
        // the car can still be upgraded. A pending level blocks this popup and the promotion
        // below, so that the level-up gets its turn in CheckForLevels.
        if (!PlayerData.IsLevelPending() && drag && !race!.HasPlayerWon() && GameSessionInfo.timesLostLastRace % 3 == 0
            && car != null && !car.IsUpgradedToMax() && race.RaceVariant != RaceVariant.Modified)
        {
            var popup = PopupManager.GetCleanPopup();
            popup.Init(null);
            popup.SetLabel("popup_boss_hello_label", Array.Empty<string>());
            popup.SetBody("popup_consecutive_losses", Array.Empty<string>());
            popup.SetButtons([
                new PopupButtonParams(PopupButton.Variant.Red, null, true, "no_thanks"),
                new PopupButtonParams(PopupButton.Variant.Orange, () => menu?.ShowUpgrades(), true, "sure_button")]);
            return;
        }
        // Does not ask for a drag race, so it can also follow a traffic result.
        if (!PlayerData.IsLevelPending() && PromotionManager.IsEligibleForSpecialPromo())
        {
            var popup = PopupManager.GetCleanCharPopup();
            popup.Init(GoToSpecialPromotion);
            popup.SetLabel("popup_boss_hello_label", Array.Empty<string>());
            popup.SetBody("popup_special_promotion", Array.Empty<string>());
            popup.SetButtons([new PopupButtonParams(PopupButton.Variant.Orange, GoToSpecialPromotion, true, "ok_button")]);
            return;
        }
        CheckForLevels();
    }

    private static void CheckForLevels() => MenuControl.instance?.AwardPendingLevels();

    public void GoToSpecialPromotion()
    {
        var menu = MenuControl.instance;
        if (menu == null) return;
        // The dealer pane is switched to the promotion before it is shown, so it opens with the
        // right content.
        menu.dealerPane?.SetForSpecialPromo();
        menu.ShowPane(PaneType.CarShop, true);
    }

    // ------------------------------------------------------------------ Next and the other actions

    public void NextAction()
    {
        // While an interstitial is open, further presses are ignored; they would ask for another
        // ad and attach the handler again.
        if (waitingForInterstitial) return;
        AdManager.Instance?.CameBackFromGame();
        AdManager.InterstitialDismissedEvent += InterstitialAdClosed;
        // A missing ad manager gives null, which is not true, so the pane goes straight on as if
        // no ad were available.
        if (AdManager.Instance?.TryShowGameInterstitial(AdManager.GameExitTrigger) == true)
        {
            waitingForInterstitial = true;
            // An interstitial that never reports its close holds the way on for 30 s of real time at most.
            StartRoutine(GiveUpOnInterstitial(), nameof(GiveUpOnInterstitial));
        }
        else
        {
            // Left attached, the handler would call GoNext again when some later interstitial
            // closes.
            AdManager.InterstitialDismissedEvent -= InterstitialAdClosed;
            GoNext();
        }
        // Cleared before it is run, so an action that sets a new one does not lose it. Without an
        // ad it runs after GoNext; with one it runs as soon as the ad has been started, before the
        // pane moves on.
        var once = nextButtonOneTimeAction;
        nextButtonOneTimeAction = null;
        once?.Invoke();
    }

    private System.Collections.IEnumerator GiveUpOnInterstitial()
    {
        yield return Wait.RealSeconds(RaceFinishedOverlay.InterstitialTimeoutSeconds);
        // If the ad has reported its close in the meantime, GoNext has already run and must not
        // run again.
        if (!waitingForInterstitial) yield break;
        EngineLog.Warning("[ResultsPane] the interstitial did not report its close within "
                          + RaceFinishedOverlay.InterstitialTimeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; going on without it.");
        InterstitialAdClosed();
    }

    public void InterstitialAdClosed()
    {
        // Reached from the ad's event or from the timeout. Detaching first means that a close
        // reported after the timeout no longer moves the menu a second time.
        AdManager.InterstitialDismissedEvent -= InterstitialAdClosed;
        StopRoutine(nameof(GiveUpOnInterstitial));
        waitingForInterstitial = false;
        GoNext();
    }

    private void GoNext()
    {
        AdManager.InterstitialDismissedEvent -= InterstitialAdClosed;
        var menu = MenuControl.instance;
        if (menu == null) return;
        // A drag race leads to the races pane and a traffic result, which has no race, to the
        // traffic map. A daily race falls through to the last branch and goes back to where the
        // player came from.
        if (race != null && race.RaceVariant != RaceVariant.Daily)
        {
            var pane = menu.racesPane;
            if (pane.IsAlive())
            {
                switch (race.RaceVariant)
                {
                    case RaceVariant.Influence: pane!.SetDefaultSelected(RacesPane.Type.RaceInfluence); break;
                    case RaceVariant.Boss: pane!.SetDefaultSelected(RacesPane.Type.RaceBoss); break;
                    case RaceVariant.Zone: pane!.SetDefaultSelected(RacesPane.Type.RaceZone); break;
                }
                // Filled from lastTier, after the default tab has been chosen. Variants without a
                // case above leave the selection as it was.
                pane!.Init(RaceManager.Instance.GetTierData(Sim.Race.lastTier));
            }
            menu.ShowPane(PaneType.Races, true);
        }
        else if (race == null) menu.ShowPane(PaneType.TrafficRaceMap, true);
        else menu.GoBack();
    }

    public void RestartAction()
    {
        var menu = MenuControl.instance;
        if (menu == null) return;
        // A drag race starts again from the same race data, with the game mode set before the menu
        // launches it. A traffic result reloads the map if a stage is still current; with neither,
        // nothing happens.
        if (race?.raceData != null)
        {
            Global.gameMode = GameMode.DragRace;
            menu.GoRace(race.raceData);
        }
        else if (TrafficRaceData.current != null) RaceLoader.LoadMap();
    }

    public void ProfileAction() => MenuControl.instance?.GoBackTo(PaneType.Profile);

    public void CustomizeAction() => OfferTo(PaneType.Customize);

    public void UpgradeAction() => OfferTo(PaneType.Upgrades);

    public void SpecialPromoAction()
    {
        MenuControl.instance?.dealerPane?.SetForSpecialPromo();
        OfferTo(PaneType.CarShop);
    }

    private static void OfferTo(PaneType pane)
    {
        // Counts the press before the menu leaves this pane. The fuel offers don't come through
        // here and count their own.
        GameSessionInfo.resultsOfferClicks++;
        MenuControl.instance?.GoBackTo(pane);
    }

    public void FreeFuelAction()
    {
        GameSessionInfo.resultsOfferClicks++;
        // Starts the video without adding fuel; the fuel arrives through VidAdFinished when the
        // reward event is raised.
        if (AdManager.Instance is { } ads && ads.IsVideoReady()) ads.TryShowVideo();
        else PopupManager.CreateNoVideoPopup();
    }

    public void RefillAction()
    {
        GameSessionInfo.resultsOfferClicks++;
        // Without loaded game data the cost is the default of a fresh MechanicData. The tank is
        // filled after the payment has succeeded, and a failed one leads to the popup for missing
        // funds.
        int cost = GameData.instance?.mechanic?.fullRefillCost ?? new MechanicData().fullRefillCost;
        if (PlayerData.TrySpendingCurrency(CurrencyType.Premium, cost))
        {
            PlayerData.RefillFuel();
            buttons?.HideOffer();
        }
        else PopupManager.CreateInsufficientFundsPopup(CurrencyType.Premium);
    }

    /// <summary>The tank extension; with the tank already extended the offer goes away (nothing is left to buy).</summary>
    public void ExtendAction()
    {
        GameSessionInfo.resultsOfferClicks++;
        if (PlayerData.FuelTankExtension)
        {
            buttons?.HideOffer();
            return;
        }
        // This just starts the purchase. The offer disappears when FuelTankExtendedEvent reaches
        // FuelTankExtendedCallback, subscribed in WillShow.
        if (!Device.IsConnected()) PopupManager.CreateNoNetPopup(null);
        else StoreManager.Instance?.PurchaseItem(ShopData.FuelExtensionId);
    }

    public void IAPAction()
    {
        GameSessionInfo.resultsOfferIAPClicked = true;
        // The connection is checked before the offer's id, so offline the player gets the popup
        // even if no id is set; online, an empty id does nothing.
        if (!Device.IsConnected()) PopupManager.CreateNoNetPopup(null);
        else if (!string.IsNullOrEmpty(buttons?.currentIAPId)) StoreManager.Instance?.PurchaseItem(buttons!.currentIAPId!);
    }

    public void RefreshTopBarVals()
    {
        topBarRefreshed = true;
        PlayerData.Refresh();
    }

    public void BottomBarWillAppear() => Invoke(PlayWoosh, 0.3f);

    private void PlayWoosh() => MenuAudio.instance?.PlayWoosh2();

    public void FuelTankExtendedCallback() => buttons?.HideOffer();

    /// <summary>
    /// The payout of FreeFuelAction: one unit of fuel for a reward event, received while the pane
    /// is enabled.
    /// </summary>
    public void VidAdFinished() => PlayerData.AddFuel(1);

    // ------------------------------------------------------------------ keys

    private float fittedHalfWidth;

    // The layout follows the screen's width (a window can be resized while the pane shows).
    private void FitToScreen()
    {
        float half = MenuLayout.HalfWidth;
        // An exact comparison is enough, since the stored value is a copy of the last one fitted.
        // It starts at 0, so the first call with a real width does the layout.
        if (half == fittedHalfWidth) return;
        fittedHalfWidth = half;
        ResultsPaneLook.Fit(this, half);
    }

    protected override void Update()
    {
        // Comes before the early return, so the layout also follows a resize while a popup is open
        // or the pane is still moving in.
        FitToScreen();
        // While a text is typed the keys are the text's.
        if (!shown || !playOutStarted || PopupManager.HasActivePopups() || TextEntry.IsActive) return;
        bool enter = Input.GetKeyDown(Key.Enter);
        if (!PlayOutFinished)
        {
            if (enter || Input.GetKeyDown(Key.Space))
            {
                SkipAction();
                // The press that skipped is not also Next's (or a popup's) press.
                Input.SwallowUntilReleased(PaneKeys);
            }
            // Until the play-out has ended, Enter and Space can do no more than skip; Next and
            // Restart are not reached in the same frame.
            return;
        }
        // From here Enter means Next unless the focus ring has taken the press, and R restarts if
        // the restart button is visible, so the key offers nothing that the bar does not.
        if (!MenuControl.InputEnabled) return;
        // With the focus ring on a button Enter presses that button only; otherwise it is Next's key.
        if (enter && !MenuFocus.PressKeyTaken) NextAction();
        else if (Input.GetKeyDown(Key.R) && buttons?.restartButton is { } r && r.activeInHierarchy) RestartAction();
    }

    public static string Text(string id) => LocalizationManager.GetText(id);
}
