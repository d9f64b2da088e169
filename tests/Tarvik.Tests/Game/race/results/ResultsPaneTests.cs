/*
 * Checks what a finished race leaves on screen, from the results pane in a full menu scene down to
 * the single widgets it is made of. The pane tests hand MenuWorld a setup callback that puts a
 * race result into static state such as SimRace.current; the menu reads it while it is being
 * built, so the pane is already showing when the constructor returns. They then act on it through
 * its own methods or scripted keys, advance time with Frames at 60 to the second, and read back
 * the pane's fields and statics such as PlayerData and GameSessionInfo. The widget tests build
 * their objects by hand in a bare GameWorld, apart from the story stage one, which again goes
 * through the menu.
 */
using Tarvik.Engine;
using Tarvik.Game.Ads;
using Tarvik.Game.Core;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Tests.Game.Menu;
using Xunit;
using Offer = Tarvik.Game.Race.ResultsButtonGroup.Offer;
using SimRace = Tarvik.Game.Sim.Race;

using Tarvik.Tests.Game.Ads;

namespace Tarvik.Tests.Game.Race;

/// <summary>The results pane in the real menu scene after a finished race of tier 1, and its offer rotation.</summary>
public sealed class ResultsPaneTests
{
    // games, fuel, unlimited, won, maxed, tank extended, daily, video ready, special promotion car -> offer
    [Theory]
    [InlineData(7, 5, false, true, false, false, false, false, false, Offer.Upgrades)]
    [InlineData(7, 5, false, true, true, false, false, false, false, Offer.Purchase)]
    [InlineData(6, 5, false, true, false, false, false, false, false, Offer.Extend)]
    [InlineData(6, 5, false, true, false, true, false, false, false, Offer.Purchase)]
    [InlineData(6, 1, true, true, false, false, false, false, false, Offer.Purchase)]
    [InlineData(5, 5, false, true, false, false, false, true, false, Offer.Purchase)]
    [InlineData(4, 5, false, true, false, false, false, false, true, Offer.Dealer)]
    [InlineData(4, 5, false, true, false, false, false, false, false, Offer.Purchase)]
    [InlineData(4, 5, false, false, false, false, false, false, false, Offer.Upgrades)]
    [InlineData(4, 5, false, false, true, false, false, false, false, Offer.Purchase)]
    [InlineData(4, 5, false, false, false, false, true, false, false, Offer.Purchase)]
    [InlineData(9, 2, false, true, false, false, false, true, false, Offer.FreeFuel)]
    [InlineData(9, 2, false, false, false, false, false, false, false, Offer.Refill)]
    [InlineData(10, 2, false, true, false, false, false, false, false, Offer.Extend)]
    [InlineData(10, 0, false, true, false, true, false, false, false, Offer.Purchase)]
    public void The_offer_rotates_by_fuel_result_and_games_played(int games, int fuel, bool unlimited, bool won, bool maxed, bool extended,
        bool daily, bool video, bool promo, Offer expected)
        => Assert.Equal(expected, ResultsButtonGroup.Choose(games, fuel, unlimited, won, maxed, extended, daily, video, promo));

    /// <summary>
    /// A currency with amount 0 loses its whole line, and with both at 0 the result is null rather
    /// than the bare offer text, so a caller can tell that there is nothing to name. Amounts are
    /// grouped by thousands: 2500 reads 2 500.
    /// </summary>
    [Theory]
    [InlineData(100, 5, "+ <sprite index=7>100\n+ <sprite index=8>5\nGet it")]
    [InlineData(2500, 0, "+ <sprite index=7>2 500\nGet it")]
    [InlineData(0, 8, "+ <sprite index=8>8\nGet it")]
    [InlineData(0, 0, null)]
    public void The_purchase_text_names_only_what_the_item_gives_over_the_offer_text(int cash, int premium, string? expected)
        => Assert.Equal(expected, ResultsButtonGroup.PurchaseText(cash, premium, "Get it"));

    // A race of tier 1's ladder, run and finished, as the race scene leaves it for the menu.
    private static void Finish(bool won, string? playerName = null, int lostBefore = 0)
    {
        // The returned id is needed twice over: the car must belong to the player before
        // GetPlayerCar can find it, and its parameters then become the player's side of the race.
        string id = MenuWorld.GiveCar(1);
        if (playerName != null) PlayerData.SetName(playerName);
        var data = RaceManager.Instance.GetTierData(1).influenceRaceGroup.GetCurrentRace();
        // SetNew has to come before the two results, which are stored on the SimRace.current it
        // creates.
        SimRace.SetNew(data, CarManager.Instance.GetPlayerCar(id)!.GetParams());
        // Only the player's time decides the outcome, as the rival's is fixed at 11000 ms: 10009
        // wins by 991 ms and 12000 loses by 1000. A time to 60 is given but none to 100, which is
        // why the card's 0-100 row is expected to show NoTime.
        SimRace.current!.SetPlayerResult(new SimRace.Result { timeMillis = won ? 10009 : 12000, finishSpeed = 120.5f, timeTo60Millis = 3210 });
        SimRace.current.SetOpponentResult(new SimRace.Result { timeMillis = 11000 });
        // The count of losses before this race, not including it; the losing streak test depends
        // on that.
        GameSessionInfo.timesLostLastRace = lostBefore;
    }

