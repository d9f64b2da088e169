/*
 * Checks how a CarParams turns an id, upgrade stages, percents and looks into the figures a race
 * needs. Expected numbers come from a one-vehicle catalogue built in code: 500 stock power, 5 more
 * for each stage of a track. The constructor makes that catalogue the static GameData.instance,
 * where vehicles look up their id, so it has to run before a test reads anything from a vehicle.
 * Process-wide state is reset before and after every test because that instance is shared.
 */
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Game.Data;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public sealed class CarParamsTests : IDisposable
{
    /// <summary>
    /// The same object as GameData.instance, so changing it in a test, as the rev compression test
    /// does, changes what vehicles read.
    /// </summary>
    private readonly GameData data;

    public CarParamsTests()
    {
        ProcessState.Reset();
        data = CatalogueFixtures.UseVehicles(CatalogueFixtures.Vehicle("a", power: 500, powerPerStage: 5));
    }

    public void Dispose() => ProcessState.Reset();

    [Fact]
    public void StatsAndRatingFollowTheStagesOnlyThroughSetUpgrades()
    {
        var vehicle = new CarParams { id = "a" };
        Assert.True(vehicle.dirty);
        Assert.Equal(500, vehicle.Stats.power);
        Assert.Equal(100, vehicle.Rating);
        Assert.False(vehicle.dirty);

        // Assigning the field bypasses SetUpgrades, so nothing marks the cached stats as out of
        // date.
        vehicle.upgradeLevels = new UpgradeVals { engine = 2 };
        Assert.Equal(500, vehicle.Stats.power); // written directly: still the cached stats

        // Power adds up over the stages reached: 500 + 2 × 5 for the engine + 5 for the turbo =
        // 515. Rating takes only the reached stage's modifier, 10 × stage + track number: 20 for
        // engine stage 2 (not 10 + 20) and 11 for turbo stage 1.
        vehicle.SetUpgrades(new UpgradeVals { engine = 2, turbo = 1 });
        Assert.Equal(515, vehicle.Stats.power);
        Assert.Equal(100 + 20 + 11, vehicle.Rating);
    }

    [Theory]
    [InlineData(100, 100, 650)]
    [InlineData(100, 0, 150)]  // only the upgrades' gains are left
    [InlineData(100, 80, 550)] // a fifth of the stock 500 goes
    [InlineData(120, 33, 315)] // 500 × 67 ÷ 100 = 335 taken
    public void BaseEngineShareTakesStockPowerAway(int powerPercent, int basePercent, int power)
    {
        var vehicle = new CarParams { id = "a" };
        vehicle.SetUpgrades(new UpgradeVals(5, 5, 5, 5, 5, 5, 0)); // 6 tracks × 5 × 5 = 150 more power

        // The two percents act in different places. The base percent removes a share of the stock
        // 500 from the stats, as in 650 − 335 = 315, while the power percent leaves the stats
        // alone and only sets the multiplier.
        CarEngineParams p = vehicle.GetEngineParams(powerPercent, basePercent);

        Assert.Equal(power, p.stats.power);
        Assert.Equal((FInt)powerPercent / 100, p.powerMultiplier);
        Assert.Same(data.cars![0].engineProfiles[0], p.engineProfile);
        Assert.Equal(data.revPowerCompression.GetCompressedValue(650), p.revPower); // from the upgraded power
    }

    /// <summary>
    /// Without arguments the vehicle's own percents apply, 100 on a new object. The multiplier must
    /// then be exactly one, as any rounding here would scale the power of an untouched vehicle.
    /// </summary>
    [Fact]
    public void FullPercentsGiveExactlyOne()
    {
        CarEngineParams p = new CarParams { id = "a" }.GetEngineParams();
        Assert.Equal(FInt.OneF, p.powerMultiplier);
        Assert.Equal(500, p.stats.power);
    }

    [Fact]
    public void RevPowerIsThePowerWhenCompressionIsOff()
    {
        var vehicle = new CarParams { id = "a" };
        Assert.Equal(data.revPowerCompression.GetCompressedValue(500), vehicle.GetRevPower());
        // The switch is read at each request: the second call sees it without SetUpgrades or
        // Refresh in between.
        data.revPowerCompressionEnabled = false;
        Assert.Equal(500, vehicle.GetRevPower());
    }

    [Theory]
    [InlineData(false, 97, 97)]
    [InlineData(true, 97, 101)] // 97 × 105 = 10185, ÷ 100 truncated
    [InlineData(true, 100, 105)]
    public void MechanicsHelpScalesThePowerPercent(bool boosted, int percent, int total)
    {
        var vehicle = new CarParams { id = "a", isBoosted = boosted, powerMultPercent = percent };
        Assert.Equal(total, vehicle.TotalPowerMultPercent);
        Assert.Equal((FInt)total / 100, vehicle.GetEngineParams().powerMultiplier);
    }

    [Theory]
    [InlineData("0", "2")]
    [InlineData("", "2")]
    [InlineData(null, "2")]
    [InlineData("4", "4")]
    [InlineData("99", "99")] // not offered by the vehicle: kept as it is
    [InlineData("random", "random")]
    public void MissingDecalBecomesTheVehiclesFirst(string? stored, string expected)
    {
        var vehicle = new CarParams { id = "a", decalId = stored };
        vehicle.Refresh();
        Assert.Equal(expected, vehicle.decalId);
    }

    [Fact]
    public void RandomDecalIsDrawnOnEveryRequest()
    {
        var vehicle = new CarParams { id = "a", decalId = CarParams.RandomDecalId };
        // The fixed seed makes the 40 draws repeatable, so the check that all three decals turn up
        // cannot fail by chance.
        var random = new Random(11);
        string?[] draws = Enumerable.Range(0, 40).Select(_ => vehicle.GetDecalId(random)).ToArray();

        Assert.True(vehicle.IsDecalRandom());
        Assert.Equal(new[] { "2", "4", "6" }, draws.Distinct().OrderBy(d => d));
        // A draw is only returned, never stored, so the vehicle stays random. GetCarDecal gives
        // null in that state, and callers need GetDecalId to obtain a concrete decal.
        Assert.Equal(CarParams.RandomDecalId, vehicle.decalId);
        Assert.Null(vehicle.GetCarDecal());
        Assert.Equal("4", new CarParams { id = "a", decalId = "4" }.GetCarDecal()!.decalId);
    }

    [Fact]
    public void RandomColourIsSettledOnTheObjectItRunsOn()
    {
        var template = new CarParams { id = "a" };
        // Cloned before the draw, so that it shows the drawn colour goes into the template's own
        // colorId and does not reach copies made earlier.
        CarParams before = template.Clone();

        CarColorPreset color = template.GetColor(new Random(2));

        Assert.Contains(template.colorId, new[] { 3, 5, 7 });
        Assert.Same(data.carColors![template.colorId], color);
        // A different seed changes nothing, because colorId now holds a concrete paint and no draw
        // takes place.
        Assert.Same(color, template.GetColor(new Random(99))); // fixed from now on
        Assert.True(before.IsColorRandom());
        Assert.Equal(CarParams.RandomColorId, before.colorId);
    }

    [Fact]
    public void LooksOutsideTheCatalogueListsAreWhite()
    {
        // The catalogue has eight paints, indexes 0 to 7, so 50 is out of range. Such an id falls
        // back to white instead of throwing.
        var vehicle = new CarParams { id = "a", colorId = 50, decalColorId = 9 };
        Assert.Equal(Color.white, vehicle.GetColor().bodyColor);
        Assert.Equal(Color.white, vehicle.GetColor().specColor);
        Assert.Equal(Color.white, vehicle.GetDecalColor());
        Assert.Null(vehicle.GetCarPartGroup());
        vehicle.partGroupId = "kit";
        // Two part groups in the fixture share the id "kit"; the first match wins.
        Assert.Same(data.cars![0].partGroups[0], vehicle.GetCarPartGroup());
    }

    [Fact]
    public void SimTimeIsCachedUntilForced()
    {
        // Percents this low would slow the vehicle if GetSimTime used them. The comparison with a
        // 100/100 run shows that it measures the vehicle without them.
        var vehicle = new CarParams { id = "a", powerMultPercent = 50, baseEngineMultPercent = 10 };
        int stock = vehicle.GetSimTime(false);
        var reference = new HeadlessRace();
        Assert.Equal(reference.Run(new CarParams { id = "a" }.GetEngineParams(100, 100), null), stock); // own percents ignored

        vehicle.SetUpgrades(UpgradeVals.GetMax());
        // SetUpgrades refreshes stats but leaves the simulated time, so a caller who wants the
        // upgraded time must pass true.
        Assert.Equal(stock, vehicle.GetSimTime(false));
        // Taken while the stock time is still cached: the clone carries that time along and keeps
        // it when the source is simulated again.
        CarParams clone = vehicle.Clone();
        int upgraded = vehicle.GetSimTime(true);
        Assert.True(upgraded < stock);
        Assert.Equal(stock, clone.simdPlayerTime);
        Assert.Equal(upgraded, vehicle.GetSimTime(false));
    }

    [Fact]
    public void DescriptorKeepsIdentityStagesAndLooks()
    {
        var vehicle = new CarParams
        {
            id = "a", colorId = 3, decalId = CarParams.RandomDecalId, decalColorId = 2, partGroupId = "kit", isBoosted = true,
            powerMultPercent = 90,
        };
        vehicle.SetUpgrades(new UpgradeVals(1, 2, 3, 4, 5, 0, 1));

        CarDescriptor descriptor = vehicle.GetDescriptor();
        // The descriptor does not carry the power percent, so 90 comes back as the default 100.
        // The rebuilt object starts dirty and works out its rating on first read.
        CarParams back = CarParams.FromDescriptor(descriptor);

        Assert.Equal(vehicle.upgradeLevels, descriptor.upgrades);
        Assert.Equal(CarParams.RandomDecalId, descriptor.decalId);
        Assert.True(descriptor.usesBoost);
        Assert.True(back.dirty);
        Assert.Equal(100, back.powerMultPercent);
        Assert.Equal(vehicle.ToString(), back.ToString());
        Assert.True(back.isBoosted);
        Assert.Equal(vehicle.Rating, back.Rating);
    }

    [Theory]
    [InlineData(nameof(CarDescriptor.upgrades), true)]
    [InlineData(nameof(CarDescriptor.id), false)]
    [InlineData(nameof(CarDescriptor.colorId), false)]
    [InlineData(nameof(CarDescriptor.decalId), false)]
    [InlineData(nameof(CarDescriptor.decalColorId), false)]
    [InlineData(nameof(CarDescriptor.partGroupId), false)]
    [InlineData(nameof(CarDescriptor.usesBoost), false)]
    public void DescriptorsDifferingOnlyInStagesAreTheSame(string member, bool same)
    {
        // Both start equal and the switch changes one member of b, so each row shows whether
        // IsSame looks at that member. Only the upgrade stages are ignored.
        var a = new CarDescriptor { id = "a", colorId = 1, decalId = "2", decalColorId = 3, partGroupId = "kit" };
        var b = new CarDescriptor { id = "a", colorId = 1, decalId = "2", decalColorId = 3, partGroupId = "kit" };
        switch (member)
        {
            case nameof(CarDescriptor.upgrades): b.upgrades = UpgradeVals.GetMax(); break;
            case nameof(CarDescriptor.id): b.id = "b"; break;
            case nameof(CarDescriptor.colorId): b.colorId = 2; break;
            case nameof(CarDescriptor.decalId): b.decalId = "4"; break;
            case nameof(CarDescriptor.decalColorId): b.decalColorId = 0; break;
            case nameof(CarDescriptor.partGroupId): b.partGroupId = ""; break;
            case nameof(CarDescriptor.usesBoost): b.usesBoost = true; break;
        }
        Assert.Equal(same, a.IsSame(b));
        Assert.True(a.IsValid());
        Assert.False(new CarDescriptor().IsValid());
    }

    [Fact]
    public void UnknownVehicleIsReportedByName()
    {
        // The failed lookup must throw with the id in its message, so that a bad id can be traced
        // to its vehicle.
        var error = Assert.Throws<InvalidOperationException>(() => new CarParams { id = "nope" }.Rating);
        Assert.Contains("nope", error.Message);
    }
}
