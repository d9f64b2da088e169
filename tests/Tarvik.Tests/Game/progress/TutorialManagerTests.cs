using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Tests.Game.Menu;

namespace Tarvik.Tests.Game.Progress;

/// <summary>The tutorial's saved form, its steps' actions in the running menu, its popups and its scripted races.</summary>
public sealed class TutorialManagerTests
{
    private static void Saved(string? text)
    {
        SaveManager.Instance.SetString(TutorialManager.PrefsKey, text);
        TutorialManager.LoadTutorial();
    }

    private static (TutorialStep step, bool p6, int counter, bool tilt, bool turn, bool swipe, bool hint, bool upgrade, bool paint, bool p7) State() =>
        (TutorialManager.TutorialStep, TutorialManager.TutorialPopup6Shown, TutorialManager.GamePlayAfterMainTutorial,
         TutorialManager.TutSteringModeTilt, TutorialManager.TutSteringModeTurnButtons, TutorialManager.TutSteringModeSwipeController,
         TutorialManager.ShowUpgrade, TutorialManager.UpgradeDone, TutorialManager.CustomizeDone, TutorialManager.TutorialPopup7Shown);

    public static TheoryData<string?, string> SavedForms => new()
    {
        // What was saved, and the saved form it reads back as.
        { null, "0.0.0.0.0.0.0.0.0.0" },
        { "", "0.0.0.0.0.0.0.0.0.0" },
        { "5.1.7.1.0.1.1.0.1.1", "5.1.7.1.0.1.1.0.1.1" },
        { "8.1.3", "8.1.3.0.0.0.0.0.0.0" },
        { "8..1...3", "8.1.3.0.0.0.0.0.0.0" },
        { "6.1.2.1.1.1.1.1.1.1.1.1", "6.1.2.1.1.1.1.1.1.1" },
        // A field that does not read ends the read there.
        { "x.1.3.1", "0.0.0.0.0.0.0.0.0.0" },
        { "4.1.zz.1.1", "4.1.0.0.0.0.0.0.0.0" },
        // A step outside 0..16 reads as the nearest end; a flag other than "1" is false.
        { "99.yes.2", "16.0.2.0.0.0.0.0.0.0" },
        { "-3.1", "0.1.0.0.0.0.0.0.0.0" },
    };

    [Theory]
    [MemberData(nameof(SavedForms))]
    public void The_saved_form_reads_the_fields_present_and_keeps_the_defaults_for_the_rest(string? saved, string readBack)
    {
        using var game = new GameWorld();
        Saved("16.1.100.1.1.1.1.1.1.1");
        Saved(saved);
        Assert.Equal(readBack, TutorialManager.SaveText());
    }

    [Fact]
    public void A_new_player_starts_at_the_name_window_with_every_flag_off_and_the_first_tier_locked()
    {
        using var w = new MenuWorld(newPlayer: true);
        Assert.Equal((TutorialStep.WindowName, false, 0, false, false, false, false, false, false, false), State());
        Assert.True(w.Menu.initialNameWindow!.IsActive());
        var tier = RaceManager.Instance.GetTierData(1);
        Assert.False(tier.zoneRaceGroup.isUnlocked || tier.influenceRaceGroup.isUnlocked || tier.bossRaceGroup.isUnlocked);
    }

    [Fact]
    public void Three_saved_fields_with_the_counter_at_its_mark_move_the_step_to_story_mode_at_the_menu_start()
    {
        int mark = GameDataMark();
        using var w = new MenuWorld(() => Saved($"8.1.{mark}"), newPlayer: true);
        Assert.Equal((TutorialStep.StoryMode, true, mark, false, false, false, false, false, false, false), State());
        Assert.StartsWith("9.1." + mark + ".", SaveManager.Instance.GetString(TutorialManager.PrefsKey));
    }