    private static ResultsPane Pane(MenuWorld w) => w.Menu.resultsPane!;

    /// <summary>
    /// The skip and the timed end lead to the same finished state, so the risk is that both run.
    /// The test skips early, checks that the end state is complete, then waits out the moment when
    /// the timed end would have come.
    /// </summary>
    [Fact]
    public void A_tap_at_one_second_ends_the_play_out_once_and_the_timed_end_does_not_run_again()
    {
        using var w = new MenuWorld(() => Finish(won: true));
        var pane = Pane(w);
        Assert.Equal(PaneType.Results, w.Menu.GetCurrentPaneType());
        Assert.False(pane.PlayOutFinished);
        var reward = pane.race!.GetTotalReward();
        // One second in, the cash total has not begun to count, so the full amount seen right
        // after the skip can only come from the skip itself.
        w.Game.Frames(60);
        Assert.Equal(0f, pane.rewardDisplays!.totalCashReward!.currentCount);

        pane.SkipAction();
        Assert.True(pane.PlayOutFinished);
        Assert.Equal(reward.Cash, (int)pane.rewardDisplays.totalCashReward.currentCount);
        Assert.True(pane.rewardDisplays.totalLabel!.activeSelf);
        Assert.True(pane.newBest!.activeSelf);
        Assert.True(pane.opponentDisplay!.gameObject.activeSelf);     // the rival's card stays
        Assert.True(pane.carAnim!.opponentBox!.gameObject.activeInHierarchy);
        Assert.True(pane.popupsRolled && pane.bestShown && pane.topBarRefreshed);
        // The timed end is a pending Invoke; the skip has to cancel it, or it would fire later on
        // a pane that is already finished.
        Assert.False(pane.IsInvoking(nameof(ResultsPane.AllAnimationsFinished)));

        // Nothing later undoes the skip or rolls the popups out a second time.
        pane.popupsRolled = false;
        // The flag was lowered by hand, so a second roll-out would show by raising it again. One
        // second before the skip and eight after it make nine, the same span within which the
        // untouched play-out ends in the next test.
        w.Game.Frames(8 * 60);
        Assert.False(pane.popupsRolled);
        Assert.Equal("10.009", pane.playerDisplay!.totalTimeDisplay!.text);
        Assert.Equal("0-60 3.210s", pane.playerDisplay.timeTo60Display!.text);
        Assert.Equal("0-100 " + ResultsRacerInfo.NoTime, pane.playerDisplay.timeTo100Display!.text);
    }

    [Fact]
    public void Without_a_tap_the_play_out_ends_by_itself_and_releases_the_menu()
    {
        using var w = new MenuWorld(() => Finish(won: true));
        var pane = Pane(w);
        // The step count is an upper bound, 540 frames or nine seconds, and not the expected
        // length of the play-out.
        w.Game.StepUntil(() => pane.PlayOutFinished, 9 * 60);
        Assert.True(pane.popupsRolled && pane.topBarRefreshed);
        Assert.True(MenuControl.InputEnabled);
        // The totals finish counting just after the timed end.
        w.Game.Frames(60);
        Assert.Equal(pane.race!.GetTotalReward().Cash, (int)pane.rewardDisplays!.totalCashReward!.currentCount);
        Assert.True(pane.carAnim!.isAnimated);
        Assert.NotNull(pane.carAnim.lastVariant);
        // Finish was told the player won, so the variant picked must be one from the winner's set.
        Assert.Contains(pane.carAnim.lastVariant, pane.carAnim.playerWonVariants);
    }

