/*
 * Covers what happens when the current vehicle does not meet a race's requirements.
 * RaceRequirementGroup turns the race's tier text into a list and a tier for the dealer, and
 * RaceRequirementResolver picks a popup whose buttons select a vehicle, open the dealer or tune.
 * The menu tests set up a MenuWorld with a starting vehicle, resolve a race, read the popup
 * through Top, press a button by index and let the menu settle before checking the pane. Vehicles,
 * popups and the current race are static state, so they are reached directly and not through the
 * resolver.
 */
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Menu;
using Tarvik.Game.Progress;
using Tarvik.Game.Race;
using Tarvik.Game.Sim;
using Tarvik.Tests.Game.Menu;
using Xunit;

namespace Tarvik.Tests.Game.Race;

public class RaceRequirementsTests
{
    /// <summary>
    /// The last column is the final readable entry, not the largest: "3;2" gives 2. Spaces and
    /// empty entries are ignored, and "2.5" is dropped because it is not a whole number.
    /// </summary>
    public static TheoryData<string, int[], int> TierTexts => new()
    {
        { "3;2", new[] { 3, 2 }, 2 },
        { "1; 4 ;", new[] { 1, 4 }, 4 },
        { "x;3;2.5", new[] { 3 }, 3 },
        { "x", Array.Empty<int>(), RaceRequirementGroup.AnyTier },
    };

    [Theory]
    [MemberData(nameof(TierTexts))]
    public void Allowed_tiers_keep_their_listed_order_skip_what_does_not_read_and_the_last_one_is_the_dealer_tier(string text, int[] tiers, int highest)
    {
        var group = new RaceRequirementGroup(new ZoneRaceData { allowedTiers = text });
        // A text with no readable tier still counts as a limit: "x" leaves an empty list, yet
        // tierRequired is true and tier 5 is refused.
        Assert.True(group.tierRequired);
        Assert.Equal(tiers, group.allowedTiers);
        Assert.Equal(highest, group.GetHighestAllowedTier());
        Assert.False(group.IsTierAllowed(5));
    }

    [Fact]
    public void A_race_without_a_tier_limit_takes_every_tier_and_sends_the_dealer_to_tier_five()
    {
        var group = new RaceRequirementGroup(new ZoneRaceData { allowedTiers = "" });
        Assert.False(group.tierRequired);
        Assert.True(group.IsTierAllowed(4));
        Assert.Equal(5, group.GetHighestAllowedTier());
    }

    [Fact]
    public void The_tuning_text_shows_the_rating_and_the_limit_in_orange_with_spaced_thousands()
    {
        using var w = new MenuWorld();
        // The rating is the first argument and the limit the second. They differ so that swapping
        // them would fail the check on the ending.
        string body = RaceRequirementResolver.TuningBody(1234, 1200);
        Assert.Contains("1 234", body);
        Assert.Contains("\n<#E48900>", body);
        Assert.EndsWith("1 200</color>", body);
    }

    /// <summary>
    /// Reads the popup on top, so one must be open. The labels come in button order, and a label's
    /// position is the index that ButtonAction takes.
    /// </summary>
    private static (string title, string body, string[] buttons) Top()
    {
        var p = MenuWorld.TopPopup!;
        return (MenuWorld.TitleOf(p), MenuWorld.BodyOf(p), p.buttonParams!.Select(b => b.labelId).ToArray());
    }

    /// <summary>
    /// Buys the first vehicle of the tier that has a delivery time, so it is owned but not yet
    /// usable. First throws if the catalogue has no such vehicle in that tier.
    /// </summary>
    private static string DeliveringCar(int tier)
    {
        var car = CarManager.GetCars(c => c.tier == tier && c.deliveryTime > 0, false).First();
        CarManager.Instance.BuyCar(car.id!, false, 0, false);
        Assert.True(CarManager.Instance.GetPlayerCar(car.id)!.IsBeingDelivered);
        return car.id!;
    }

    /// <summary>
    /// The first value is matched by the switch in the test below, where anything other than
    /// "owned" or "delivering" is treated as a vehicle the player lacks.
    /// </summary>
    public static TheoryData<string, string> LimitedCases => new()
    {
        { "owned", RaceRequirementResolver.SelectBodyId },
        { "delivering", RaceRequirementResolver.BuyBodyId },
        { "missing", RaceRequirementResolver.BuyBodyId },
    };