    private static int GameDataMark()
    {
        using var game = new GameWorld();
        Global.Init();
        return GameData.instance!.TutorialModesData![0].sec_mode_unlock_counter;
    }

    public static TheoryData<TutorialStep, string?, PaneType, RaceVariant[]> StepActions => new()
    {
        // The step, the popup's text it opens (none), the pane on top, the tier-1 races open.
        { TutorialStep.FirstRace, "tut_pop_1st", PaneType.Garage, [] },
        { TutorialStep.FirstRaceWithOpponent, "tut_pop_2nd", PaneType.Garage, [] },
        { TutorialStep.GetMoneyFromSponsor, "tut_pop_5th", PaneType.Garage, [] },
        { TutorialStep.BuyMotor, null, PaneType.CarShop, [] },
        { TutorialStep.SingleRace, null, PaneType.Garage, [RaceVariant.Zone] },
        { TutorialStep.RankingRace, null, PaneType.Garage, [RaceVariant.Zone, RaceVariant.Influence] },
        // At the boss step the garage shows its hint (once ever) when it is shown.
        { TutorialStep.BossRace, "tut_pop_7th", PaneType.Garage, [RaceVariant.Zone, RaceVariant.Influence, RaceVariant.Boss] },
        { TutorialStep.DoneMain, null, PaneType.Garage, [] },
        { TutorialStep.Done, null, PaneType.Garage, [] },
    };

    [Theory]
    [MemberData(nameof(StepActions))]
    public void Each_step_opens_its_popup_its_pane_or_its_races_when_the_menu_starts(TutorialStep step, string? popupText, PaneType pane, RaceVariant[] open)
    {
        using var w = new MenuWorld(() => Saved(((int)step).ToString(System.Globalization.CultureInfo.InvariantCulture)), newPlayer: true);
        w.Game.Frames(5);
        var top = MenuWorld.TopPopup;
        Assert.Equal(popupText, top == null ? null : MenuWorld.BodyOf(top));
        if (top != null)
        {
            Assert.IsType<CharacterPopup>(top);
            // The garage's hint is no step popup: the step's own popup slot stays empty.
            if (step != TutorialStep.BossRace) Assert.Same(top, TutorialManager.popup);
            Assert.Equal("ok_button", Assert.Single(top.buttonParams!).labelId);
        }
        Assert.Equal(pane, w.Menu.GetCurrentPaneType());
        Assert.False(w.Menu.initialNameWindow!.IsActive());
        var tier = RaceManager.Instance.GetTierData(1);
        var unlocked = new[] { RaceVariant.Zone, RaceVariant.Influence, RaceVariant.Boss }
            .Where(v => v switch { RaceVariant.Zone => tier.zoneRaceGroup.isUnlocked, RaceVariant.Influence => tier.influenceRaceGroup.isUnlocked, _ => tier.bossRaceGroup.isUnlocked });
        if (step <= TutorialStep.BossRace) Assert.Equal(open, unlocked.ToArray());
        Assert.Equal(step, TutorialManager.TutorialStep);
    }

    [Fact]
    public void A_step_popup_is_never_open_twice_and_closing_it_by_the_back_key_runs_its_action()
    {
        using var w = new MenuWorld(() => Saved("3"), newPlayer: true);
        int cash = PlayerData.Cash;
        TutorialManager.UpdateTutorial();
        TutorialManager.UpdateTutorial();
        Assert.Single(PopupManager.stack, p => Popup.Exists(p));
        EscapeButtonHandler.EscapePressed();
        w.Settle();
        Assert.Equal(cash + GameData.instance!.startingCurrency!.cashAmount, PlayerData.Cash);
        Assert.Equal(TutorialStep.BuyMotor, TutorialManager.TutorialStep);
        Assert.Equal(PaneType.CarShop, w.Menu.GetCurrentPaneType());
    }