    /// <summary>
    /// Brackets the time limit from both sides. After 29 s the pane must still be waiting, and 90
    /// frames later, at 30.5 s, it must have given up and moved on, so the limit has to lie between
    /// the two.
    /// </summary>
    [Fact]
    public void An_interstitial_that_never_reports_its_close_holds_Next_for_30_s_at_most()
    {
        var ads = new ScriptedAdSetter();
        using var w = new MenuWorld(() => Finish(won: true), () => AdsTestKit.Prepare(ads));
        var pane = Pane(w);
        pane.SkipAction();
        // The skip has just rolled out the follow-up popups; clearing them leaves Next to act on
        // the pane with nothing on top.
        PopupManager.ClearAll();
        w.Game.Frames(30);
        pane.NextAction();
        Assert.True(pane.waitingForInterstitial);
        w.Game.Frames(29 * 60);
        Assert.Equal(PaneType.Results, w.Menu.GetCurrentPaneType());
        w.Game.Frames(90);
        Assert.False(pane.waitingForInterstitial);
        Assert.Equal(PaneType.Races, w.Menu.GetCurrentPaneType());
        // The close turns up at last: nothing more happens.
        ads.Close();
        w.Game.Frames(30);
        Assert.Equal(PaneType.Races, w.Menu.GetCurrentPaneType());
    }

    /// <summary>
    /// Without an interstitial the second setup callback is null, no ad is prepared, and half a
    /// second after Next the races pane must be up. With one, the same half second must leave the
    /// results in place until Close is reported.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Next_goes_to_the_tier_races_at_once_or_after_the_interstitial(bool interstitial)
    {
        var ads = new ScriptedAdSetter();
        using var w = new MenuWorld(() => Finish(won: true), interstitial ? () => AdsTestKit.Prepare(ads) : null);
        var pane = Pane(w);
        pane.SkipAction();
        PopupManager.ClearAll();
        w.Game.Frames(30);
        pane.NextAction();
        w.Game.Frames(30);
        if (interstitial)
        {
            Assert.Equal(PaneType.Results, w.Menu.GetCurrentPaneType());
            Assert.True(pane.waitingForInterstitial);
            ads.Close();
            w.Game.Frames(30);
        }
        Assert.Equal(PaneType.Races, w.Menu.GetCurrentPaneType());
        // Leaving is final: the results are off the stack, so going back cannot return to them,
        // and the finished race is dropped from SimRace.current.
        Assert.DoesNotContain(PaneType.Results, w.Stack);
        Assert.Null(SimRace.current);
    }

    // One key press as the host delivers it: down (held and pressed), then up.
    private static void Press(MenuWorld w, Key key)
    {
        // The key counts as pressed for a single step, since Clear empties the held and pressed
        // sets before the release is reported. The last Clear removes the release as well, and two
        // idle frames give the menu time to react before the caller looks.
        var f = w.Game.World.InputFrame;
        f.Clear();
        f.held.Add(key);
        f.pressed.Add(key);
        w.Game.Step();
        f.Clear();
        f.released.Add(key);
        w.Game.Step();
        f.Clear();
        w.Game.Frames(2);
    }

    /// <summary>
    /// Looks the focus up through the controller's static instance, so it may be called only once a
    /// MenuWorld has built the scene.
    /// </summary>
    private static MenuFocus Focus() => STouchSCamController.instance!.GetComponent<MenuFocus>()!;

    // Where the focus ring stands on the finished results ("" = hidden), the key, and all that the key did.
    [Theory]
    [InlineData("", Key.Enter, "next")]
    [InlineData("Next", Key.Enter, "next")]
    [InlineData("Restart", Key.Enter, "restart")]
    [InlineData("Restart", Key.Space, "restart")]
    [InlineData("Offer", Key.Enter, "offer")]
    [InlineData("Offer", Key.R, "restart")]
    [InlineData("", Key.R, "restart")]
    public void A_key_on_the_finished_results_does_one_thing(string ringOn, Key key, string expected)
    {
        // Each possible action leaves its own trace: Next calls the one-time action, a restart
        // spends fuel, and the offer raises the click counter. Comparing the joined list catches a
        // key that does two things at once, since Enter on the offer that also went on would give
        // "next,offer" instead of "offer".
        using var w = new MenuWorld(() => Finish(won: false));
        var pane = Pane(w);
        pane.SkipAction();
        PopupManager.ClearAll();
        w.Game.Frames(30);
        var buttons = pane.buttons!;
        // The ring can be put on Restart or the offer only if both are on screen, so this is
        // checked before a target is chosen.
        Assert.True(buttons.restartButton!.activeInHierarchy && buttons.middleButton!.gameObject.activeInHierarchy);
        Touchable? target = ringOn switch
        {
            "Next" => buttons.nextButton,
            "Restart" => buttons.restartButton.GetComponent<MenuButton>(),
            "Offer" => buttons.middleButton,
            _ => null,
        };
        if (target != null) Focus().ShowRing(target);
        w.Game.Frames(2);
        // Fuel and clicks are noted just before the key press, because only the change counts; the
        // absolute values depend on the state the world was set up with.
        int fuel = PlayerData.Fuel, clicks = GameSessionInfo.resultsOfferClicks;
        bool next = false;
        ResultsPane.nextButtonOneTimeAction = () => next = true;

        Press(w, key);
        var did = new List<string>();
        if (next) did.Add("next");
        if (PlayerData.Fuel < fuel) did.Add("restart");
        if (GameSessionInfo.resultsOfferClicks > clicks) did.Add("offer");
        Assert.Equal(expected, string.Join(",", did));
    }

