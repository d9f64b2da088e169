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

    [Theory]
    [InlineData(100, 5, "+ <sprite index=7>100   + <sprite index=8>5")]
    [InlineData(2500, 0, "+ <sprite index=7>2 500")]
    [InlineData(0, 8, "+ <sprite index=8>8")]
    [InlineData(0, 0, null)]
    public void The_purchase_text_names_only_what_the_item_gives(int cash, int premium, string? expected)
        => Assert.Equal(expected, ResultsButtonGroup.PurchaseText(cash, premium));

    // A race of tier 1's ladder, run and finished, as the race scene leaves it for the menu.
    private static void Finish(bool won, string? playerName = null, int lostBefore = 0)
    {
        string id = MenuWorld.GiveCar(1);
        if (playerName != null) PlayerData.SetName(playerName);
        var data = RaceManager.Instance.GetTierData(1).influenceRaceGroup.GetCurrentRace();
        SimRace.SetNew(data, CarManager.Instance.GetPlayerCar(id)!.GetParams());
        SimRace.current!.SetPlayerResult(new SimRace.Result { timeMillis = won ? 10009 : 12000, finishSpeed = 120.5f, timeTo60Millis = 3210 });
        SimRace.current.SetOpponentResult(new SimRace.Result { timeMillis = 11000 });
        GameSessionInfo.timesLostLastRace = lostBefore;
    }

    private static ResultsPane Pane(MenuWorld w) => w.Menu.resultsPane!;

    [Fact]
    public void A_tap_at_one_second_ends_the_play_out_once_and_the_timed_end_does_not_run_again()
    {
        using var w = new MenuWorld(() => Finish(won: true));
        var pane = Pane(w);
        Assert.Equal(PaneType.Results, w.Menu.GetCurrentPaneType());
        Assert.False(pane.PlayOutFinished);
        var reward = pane.race!.GetTotalReward();
        w.Game.Frames(60);
        Assert.Equal(0f, pane.rewardDisplays!.totalCashReward!.currentCount);

        pane.SkipAction();
        Assert.True(pane.PlayOutFinished);
        Assert.Equal(reward.Cash, (int)pane.rewardDisplays.totalCashReward.currentCount);
        Assert.True(pane.rewardDisplays.totalLabel!.activeSelf);
        Assert.True(pane.newBest!.activeSelf);
        Assert.False(pane.opponentDisplay!.gameObject.activeSelf);
        Assert.True(pane.popupsRolled && pane.bestShown && pane.topBarRefreshed);
        Assert.False(pane.IsInvoking(nameof(ResultsPane.AllAnimationsFinished)));

        // Nothing later undoes the skip or rolls the popups out a second time.
        pane.popupsRolled = false;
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
        w.Game.StepUntil(() => pane.PlayOutFinished, 9 * 60);
        Assert.True(pane.popupsRolled && pane.topBarRefreshed);
        Assert.True(MenuControl.InputEnabled);
        // The totals finish counting just after the timed end.
        w.Game.Frames(60);
        Assert.Equal(pane.race!.GetTotalReward().Cash, (int)pane.rewardDisplays!.totalCashReward!.currentCount);
        Assert.True(pane.carAnim!.isAnimated);
        Assert.NotNull(pane.carAnim.lastVariant);
        Assert.Contains(pane.carAnim.lastVariant, pane.carAnim.playerWonVariants);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Next_goes_to_the_tier_races_at_once_or_after_the_interstitial(bool interstitial)
    {
        var ads = new HeldInterstitialAds();
        using var w = new MenuWorld(() =>
        {
            if (interstitial) AdManager.Service = ads;
            Finish(won: true);
        });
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
            ads.pendingClose!();
            w.Game.Frames(30);
        }
        Assert.Equal(PaneType.Races, w.Menu.GetCurrentPaneType());
        Assert.DoesNotContain(PaneType.Results, w.Stack);
        Assert.Null(SimRace.current);
    }

    // One key press as the host delivers it: down (held and pressed), then up.
    private static void Press(MenuWorld w, Key key)
    {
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
        using var w = new MenuWorld(() => Finish(won: false));
        var pane = Pane(w);
        pane.SkipAction();
        PopupManager.ClearAll();
        w.Game.Frames(30);
        var buttons = pane.buttons!;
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

    [Fact]
    public void The_opponent_falls_back_along_the_road_and_never_drops_towards_the_buttons()
    {
        using var w = new MenuWorld(() => Finish(won: true));
        var pane = Pane(w);
        var box = pane.carAnim!.opponentBox!;
        var bar = pane.buttons!.transform.position.Y;
        Assert.NotNull(pane.carAnim.opponentCarModel);
        // The vehicles have stopped by 5 s; from there to the end of the play-out the box stays at its lane's height or above.
        w.Game.Frames(5 * 60);
        Assert.True(box.gameObject.activeInHierarchy);
        float lane = box.position.Y, lowest = lane;
        for (int i = 0; i < 4 * 60 && box.gameObject.activeInHierarchy; i++)
        {
            w.Game.Step();
            lowest = MathF.Min(lowest, box.position.Y);
        }
        Assert.True(lowest >= lane - 1f, $"the opponent went down from {lane} to {lowest} (the buttons are at {bar})");
        Assert.False(box.gameObject.activeInHierarchy);
    }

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
            float edge = MathF.Abs(card.transform.position.X) + 196f * card.transform.lossyScale.X;
            Assert.InRange(edge, 0f, half);
        }
    }

    [Fact]
    public void A_name_that_looks_like_markup_shows_as_typed_on_the_card()
    {
        using var w = new MenuWorld(() => Finish(won: true, playerName: "<sprite=8>"));
        Assert.Equal("<sprite=8>", Pane(w).playerDisplay!.infoBadge!.playerNameDisplay!.text);
    }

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
        using var w = new MenuWorld(() => Finish(won, lostBefore: lostBefore));
        var pane = Pane(w);
        PopupManager.ClearAll();
        // The decal prompt is not due: the vehicle's counter stays above 0.
        CarManager.Instance.CurrentPlayerCar!.decalPromptCounter = 5;
        pane.popupsRolled = false;
        if (PlayerData.IsLevelPending()) return;
        pane.RollOutPopups();
        var top = MenuWorld.TopPopup;
        Assert.Equal(body, top == null ? "" : MenuWorld.BodyOf(top));
    }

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
            PopupManager.ClearAll();
            w.Game.Frames(2);
        }
        Assert.Equal(new[] { false, true, false, false, false, false, true }, shown);
    }
}