    [Fact]
    public void Done_stays_done_and_is_saved_again()
    {
        using var game = new GameWorld();
        Saved("16");
        SaveManager.Instance.SetString(TutorialManager.PrefsKey, null);
        TutorialManager.StepDone(TutorialStep.Done);
        Assert.Equal(TutorialStep.Done, TutorialManager.TutorialStep);
        Assert.Equal("16.0.0.0.0.0.0.0.0.0", SaveManager.Instance.GetString(TutorialManager.PrefsKey));
    }

    [Fact]
    public void The_hint_popups_show_once_ever()
    {
        using var w = new MenuWorld();
        TutorialManager.ShowTutorialPopup6();
        Assert.Equal("tut_pop_6th", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        MenuWorld.TopPopup!.ButtonAction(0);
        w.Game.Frames(2);
        TutorialManager.ShowTutorialPopup6();
        Assert.Null(MenuWorld.TopPopup);
        Assert.True(TutorialManager.TutorialPopup6Shown);
        // The flag is in the save: a later start does not show it either.
        TutorialManager.LoadTutorial();
        Assert.True(TutorialManager.TutorialPopup6Shown);
    }

    [Fact]
    public void The_second_scripted_race_takes_the_rows_vehicles_at_stage_0_but_nitro_1_against_a_70_percent_engine()
    {
        using var w = new MenuWorld(() => Saved("2"), newPlayer: true);
        PopupManager.ClearAll();
        var row = GameData.instance!.TutorialDetailsData![1];
        TutorialManager.StartOpponentRace();
        var race = Tarvik.Game.Sim.Race.current!;
        Assert.IsType<TutorialRaceData>(race.raceData);
        Assert.Equal(row.map_id, race.raceData.Tier);
        var me = race.playerCarParams;
        Assert.Equal((row.player_moto_id, row.player_moto_color_id, row.player_moto_decal_id, row.player_moto_decal_color_id), (me.id, me.colorId, me.decalId, me.decalColorId));
        Assert.Equal("0001000", me.upgradeLevels.ToShortString());
        var rival = race.raceData.opponent!;
        var car = rival.carParams!;
        Assert.Equal((row.enemy_moto_id, row.enemy_moto_color_id, row.enemy_moto_decal_id, row.enemy_moto_decal_color_id), (car.id, car.colorId, car.decalId, car.decalColorId));
        Assert.Equal("0000000", car.upgradeLevels.ToShortString());
        Assert.Equal(70, rival.baseEngineMultPercent);
    }

    [Fact]
    public void The_first_scripted_race_is_alone_on_the_strip()
    {
        using var w = new MenuWorld(() => Saved("1"), newPlayer: true);
        PopupManager.ClearAll();
        TutorialManager.StartSoloRace();
        var race = Tarvik.Game.Sim.Race.current!;
        Assert.Null(race.raceData.opponent);
        Assert.Equal(GameData.instance!.TutorialDetailsData![0].player_moto_id, race.playerCarParams.id);
        Assert.Equal(0, race.playerCarParams.upgradeLevels.GetTotal());
    }

#if DEVELOPER_BUILD
    [Fact]
    public void Skipping_the_tutorial_marks_it_done_opens_the_first_tier_and_pays_the_starting_cash()
    {
        using var w = new MenuWorld(newPlayer: true);
        int cash = PlayerData.Cash;
        TutorialManager.SkipTutorial();
        Assert.Equal((TutorialStep.Done, true, 100, true, true, true, false, true, true, true), State());
        var tier = RaceManager.Instance.GetTierData(1);
        Assert.True(tier.zoneRaceGroup.isUnlocked && tier.influenceRaceGroup.isUnlocked && tier.bossRaceGroup.isUnlocked);
        Assert.Equal(cash + GameData.instance!.startingCurrency!.cashAmount, PlayerData.Cash);
        TutorialManager.ClearTutorial();
        Assert.Equal(TutorialStep.WindowName, TutorialManager.TutorialStep);
    }
#endif
}