    /// <summary>
    /// Runs three phases with one scripted key: held over from the race for a second, which must do
    /// nothing; released and pressed anew, which must skip; and released again, which must not
    /// count as Next. The pane type is checked after both the skip and the last release.
    /// </summary>
    [Fact]
    public void An_Enter_held_from_the_race_is_not_seen_by_the_results_until_released_and_the_press_that_skips_is_not_Next()
    {
        // The keyboard as the host reads it: rebuilt each frame, Enter down from the race's finish on.
        bool enterDown = true, fresh = true;
        void Host()
        {
            var f = World.Current.input;
            // This must be read before Clear wipes the held set. A swallowed key is missing from
            // that set although it is physically down, so it is asked for separately; otherwise
            // its release would never be reported.
            bool was = f.held.Contains(Key.Enter) || Input.IsSwallowed(Key.Enter);
            f.Clear();
            if (enterDown)
            {
                f.held.Add(Key.Enter);
                // A press is reported in the first frame only, and later frames show the key as
                // merely held. Setting fresh to true again is what makes a new press out of the
                // same key.
                if (fresh) f.pressed.Add(Key.Enter);
                fresh = false;
            }
            else if (was) f.released.Add(Key.Enter);
        }
        using var w = new MenuWorld(() =>
        {
            Finish(won: false);
            // Hooked up inside the setup so that Enter is already down when the menu comes up, as
            // it would be when held through the finish line.
            World.Current.ScriptedInput += Host;
        });
        var pane = Pane(w);
        w.Game.Frames(60);
        Assert.False(pane.PlayOutFinished);
        Assert.DoesNotContain(PopupManager.stack, p => p.IsAlive() && p.gameObject.activeSelf);

        enterDown = false;
        w.Game.Frames(2);
        enterDown = fresh = true;
        w.Game.Frames(5);
        Assert.True(pane.PlayOutFinished);
        Assert.Equal(PaneType.Results, w.Menu.GetCurrentPaneType());
        enterDown = false;
        w.Game.Frames(3);
        Assert.Equal(PaneType.Results, w.Menu.GetCurrentPaneType());
        World.Current.ScriptedInput -= Host;
    }

    /// <summary>
    /// The ring starts on the skip area, so the same Enter could both skip and trigger a button
    /// that appears under it. Unchanged fuel rules out a restart, the pane type rules out Next, and
    /// the ring must end visible on Next, ready for a second press.
    /// </summary>
    [Fact]
    public void A_press_key_during_the_play_out_only_skips_and_leaves_the_ring_on_Next()
    {
        using var w = new MenuWorld(() => Finish(won: false));
        var pane = Pane(w);
        var focus = Focus();
        focus.ShowRing(pane.skipCollider!.GetComponent<MenuButton>());
        int fuel = PlayerData.Fuel;
        Press(w, Key.Enter);
        Assert.True(pane.PlayOutFinished);
        Assert.Equal(PaneType.Results, w.Menu.GetCurrentPaneType());
        Assert.Equal(fuel, PlayerData.Fuel);
        Assert.Same(pane.buttons!.nextButton, focus.focused);
        Assert.True(focus.ringVisible);
    }

    // After a mouse tap the ring is hidden and nothing is focused: the key that skips wakes the ring on the screen's
    // first target (the info bar's), and the next Enter must still be Next's.
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void A_key_that_skips_with_no_focus_leaves_Next_for_the_following_Enter(Key skipKey)
    {
        // The first key is followed by a check of where the focus went, and the second by a check
        // that Next really ran, since a ring drawn on Next would not prove that Enter reaches it.
        using var w = new MenuWorld(() => Finish(won: false));
        var pane = Pane(w);
        var focus = Focus();
        focus.Focus(null);
        w.Game.Frames(2);
        Press(w, skipKey);
        Assert.True(pane.PlayOutFinished);
        PopupManager.ClearAll();
        w.Game.Frames(30);
        Assert.Same(pane.buttons!.nextButton, focus.focused);
        bool next = false;
        ResultsPane.nextButtonOneTimeAction = () => next = true;
        Press(w, Key.Enter);
        Assert.True(next);
    }