/// <summary>The result widgets on their own: rows, blocks and stars.</summary>
public sealed class ResultsWidgetTests
{
    private static ResultsReward Row(Transform parent, string name)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent, false);
        var row = o.AddComponent<ResultsReward>();
        row.rewardDisplay = new SceneObject(name + "Text").AddComponent<TextMesh>();
        return row;
    }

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
        game.Frames((int)(6.3f * 60));
        Assert.Equal(0f, block.totalPremiumReward.currentCount);
        game.Frames(2 * 60);
        Assert.True(block.totalLabel.activeSelf);
        if (cashShown) Assert.Equal(cash, (int)block.totalCashReward.currentCount);
        if (premiumShown) Assert.Equal(premium, (int)block.totalPremiumReward.currentCount);
    }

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
        block.stars[1]!.SetActive(false);
        block.SetStars(count);
        Assert.Equal(expected, block.stars.Select(s => s!.activeSelf).ToArray());
    }

    [Theory]
    [InlineData(9, "0.009")]
    [InlineData(12345, "12.345")]
    public void The_card_time_has_no_leading_zero(int ms, string text)
    {
        using var game = new GameWorld();
        var card = new SceneObject("Card").AddComponent<ResultsRacerInfo>();
        card.totalTimeDisplay = new SceneObject("T").AddComponent<TextMesh>();
        card.frameWin = new SceneObject("W");
        card.frameLose = new SceneObject("L");
        card.SetRaceResult(false, ms, 0f, null, null);
        Assert.Equal(text, card.totalTimeDisplay.text);
        Assert.False(card.frameWin.activeSelf);
        Assert.True(card.frameLose.activeSelf);
    }
}
