/*
 * Checks how an opponent turns its rating, vehicle and percentages into engine power and stats,
 * and how it settles its name, paint and decal. Each test runs against a two-vehicle catalogue
 * installed by the constructor, with process-wide state reset before and after. The expected
 * figures follow from the power, stage and rating numbers given to those two vehicles.
 */
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public sealed class OpponentTests : IDisposable
{
    private readonly GameData data;

    public OpponentTests()
    {
        // The reset comes first because the catalogue installed next is shared static state; the
        // other way round it could be wiped again.
        ProcessState.Reset();
        data = CatalogueFixtures.UseVehicles(
            CatalogueFixtures.Vehicle("a", tier: 2, power: 500, powerPerStage: 5, ratingBase: 50),
            CatalogueFixtures.Vehicle("b", tier: 3, ratingBase: 180));
    }

    public void Dispose() => ProcessState.Reset();

    private static Opponent With(string car, int rating) => new Opponent { rating = rating, carParams = new CarParams { id = car } };

    /// <summary>
    /// The percent is 100 plus a fifth of how far vehicle rating ÷ opponent rating lies from 1.
    /// Vehicle "a" is rated 50, so against 100 the ratio is 0.5 and the result 100 − 10 = 90. A
    /// ratio of 2 gives 119 rather than 120, because a fifth has no exact binary fraction and the
    /// percent is cut down. Replays and ratings of zero or less stay at 100.
    /// </summary>
    [Theory]
    [InlineData("a", 100, false, 90)]
    [InlineData("b", 200, false, 97)]
    [InlineData("b", 90, false, 119)] // 180 against 90
    [InlineData("b", 0, false, 100)]
    [InlineData("b", -5, false, 100)]
    [InlineData("a", 100, true, 100)]
    public void PowerFollowsAFifthOfTheRatingRatio(string car, int raceRating, bool replay, int expected)
    {
        Opponent opponent = With(car, raceRating);
        opponent.useReplay = replay;
        Assert.Equal(expected, opponent.GetPowerMultiplierPercent());
        Assert.Equal((FInt)expected / 100, opponent.GetEngineParams().powerMultiplier);
    }

    [Fact]
    public void CarParamsCarryThePercentsAndTheBoostAppliesOnTop()
    {
        Opponent opponent = With("a", 100);
        opponent.baseEngineMultPercent = 80;
        opponent.carParams!.isBoosted = true;

        CarParams vehicle = opponent.GetCarParams();

        Assert.NotSame(opponent.carParams, vehicle);
        Assert.Equal(80, vehicle.baseEngineMultPercent);
        Assert.Equal(90, vehicle.powerMultPercent);
        Assert.Equal(100, opponent.carParams.powerMultPercent);
        // 94.5 is cut to 94.
        Assert.Equal((FInt)94 / 100, vehicle.GetEngineParams().powerMultiplier); // 90 × 105 ÷ 100
        Assert.Equal((FInt)90 / 100, opponent.GetEngineParams().powerMultiplier); // no boost
        // 80 percent of the stock 500; the 90 percent multiplier travels separately and is not in
        // this figure.
        Assert.Equal(400, opponent.GetEngineParams().stats.power);
    }

    [Fact]
    public void StatsLoseTheFittedShareOfStockPower()
    {
        Opponent opponent = With("a", 100);
        opponent.carParams!.SetUpgrades(new UpgradeVals { engine = 2 });
        Assert.Equal(opponent.carParams.Stats, opponent.GetStats());

        opponent.baseEngineMultPercent = 75;
        // Two engine stages at 5 each make 510. The loss is 25 percent of the stock 500, not of
        // the upgraded 510.
        Assert.Equal(510 - 125, opponent.GetStats().power);
        // Six part kinds at stage 5 add 25 each, and the loss stays 125 since stock power has not
        // changed.
        Assert.Equal(500 + 6 * 25 - 125, opponent.GetStats(new UpgradeVals(5, 5, 5, 5, 5, 5, 0)).power);
        Assert.Equal(opponent.carParams.Stats.weight, opponent.GetStats().weight);
        Assert.Equal(2, opponent.GetCarTier());
    }

    [Theory]
    [InlineData(null, "Ada", "Bo")]
    [InlineData("en", "Ada", "Bo")]
    [InlineData("ko", "Min", null)]
    [InlineData("jp", "Ren", null)]
    [InlineData("ja", "Ren", null)]
    public void EmptyNameIsDrawnFromThePoolOfTheLanguage(string? lang, string first, string? second)
    {
        OpponentNames.LanguageIdSource = () => lang;
        Opponent opponent = With("a", 100);
        var random = new Random(1);
        var drawn = new HashSet<string?>();
        for (int i = 0; i < 30; i++)
        {
            // Repeated calls must be able to draw different names, so a drawn name cannot be kept
            // in the name field: a filled field, like "Jack" below, ends the drawing.
            opponent.RefreshName(random);
            drawn.Add(opponent.Name);
        }
        Assert.Equal(new[] { first, second }.Where(n => n != null).OrderBy(n => n), drawn.OrderBy(n => n));

        opponent.name = "Jack";
        opponent.RefreshName(random);
        Assert.Equal("Jack", opponent.Name);
    }

    [Fact]
    public void EmptyOrMissingPoolGivesNoName()
    {
        data.opponentNames = new OpponentNames { names = Array.Empty<string>() };
        Assert.Null(data.opponentNames.GetRandom());
        OpponentNames.LanguageIdSource = () => "ko";
        Assert.Null(data.opponentNames.GetRandom());
    }

    [Fact]
    public void CloneSettlesItsLooksWithoutTouchingTheTemplate()
    {
        Opponent template = With("a", 100);
        template.carParams!.decalId = CarParams.RandomDecalId;

        Opponent race = template.Clone();
        var random = new Random(6);
        race.RefreshColor(random);
        race.RefreshName(random);
        race.RefreshDecal(random);

        Assert.NotSame(template.carParams, race.carParams);
        Assert.Equal(CarParams.RandomColorId, template.carParams.colorId);
        // The drawn paint is written to the clone's own carParams, while the drawn decal is held
        // in currentDecal. That is why the descriptor below takes its decal from currentDecal, and
        // the template, which has none, still reports the random id.
        Assert.Same(data.carColors![race.carParams!.colorId], race.currentColor);
        Assert.Contains(race.currentDecal, new[] { "2", "4", "6" });
        Assert.Null(template.currentDecal);

        CarDescriptor descriptor = race.GetDescriptor();
        Assert.Equal(race.currentDecal, descriptor.decalId);
        Assert.Equal(race.carParams.colorId, descriptor.colorId);
        Assert.Equal(new UpgradeVals(), descriptor.upgrades);
        Assert.False(descriptor.usesBoost);
        Assert.Equal(CarParams.RandomDecalId, template.GetDescriptor().decalId);
    }
}