    /// <summary>
    /// The moment of the drop is not assumed: the lane height is recorded frame by frame until the
    /// pane says the drop has begun, and later positions are measured against that height.
    /// </summary>
    [Fact]
    public void The_opponents_box_drops_20_units_in_a_second_and_both_vehicles_and_cards_stay_until_the_pane_is_left()
    {
        using var w = new MenuWorld(() => Finish(won: true));
        var pane = Pane(w);
        var box = pane.carAnim!.opponentBox!;
        Assert.NotNull(pane.carAnim.opponentCarModel);
        float lane = box.localPosition.Y;
        w.Game.StepUntil(() =>
        {
            // The flag is tested before the height is stored, so lane keeps the last value from
            // before the drop and is not spoiled by its first frame.
            if (pane.carAnim.opponentDropped) return true;
            lane = box.localPosition.Y;
            return false;
        }, 60 * 10);
        w.Game.Frames(28);
        // 28 frames are a little under half a second of a one-second drop. The range leaves out a
        // unit at either end, so a box that has not moved, or has jumped straight to the bottom,
        // fails.
        Assert.InRange(box.localPosition.Y, lane - 19f, lane - 1f);   // half way through its drop
        // Twenty more seconds go well past the end of the play-out, to show that the finish hides
        // neither the vehicles nor the cards.
        w.Game.Frames(60 * 20);
        Assert.Equal(lane - ResultsCarAnim.DropUnits, box.localPosition.Y, 2);
        Assert.True(pane.PlayOutFinished);
        Assert.True(box.gameObject.activeInHierarchy && pane.carAnim.opponentCarModel.IsAlive() && pane.carAnim.playerCarModel.IsAlive());
        Assert.True(pane.opponentDisplay!.gameObject.activeInHierarchy && pane.playerDisplay!.gameObject.activeInHierarchy);
    }

    // The finishing animation plays on the vehicles' own models, on the results' stage under its own camera, which draws
    // the pane's background in place of the night backdrop until the pane is left.
    [Fact]
    public void The_vehicles_roll_in_as_their_own_models_on_the_stage_and_go_with_the_pane()
    {
        using var w = new MenuWorld(() => Finish(won: true));
        var pane = Pane(w);
        var anim = pane.carAnim!;
        var player = anim.playerCarModel!;
        var opponent = anim.opponentCarModel!;
        Assert.Same(anim.playerBox, player.transform.parent);
        Assert.Same(anim.opponentBox, opponent.transform.parent);
        Assert.Equal(CarManager.GetCar(pane.race!.playerCarParams!.id)!.modelId, player.modelId);
        Assert.Equal(CarManager.GetCar(pane.race.opponent!.carParams!.id)!.modelId, opponent.modelId);
        foreach (var m in new[] { player, opponent })
        {
            // The stage camera draws this one layer alone, as the mask check below confirms, so a
            // renderer left on another layer would be missing from the picture. The search
            // includes inactive children.
            Assert.All(m.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(ResultsStage.Layer, r.gameObject.layer));
            Assert.True(m.driver == null || m.driver.gameObject.activeSelf);
            Assert.False(m.isRace);
        }
        // Each racer its own plate of its tier.
        Assert.NotEqual(player.licenseRenderer!.material.mainTextureOffset, opponent.licenseRenderer!.material.mainTextureOffset);
        var cam = anim.stage!.GetComponentInChildren<Camera>()!;
        Assert.True(anim.stage.activeInHierarchy && cam.isActiveAndEnabled);
        Assert.Equal(1 << ResultsStage.Layer, cam.cullingMask);
        Assert.False(w.Menu.backdrop!.activeSelf);

        // Mid roll-in the wheels turn; at the end both vehicles stand side by side in their lanes.
        w.Game.Frames(30);
        Assert.NotEqual(0f, player.wheelRotation);
        pane.SkipAction();
        w.Game.Frames(2);
        // The player won this race and therefore takes the winner's stop, leaving the loser's to
        // the rival. The skip must put both boxes at these places at once, whatever point the
        // roll-in had reached.
        Assert.Equal(ResultsChoreographies.WinnerStop, anim.playerBox!.localPosition.X, 1);
        Assert.Equal(ResultsChoreographies.LoserStop, anim.opponentBox!.localPosition.X, 1);

        // Hiding the pane has to undo what showing it did: the models are destroyed, the stage is
        // switched off and the menu's backdrop comes back.
        pane.WillHide();
        w.Game.Frames(2);
        Assert.False(player.IsAlive() || opponent.IsAlive());
        Assert.False(anim.stage.activeSelf);
        Assert.True(w.Menu.backdrop.activeSelf);
    }

