/*
 * Follows the launch of a race from the menu. GoRace with a race remembers it as the current one
 * and runs the checks on vehicle, requirements, fuel, warnings and scene; GoRace without one
 * continues the remembered race. When a check stops the launch, a popup or another pane opens and
 * Race.current stays null. When all pass, the fuel is spent, Race.current is set and menu input is
 * suppressed, which Launched tests together. Each test builds its own MenuWorld and prepares the
 * fuel, vehicle and race data so that one check decides the outcome.
 */
using Tarvik.Engine;
using Tarvik.Game.Menu;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Xunit;

namespace Tarvik.Tests.Game.Menu;

public class RaceLaunchTests
{
    private static MenuWorld WithCar() => new(() => MenuWorld.GiveCar(1));

    /// <summary>
    /// Looked up again on each use, so no tier data is carried over from one test's world to the
    /// next.
    /// </summary>
    private static RaceTier Tier1 => RaceManager.Instance.GetTierData(1);

    /// <summary>A copy of tier 1's street race (with its opponent) open to every tier.</summary>
    private static ZoneRaceData Street(int fuel = 1)
    {
        // The clone lets the tiers and fuel cost be changed without touching the race held by
        // RaceManager.
        var race = Tier1.zoneRaceGroup.GetCurrentRace().Clone<ZoneRaceData>();
        race.allowedTiers = "";
        race.fuelCost = fuel;
        return race;
    }

    /// <summary>A copy of tier 1's boss race that no vehicle can win in time.</summary>
    private static BossRaceData HopelessBoss()
    {
        var race = Tier1.bossRaceGroup.races[0].Clone<BossRaceData>();
        race.allowedTiers = "";
        // The target time is what makes the race hopeless. Open tiers and a cost of 1 keep the
        // requirement and fuel checks out of the way.
        race.targetTime = 1000;
        race.fuelCost = 1;
        return race;
    }

    /// <summary>
    /// Both parts are needed: the race must have been built and the menu must have stopped taking
    /// input, as it does once the race takes over.
    /// </summary>
    private static bool Launched() => Tarvik.Game.Sim.Race.current != null && MenuControl.InputSuppressed;

    [Fact]
    public void A_race_that_passes_every_check_spends_its_fuel_builds_the_race_and_hands_over_to_the_race_scene()
    {
        using var w = WithCar();
        int fuel = PlayerData.Fuel;
        var race = Street(2);
        w.Menu.GoRace(race);
        Assert.Equal(fuel - 2, PlayerData.Fuel);
        // The race is launched with the very object that was passed in, not a copy.
        Assert.Same(race, Tarvik.Game.Sim.Race.current!.raceData);
        Assert.True(MenuControl.InputSuppressed);
        Assert.False(w.Menu.bar!.gameObject.activeSelf);
        // The race's loading screen comes up first and loads the race scene behind itself.
        w.Game.StepUntil(() => Scenes.ActiveSceneName == RaceScenes.Desert, 1200);
    }

    [Fact]
    public void Without_the_fuel_the_mechanic_opens_on_fuel_nothing_is_spent_and_the_bar_stays()
    {
        using var w = WithCar();
        // Spends the whole tank, so even a race costing 1 cannot be paid for.
        PlayerData.TrySpendingFuel(PlayerData.Fuel, false);
        w.Menu.GoRace(Street());
        w.Settle();
        Assert.Equal(PaneType.Mechanic, w.Menu.GetCurrentPaneType());
        Assert.Equal(MechanicPane.Mode.Fuel, w.Menu.mechanicPane!.currentMode);
        Assert.Null(Tarvik.Game.Sim.Race.current);
        Assert.True(w.Menu.bar!.gameObject.activeSelf);
    }

    [Fact]
    public void A_vehicle_the_race_does_not_take_gets_the_requirement_popup_and_the_launch_waits()
    {
        using var w = WithCar();
        int fuel = PlayerData.Fuel;
        // Only tier 3 is allowed, which the player's vehicle does not meet. The race still stays
        // in currentRaceData, so the launch can be continued later.
        w.Menu.GoRace(new ZoneRaceData { Tier = 3, allowedTiers = "3", fuelCost = 1 });
        Assert.Equal(RaceRequirementResolver.BuyBodyId, MenuWorld.BodyOf(MenuWorld.TopPopup!));
        Assert.Equal(fuel, PlayerData.Fuel);
        Assert.Null(Tarvik.Game.Sim.Race.current);
        Assert.True(w.Menu.bar!.gameObject.activeSelf);
        Assert.NotNull(w.Menu.currentRaceData);
    }