    [Theory]
    [MemberData(nameof(LimitedCases))]
    public void A_race_limited_to_one_vehicle_selects_it_when_it_is_ready_and_otherwise_sends_to_the_dealer_for_it(string required, string body)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        string current = CarManager.Instance.CurrentPlayerCarId!;
        string wanted = required switch
        {
            "owned" => MenuWorld.GiveCarWithoutSelecting(2),
            "delivering" => DeliveringCar(2),
            _ => MenuWorld.FirstCar(3).id!,
        };
        // Puts the starting vehicle back in case getting the other one changed the selection;
        // otherwise the race might already be satisfied.
        CarManager.Instance.CurrentPlayerCarId = current;
        var race = new LimitedRaceData { Tier = 2, requiredCarId = wanted };
        var resolver = w.Menu.raceReqResolver;
        resolver.ResolveRequirements(race, CarManager.Instance.CurrentPlayerCar!.GetParams(), CarManager.Instance.CurrentPlayerCarData);
        var (title, shownBody, buttons) = Top();
        Assert.Equal(RaceRequirementResolver.TitleId, title);
        Assert.Equal(body, shownBody);
        Assert.Equal(new[] { "no_button", "yes_button" }, buttons);

        // Index 1 is "yes_button", which runs the offered fix.
        MenuWorld.TopPopup!.ButtonAction(1);
        w.Settle();
        Assert.False(PopupManager.HasActivePopups());
        if (body == RaceRequirementResolver.SelectBodyId)
        {
            Assert.Equal(wanted, CarManager.Instance.CurrentPlayerCarId);
            Assert.Equal(PaneType.Garage, w.Menu.GetCurrentPaneType());
        }
        else
        {
            Assert.Equal(PaneType.CarShop, w.Menu.GetCurrentPaneType());
            var dealer = w.Menu.dealerPane!;
            Assert.Equal(DealerPane.State.ShowCar, dealer.currentState);
            Assert.True(dealer.dealerIsPreset);
            // The dealer shows the required vehicle alone, not its whole tier, and the selection
            // stays as it was.
            Assert.Equal(new[] { wanted }, dealer.currentCars.Select(c => c.id));
            Assert.Equal(current, CarManager.Instance.CurrentPlayerCarId);
        }
        // Fixing the requirement does not start the race; the player has to enter it again.
        Assert.Null(Tarvik.Game.Sim.Race.current);
    }

    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void A_modified_race_offers_tuning_only_when_the_base_rating_is_under_the_limit(int baseOffset, bool tuning)
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var car = CarManager.Instance.CurrentPlayerCar!;
        car.SetAllUpgrades(3);
        var parameters = car.GetParams();
        int rating = parameters.Rating;
        // One below the upgraded rating, so the vehicle is over the limit in both cases and only
        // ratingBase decides which popup appears.
        int limit = rating - 1;
        // A limit of 450 with a base rating of 449 can be tuned under; with 450 it cannot.
        car.Data!.ratingBase = limit + baseOffset;
        // Tier 1 is listed, which rules out a tier problem. The last entry, 2, differs from both
        // the vehicle's tier and the race's, so the dealer check below shows which one was used.
        var race = new ModifiedRaceData { Tier = 1, allowedTiers = "1;2", maxRating = limit };
        w.Menu.raceReqResolver.ResolveRequirements(race, parameters, car.Data);
        var (_, body, buttons) = Top();
        if (tuning)
        {
            Assert.Equal(new[] { "popup_okay", "popup_modified_auto", "popup_modified_manual" }, buttons);
            // Plain digits are matched, while TuningBody puts a space in thousands, so this relies
            // on figures below 1000.
            Assert.Contains(rating.ToString(System.Globalization.CultureInfo.InvariantCulture), body);
            Assert.Contains(limit.ToString(System.Globalization.CultureInfo.InvariantCulture), body);
            // Index 2 is the manual choice, which opens the upgrades window with the race's limit
            // as its target.
            MenuWorld.TopPopup!.ButtonAction(2);
            Assert.True(w.Menu.quickUpgradesWindow!.IsActive());
            Assert.Equal(limit, w.Menu.quickUpgradesWindow.reqRating);
        }
        else
        {
            Assert.Equal(RaceRequirementResolver.BuyBodyId, body);
            MenuWorld.TopPopup!.ButtonAction(1);
            w.Settle();
            Assert.Equal(PaneType.CarShop, w.Menu.GetCurrentPaneType());
            AssertDealerOnTier(w, 2);
        }
    }

    [Fact]
    public void A_modified_race_that_does_not_take_the_vehicles_tier_is_a_tier_problem_and_the_dealer_opens_at_the_last_listed_tier()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        var car = CarManager.Instance.CurrentPlayerCar!;
        // A low base rating and a limit of 5000 keep rating out of it, leaving the tier as the
        // cause. The dealer must then open at 2, the last entry, and not at the race's own tier 3.
        car.Data!.ratingBase = 10;
        w.Menu.raceReqResolver.ResolveRequirements(new ModifiedRaceData { Tier = 3, allowedTiers = "3;2", maxRating = 5000 }, car.GetParams(), car.Data);
        Assert.Equal(RaceRequirementResolver.BuyBodyId, Top().body);
        MenuWorld.TopPopup!.ButtonAction(1);
        w.Settle();
        AssertDealerOnTier(w, 2);
    }

    // The dealer opened on a league's vehicles (a preset car view), not on the chooser.
    private static void AssertDealerOnTier(MenuWorld w, int tier)
    {
        var dealer = w.Menu.dealerPane!;
        Assert.Equal(DealerPane.State.ShowCar, dealer.currentState);
        Assert.True(dealer.dealerIsPreset);
        // Checked first because Assert.All passes on an empty list.
        Assert.NotEmpty(dealer.currentCars);
        Assert.All(dealer.currentCars, c => Assert.Equal(tier, c.tier));
        Assert.Equal("T" + tier, dealer.filterItemId);
    }

    [Fact]
    public void With_only_a_vehicle_on_its_way_the_select_fix_opens_the_garage_at_the_last_allowed_tier_and_keeps_the_current_vehicle()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        string current = CarManager.Instance.CurrentPlayerCarId!;
        // For a tier limit, a vehicle on its way is enough to offer selection, unlike a race
        // limited to one vehicle, which sends the player to the dealer.
        DeliveringCar(2);
        CarManager.Instance.CurrentPlayerCarId = current;
        // Starts from another pane, so that ending in the garage shows a real change.
        w.Menu.ShowPane(PaneType.Races, true);
        w.Settle();
        w.Menu.raceReqResolver.ResolveRequirements(new ZoneRaceData { Tier = 2, allowedTiers = "2" }, CarManager.Instance.CurrentPlayerCar!.GetParams(), CarManager.Instance.CurrentPlayerCarData);
        Assert.Equal(RaceRequirementResolver.SelectBodyId, Top().body);
        MenuWorld.TopPopup!.ButtonAction(1);
        w.Settle();
        Assert.Equal(PaneType.Garage, w.Menu.GetCurrentPaneType());
        Assert.Equal(2, w.Menu.garagePane!.forcedTier);
        // Nothing in tier 2 is ready to drive, so the selection cannot move yet.
        Assert.Equal(current, CarManager.Instance.CurrentPlayerCarId);
    }

    [Fact]
    public void Declining_only_closes_the_popup_and_a_fix_with_no_group_does_nothing()
    {
        using var w = new MenuWorld(() => MenuWorld.GiveCar(1));
        int fuel = PlayerData.Fuel;
        // Goes through the normal race entry, so the unchanged fuel shows that requirements are
        // checked before any is spent.
        w.Menu.GoRace(new ZoneRaceData { Tier = 3, allowedTiers = "3" });
        MenuWorld.TopPopup!.ButtonAction(0);
        w.Game.Frames(20);
        Assert.False(PopupManager.HasActivePopups());
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
        Assert.Equal(fuel, PlayerData.Fuel);
        Assert.Null(Tarvik.Game.Sim.Race.current);

        // ResolveRequirements was not called on this one, so it has no group to work from and each
        // fix must leave the pane stack alone.
        var fresh = new RaceRequirementResolver();
        fresh.SelectCarForRequirements();
        fresh.BuyTierCar();
        fresh.AutoTune();
        w.Game.Frames(20);
        Assert.Equal(new[] { PaneType.Garage }, w.Stack);
    }
}