    /// <summary>
    /// The parameters passed in are those of an owned car, but the model on stage must be the one
    /// the daily race names in its override. A texture offset of zero shows that no plate row was
    /// applied to it.
    /// </summary>
    [Fact]
    public void A_daily_race_shows_its_lent_vehicle_without_a_plate_of_the_players()
    {
        using var w = new MenuWorld(() =>
        {
            // A tier-2 vehicle of the player's: its plate row would show if the lent vehicle took one.
            string id = MenuWorld.GiveCar(2);
            var ladder = RaceManager.Instance.GetTierData(1).influenceRaceGroup.GetCurrentRace();
            var daily = new Tarvik.Game.Progress.DailyRaceData { Tier = 1, opponent = ladder.opponent, carModelOverride = "Police_1", carNameOverride = "Interceptor" };
            SimRace.SetNew(daily, CarManager.Instance.GetPlayerCar(id)!.GetParams());
            SimRace.current!.SetPlayerResult(new SimRace.Result { timeMillis = 10009 });
            SimRace.current.SetOpponentResult(new SimRace.Result { timeMillis = 11000 });
        });
        var model = Pane(w).carAnim!.playerCarModel!;
        Assert.Equal("Police_1", model.modelId);
        Assert.Equal(System.Numerics.Vector2.Zero, model.licenseRenderer!.material.mainTextureOffset);
    }

    /// <summary>
    /// The screen is resized after the pane has been built, so this covers the layout following a
    /// change and not only its first placement. Half the width is read after the two frames, when
    /// the new size has taken effect.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_cards_and_the_button_bar_stay_on_screen_at_any_proportion(int width, int height)
    {
        using var w = new MenuWorld(() => Finish(won: false));
        w.Game.World.SetScreenSize(width, height);
        w.Game.Frames(2);
        var pane = Pane(w);
        float half = MenuLayout.HalfWidth;
        var buttons = pane.buttons!;
        foreach (var b in new Touchable[] { buttons.restartButton!.GetComponent<MenuButton>()!, buttons.middleButton!, buttons.nextButton! })
        {
            var box = b.GetComponent<BoxCollider>()!.bounds;
            Assert.InRange(box.min.X, -half, half);
            Assert.InRange(box.max.X, -half, half);
        }
        foreach (var card in new Component[] { pane.playerDisplay!, pane.opponentDisplay! })
        {
            // The card's outer edge is the distance of its centre from the middle of the screen
            // plus its half width of 196 local units at world scale. At x = -300 and scale 0.5
            // that gives 300 + 98 = 398. The absolute value lets one formula serve the left and
            // the right card.
            float edge = MathF.Abs(card.transform.position.X) + 196f * card.transform.lossyScale.X;
            Assert.InRange(edge, 0f, half);
        }
    }

    /// <summary>
    /// Texts such as the purchase offer carry sprite codes on purpose, so a player name of the same
    /// shape has to reach the card character by character, without being dropped or altered.
    /// </summary>
    [Fact]
    public void A_name_that_looks_like_markup_shows_as_typed_on_the_card()
    {
        using var w = new MenuWorld(() => Finish(won: true, playerName: "<sprite=8>"));
        Assert.Equal("<sprite=8>", Pane(w).playerDisplay!.infoBadge!.playerNameDisplay!.text);
    }

    /// <summary>
    /// The tank is extended while the pane is already open, and the offer group is switched on by
    /// hand, which gives an offer that has gone stale. The tap is still counted as a click although
    /// it opens no popup.
    /// </summary>
    [Fact]
    public void Extending_a_tank_already_extended_hides_the_offer_and_opens_nothing()
    {
        using var w = new MenuWorld(() => Finish(won: true));
        var pane = Pane(w);
        pane.SkipAction();
        PopupManager.ClearAll();
        PlayerData.SetTankExtended();
        pane.buttons!.middleGroup!.SetActive(true);
        int clicks = GameSessionInfo.resultsOfferClicks;
        pane.ExtendAction();
        Assert.False(pane.buttons.middleGroup.activeSelf);
        Assert.False(PopupManager.HasActivePopups());
        Assert.Equal(clicks + 1, GameSessionInfo.resultsOfferClicks);
    }

    /// <summary>
    /// The item list is emptied after the menu was built, and the group is forced on first so that
    /// the hiding can be seen. No purchase id may remain, or the button would still refer to an
    /// item that is not offered.
    /// </summary>
    [Fact]
    public void The_purchase_offer_is_hidden_when_the_shop_has_no_special_item_for_the_tier()
    {
        using var w = new MenuWorld(() => Finish(won: true));
        var buttons = Pane(w).buttons!;
        Tarvik.Game.Data.GameData.instance!.shopData!.specialItems = Array.Empty<Tarvik.Game.Store.ShopSpecialItemData>();
        buttons.middleGroup!.SetActive(true);
        buttons.ShowIAP();
        Assert.False(buttons.middleGroup.activeSelf);
        Assert.Null(buttons.currentIAPId);
    }