    [Fact]
    public void An_allowed_tier_text_that_does_not_read_is_a_requirement_problem_not_a_crash()
    {
        using var w = WithCar();
        // "x" is not a number, so reading the list must end in the same requirement popup as a
        // vehicle that does not fit, not in an exception.
        w.Menu.GoRace(new ZoneRaceData { Tier = 1, allowedTiers = "x;3", fuelCost = 1 });
        Assert.Equal(RaceRequirementResolver.BuyBodyId, MenuWorld.BodyOf(MenuWorld.TopPopup!));
        Assert.Null(Tarvik.Game.Sim.Race.current);
    }

    [Fact]
    public void The_impossible_boss_warning_shows_once_per_race_and_again_after_another_race_was_chosen()
    {
        using var w = WithCar();
        var boss = HopelessBoss();
        w.Menu.GoRace(boss);
        var warning = MenuWorld.TopPopup!;
        Assert.Equal("upgrade_advise", MenuWorld.BodyOf(warning));
        Assert.Null(Tarvik.Game.Sim.Race.current);

        // Choosing another race, even one that is refused, makes the menu forget that the boss
        // warning was shown. Without this step the second GoRace with the boss would go straight
        // through.
        w.Menu.GoRace(new ZoneRaceData { Tier = 3, allowedTiers = "3", fuelCost = 1 });
        // Clearing drops the popup without running its actions, so only the GoRace calls change
        // the state of the launch.
        PopupManager.ClearAll();
        w.Menu.GoRace(boss);
        Assert.Equal("upgrade_advise", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        PopupManager.ClearAll();

        // "Race anyway" continues the launch in progress, which now passes.
        w.Menu.GoRace();
        Assert.True(Launched());
        Assert.Same(boss, Tarvik.Game.Sim.Race.current!.raceData);
    }

    [Fact]
    public void The_upgrade_choice_of_the_boss_warning_opens_the_upgrades()
    {
        using var w = WithCar();
        w.Menu.GoRace(HopelessBoss());
        // Button 1 of this warning is the upgrade choice; button 0 would race anyway.
        MenuWorld.TopPopup!.ButtonAction(1);
        w.Settle();
        Assert.Equal(PaneType.Upgrades, w.Menu.GetCurrentPaneType());
        Assert.False(PopupManager.HasActivePopups());
        Assert.Null(Tarvik.Game.Sim.Race.current);
    }

    [Fact]
    public void The_last_fuel_warning_shows_once_per_visit_never_for_the_daily_race_and_sure_races_the_daily_race()
    {
        using var w = WithCar();
        // A precondition: the daily race must still be open today, as the warning offers it and
        // its second button starts it.
        Assert.True(DailyManager.Instance.CanRace());
        // Leaves exactly 1 fuel, the cost of the street race, so launching it would use up what
        // the daily race needs.
        PlayerData.TrySpendingFuel(PlayerData.Fuel - 1, false);
        var street = Street();
        w.Menu.GoRace(street);
        var warning = MenuWorld.TopPopup!;
        Assert.Equal("daily_race_lov_fuel_desc", MenuWorld.BodyOf(warning));
        Assert.Null(Tarvik.Game.Sim.Race.current);
        warning.ButtonAction(1);
        Assert.True(Launched());
        // The daily race is launched in place of the street race that was chosen.
        Assert.Equal(RaceVariant.Daily, Tarvik.Game.Sim.Race.current!.RaceVariant);
    }

    [Fact]
    public void No_thanks_on_the_last_fuel_warning_races_the_chosen_race_and_the_warning_does_not_come_back_in_this_visit()
    {
        using var w = WithCar();
        PlayerData.TrySpendingFuel(PlayerData.Fuel - 1, false);
        var street = Street();
        w.Menu.GoRace(street);
        // Calls the popup's back action directly, which runs the cancel action and continues with
        // the chosen race. The flag checked below stays set, and it keeps the warning from
        // returning during this visit.
        MenuWorld.TopPopup!.EscapeButtonAction();
        Assert.True(Launched());
        Assert.Same(street, Tarvik.Game.Sim.Race.current!.raceData);
        Assert.True(w.Menu.askedAboutLastFuelDaily);
    }

    [Fact]
    public void A_daily_race_on_the_last_fuel_launches_without_the_warning_and_books_the_day_as_lost_first()
    {
        using var w = WithCar();
        var daily = DailyManager.Instance.GetCurrentRace()!;
        // Leaves just enough for the daily race itself. The warning exists to protect that race,
        // so it must not appear when the daily race is the one being launched.
        PlayerData.TrySpendingFuel(PlayerData.Fuel - daily.fuelCost, false);
        w.Menu.GoRace(daily);
        Assert.False(PopupManager.HasActivePopups());
        Assert.True(Launched());
        // The day already counts as failed when the race starts, so leaving the race midway cannot
        // keep the attempt open.
        Assert.Equal(DailyState.ActiveFailed, DailyManager.Instance.GetStateForDay(DailyManager.Instance.CurrentRaceIndex));
    }

    [Fact]
    public void A_race_chosen_without_a_vehicle_opens_the_dealer_and_keeps_the_race_for_later()
    {
        // The only test here that starts without a vehicle, so the launch stops at the dealer.
        using var w = new MenuWorld();
        var race = Street();
        w.Menu.GoRace(race);
        w.Settle();
        Assert.Equal(PaneType.CarShop, w.Menu.GetCurrentPaneType());
        Assert.Null(Tarvik.Game.Sim.Race.current);
        // The same object is kept, so the launch can be taken up again once there is a vehicle.
        Assert.Same(race, w.Menu.currentRaceData);
        Assert.True(w.Menu.bar!.gameObject.activeSelf);
    }

    [Fact]
    public void A_race_whose_scene_cannot_load_spends_nothing_says_so_and_leaves_input_open()
    {
        using var w = WithCar();
        // Without its builder the desert scene cannot be loaded, which makes the launch fail at
        // the scene and not at an earlier check.
        w.Game.World.sceneBuilders.Remove(RaceScenes.Desert);
        int fuel = PlayerData.Fuel;
        w.Menu.GoRace(Street());
        // A failed start must leave the fuel, the race, the input and the bar as they were before
        // GoRace, otherwise the player would pay for nothing or be stuck in a locked menu.
        Assert.Equal(fuel, PlayerData.Fuel);
        Assert.Null(Tarvik.Game.Sim.Race.current);
        Assert.True(MenuControl.InputEnabled);
        Assert.Equal("race_start_failed_desc", MenuWorld.BodyOf(MenuWorld.TopPopup!));
        Assert.True(w.Menu.bar!.gameObject.activeSelf);
    }

    [Fact]
    public void Continuing_with_nothing_prepared_launches_nothing_and_gives_the_bar_back()
    {
        using var w = WithCar();
        // No race has been chosen in this world, so there is nothing to continue.
        w.Menu.GoRace();
        Assert.Null(Tarvik.Game.Sim.Race.current);
        Assert.True(w.Menu.bar!.gameObject.activeSelf);
        Assert.True(MenuControl.InputEnabled);
        // The same call is repeated in the traffic race mode, where the bar must stay visible too.
        Global.gameMode = GameMode.TrafficRace;
        w.Menu.GoRace();
        Assert.True(w.Menu.bar.gameObject.activeSelf);
    }

    [Fact]
    public void Automatic_tuning_races_under_the_limit_once_and_the_upgrades_come_back_with_the_menu()
    {
        using var w = WithCar();
        var car = CarManager.Instance.CurrentPlayerCar!;
        car.SetAllUpgrades(3);
        // Taken before the tuning, as the state to come back to. It is compared as text at the
        // end, because the upgrades are then read again from the reloaded menu's current car.
        var before = car.GetUsedUpgrades();
        int rating = car.GetParams().Rating;
        var modified = RaceManager.Instance.GetTierData(3).modifiedGroup.races[0].Clone<ModifiedRaceData>();
        modified.allowedTiers = "";
        // Puts the limit 5 below the car's rating, so a car rated 300 would face a limit of 295.
        // The plain launch is therefore refused and only the automatic tuning gets through.
        modified.maxRating = rating - 5;
        modified.fuelCost = 1;
        w.Menu.GoRace(modified);
        Assert.Null(Tarvik.Game.Sim.Race.current);
        w.Menu.AutoAdjustAndGoRace(modified.maxRating);
        Assert.True(Launched());
        // Checks the parameters stored in the race, which are the ones the tuned car races with.
        Assert.True(Tarvik.Game.Sim.Race.current!.playerCarParams.Rating <= modified.maxRating);

        // The loading screen brings up the race (on its map's strip); it comes back forfeited.
        w.Game.StepUntil(() => Scenes.ActiveSceneName is RaceScenes.Desert or RaceScenes.Snow, 1200);
        Tarvik.Game.Sim.Race.current!.forfeited = true;
        w.Game.Step();
        // The upgrades are restored when the menu loads again after the race, not when the race
        // ends, so the reload has to come before the comparison.
        w.Reload();
        Assert.Equal(before.ToString(), CarManager.Instance.CurrentPlayerCar!.GetUsedUpgrades().ToString());
    }
}