    // lost before the race, won, expected body of the follow-up popup ("" = none)
    [Theory]
    [InlineData(2, false, "popup_consecutive_losses")]
    [InlineData(3, false, "")]
    [InlineData(2, true, "")]
    public void The_losing_streak_prompt_comes_on_every_third_loss(int lostBefore, bool won, string body)
    {
        // Two earlier losses and this one make three, which brings the prompt; three and this one
        // make four, which does not; and a win after two losses brings none.
        using var w = new MenuWorld(() => Finish(won, lostBefore: lostBefore));
        var pane = Pane(w);
        PopupManager.ClearAll();
        // The decal prompt is not due: the vehicle's counter stays above 0.
        CarManager.Instance.CurrentPlayerCar!.decalPromptCounter = 5;
        pane.popupsRolled = false;
        // Only a player with no level pending goes on to the check below.
        if (PlayerData.IsLevelPending()) return;
        pane.RollOutPopups();
        var top = MenuWorld.TopPopup;
        Assert.Equal(body, top == null ? "" : MenuWorld.BodyOf(top));
    }

    /// <summary>
    /// Starting from a counter of 1, the first call shows nothing and the second prompts; the next
    /// prompt comes five calls later, on the seventh. Seven rounds are thus the fewest that show
    /// both the first prompt and the repeat.
    /// </summary>
    [Fact]
    public void The_decal_prompt_comes_on_the_second_qualifying_result_then_every_fifth()
    {
        using var w = new MenuWorld(() => Finish(won: true));
        var pane = Pane(w);
        var car = CarManager.Instance.CurrentPlayerCar!;
        if (!car.NeedsCustomization()) return;
        PopupManager.ClearAll();
        car.decalPromptCounter = 1;
        var shown = new List<bool>();
        for (int i = 0; i < 7; i++)
        {
            pane.RollOutPopups();
            var top = MenuWorld.TopPopup;
            shown.Add(top != null && MenuWorld.BodyOf(top) == "popup_get_decal_desc");
            // The popup is cleared in each round, or one left open would be counted again as the
            // next round's prompt.
            PopupManager.ClearAll();
            w.Game.Frames(2);
        }
        Assert.Equal(new[] { false, true, false, false, false, false, true }, shown);
    }
}

/// <summary>The result widgets on their own: rows, blocks and stars.</summary>
public sealed class ResultsWidgetTests
{
    /// <summary>
    /// Makes a row whose text sits on a separate object outside the row, so a test reads the row's
    /// visibility from the row's own object.
    /// </summary>
    private static ResultsReward Row(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        var row = o.AddComponent<ResultsReward>();
        row.rewardDisplay = new SceneObject(name + "Text").AddComponent<TextMesh>();
        return row;
    }

    /// <summary>
    /// Wires up the block by hand in place of a scene. A GameWorld must exist before the call,
    /// because the scene objects are created in it.
    /// </summary>
    private static ResultsRewards Block()
    {
        var block = new SceneObject("Rewards").AddComponent<ResultsRewards>();
        var t = block.transform;
        block.raceFinishReward = Row(t, "a");
        block.idealShiftsReward = Row(t, "b");
        block.idealStartReward = Row(t, "c");
        block.bonusDecalsReward = Row(t, "d");
        block.totalCashReward = Row(t, "e");
        block.totalPremiumReward = Row(t, "f");
        block.totalLabel = new SceneObject("Label");
        return block;
    }

    /// <summary>
    /// Cash is hidden only when it is 0 and there is premium to show instead: 0 and 5 shows premium
    /// alone, while 0 and 0 still shows a cash total of 0. Premium is shown only when there is
    /// some.
    /// </summary>
    [Theory]
    [InlineData(0, 5, false, true)]
    [InlineData(0, 0, true, false)]
    [InlineData(300, 2, true, true)]
    public void The_totals_show_by_which_currency_the_reward_holds(int cash, int premium, bool cashShown, bool premiumShown)
    {
        using var game = new GameWorld();
        var block = Block();
        block.SetAnimated(CurrencyType.Cash, cash, 0, 0, 0, cash, premium, 10, 5.5f);
        Assert.Equal(cashShown, block.totalCashReward!.gameObject.activeSelf);
        Assert.Equal(premiumShown, block.totalPremiumReward!.gameObject.activeSelf);
        Assert.False(block.totalLabel!.activeSelf);
        // 6.3 s are 378 frames, at which point premium must still stand at 0. Two seconds later,
        // at 8.3 s, the label must be up and the totals on show must have reached their full
        // amounts.
        game.Frames((int)(6.3f * 60));
        Assert.Equal(0f, block.totalPremiumReward.currentCount);
        game.Frames(2 * 60);
        Assert.True(block.totalLabel.activeSelf);
        if (cashShown) Assert.Equal(cash, (int)block.totalCashReward.currentCount);
        if (premiumShown) Assert.Equal(premium, (int)block.totalPremiumReward.currentCount);
    }

    /// <summary>
    /// Counts of 0, 2 and 3 set the stars from the left, while 7 must change nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(3, new[] { true, true, true })]
    [InlineData(7, new[] { true, false, true })]
    public void Stars_show_by_count_and_other_counts_leave_them(int count, bool[] expected)
    {
        using var game = new GameWorld();
        var block = new SceneObject("Traffic").AddComponent<ResultsRewardsTraffic>();
        for (int i = 0; i < 3; i++) block.stars[i] = new SceneObject("Star" + i);
        // Hiding the middle star beforehand gives a pattern that no count from the left can
        // produce, so on, off, on after a count of 7 proves the stars were left alone.
        block.stars[1]!.SetActive(false);
        block.SetStars(count);
        Assert.Equal(expected, block.stars.Select(s => s!.activeSelf).ToArray());
    }

    /// <summary>
    /// Milliseconds are shown as seconds with three decimals, and the seconds are not padded: 8765
    /// gives 8.765 and not 08.765, while 9 keeps its single zero as 0.009. The two overloads have
    /// to agree on this.
    /// </summary>
    [Theory]
    [InlineData(9, "0.009", false)]
    [InlineData(12345, "12.345", false)]
    [InlineData(9, "0.009", true)]
    [InlineData(8765, "8.765", true)]
    public void The_card_time_has_no_leading_zero_on_the_drag_and_the_traffic_card(int ms, string text, bool traffic)
    {
        using var game = new GameWorld();
        var card = new SceneObject("Card").AddComponent<ResultsRacerInfo>();
        card.totalTimeDisplay = new SceneObject("T").AddComponent<TextMesh>();
        card.frameWin = new SceneObject("W");
        card.frameLose = new SceneObject("L");
        if (traffic) card.SetRaceResult(false, ms);
        else card.SetRaceResult(false, ms, 0f, null, null);
        Assert.Equal(text, card.totalTimeDisplay.text);
        // New scene objects start out active, so the winner's frame must have been switched off by
        // the call, not merely left alone.
        Assert.False(card.frameWin.activeSelf);
        Assert.True(card.frameLose.activeSelf);
    }

    // stage power against the vehicle's rating (far under or far over it), won -> the analytics the result reports
    // (the counters' keys are crossed: a loss under the recommendation counts under "trlos_o_", over it under "trlos_u_")
    [Theory]
    [InlineData(100000, false, "trlos_o_7", "stage_play_info_7")]
    [InlineData(0, false, "trlos_u_7", "stage_play_info_7")]
    [InlineData(0, true, null, "stage_win_info_8")]
    public void A_story_stage_result_reports_its_analytics(int stagePower, bool won, string? counter, string lastEvent)
    {
        Tarvik.Tests.Game.Store.RecordedAnalytics? analytics = null;
        using var w = new MenuWorld(() =>
        {
            // The recorder goes in before the menu is built, because the result is reported during
            // that build; the checks follow straight after the constructor.
            analytics = Tarvik.Tests.Game.Store.RecordedAnalytics.Install();
            MenuWorld.GiveCar(1);
            Tarvik.Game.Traffic.TrafficRaceData.current = new Tarvik.Game.Traffic.TrafficRaceData { stageId = 7, stagePower = stagePower };
            Tarvik.Game.Traffic.StoryModeSummaryData.last = new Tarvik.Game.Traffic.StoryModeSummaryData { money = 100, won = won };
        });
        Assert.Contains(lastEvent, analytics!.FirstNames);
        if (counter != null) Assert.Equal("1", SaveManager.Instance.GetString(counter));
        // A loss adds to exactly one of the two counters and a win to neither, so their sum is 1
        // or 0. The next check then tells which one it was: a stage power of 100000 puts the
        // vehicle under the recommendation, 0 puts it over.
        Assert.Equal(won ? 0 : 1, Tarvik.Game.Store.GameAnalytics.GetTrafficUnderperformLoseCount(7) + Tarvik.Game.Store.GameAnalytics.GetTrafficOverperformLoseCount(7));
        if (!won) Assert.Equal(1, stagePower > 0 ? Tarvik.Game.Store.GameAnalytics.GetTrafficUnderperformLoseCount(7) : Tarvik.Game.Store.GameAnalytics.GetTrafficOverperformLoseCount(7));
    }
}
