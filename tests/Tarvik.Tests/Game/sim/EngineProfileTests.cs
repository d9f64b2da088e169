/*
 * Checks how a gear's speed range maps to engine RPM and how those figures reach the CarGear the
 * simulation drives with. Gear records are built by SimFixtures.Gear, copied into a CarGear
 * through SetData and then reshaped by EnlargePerfectArea. The remaining tests hold the default
 * profile, the text forms and the XML form in place. Expected numbers are exact, because the
 * fixed-point arithmetic truncates and a reordered step can shift a result by one.
 */
using System.Xml.Serialization;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public class EngineProfileTests
{
    /// <summary>
    /// Speed 8000 of 10000 gives progress 0.8, stored as 209715/262144 because 209715.2 is cut;
    /// times 6000 that is 4799.99, cut to 4799, plus 1000 gives 5799. Speeds outside the gear's
    /// range clamp to its lowest or highest RPM.
    /// </summary>
    [Theory]
    [InlineData(8000, 5799)] // progress 0.8 is truncated before interpolating
    [InlineData(5000, 4000)]
    [InlineData(12000, 7000)]
    [InlineData(-5, 1000)]
    public void GearDataGetRPM(int speed, int expected)
    {
        var g = SimFixtures.Gear(1, 0, 0, 0, 0, 0, 10000, 1000, 7000);
        Assert.Equal(expected, g.GetRPM(speed));
        Assert.Equal(expected, EngineProfile.GearData.GetRPM(1000, 7000, 0, 10000, speed));
    }

    [Fact]
    public void CarGearTakesThresholdsFromTheRecord()
    {
        var data = SimFixtures.Gear(3, 0, 2000, 5000, 8000, 9000, 12345, 1000, 7000);
        var gear = new CarGear();
        gear.SetData(data);
        Assert.Equal((FInt)1000, gear.minRPM);
        Assert.Equal((FInt)data.EarlyRPM, gear.earlyRPM);
        Assert.Equal((FInt)data.GoodRPM, gear.goodRPM);
        Assert.Equal((FInt)data.PerfectRPM, gear.perfectRPM);
        Assert.Equal((FInt)data.OverRPM, gear.perfectMaxRPM);
        Assert.Equal((FInt)7000, gear.maxRPM);
        Assert.Equal(FInt.ZeroF, gear.minSpeed);
        // The record's speed is divided by 100 in fixed point: 12345 × 262144 ÷ 100 = 32361676.8,
        // truncated to this raw value, just under 123.45.
        Assert.Equal(32361676L, gear.maxSpeed.RawValue);
    }

    [Fact]
    public void EnlargePerfectArea()
    {
        CarGear Make()
        {
            var g = new CarGear();
            g.SetData(SimFixtures.Gear(1, 0, 0, 0, 0, 0, 100, 0, 0));
            g.minRPM = (FInt)1000;
            g.earlyRPM = (FInt)3000;
            g.goodRPM = (FInt)4000;
            g.perfectRPM = (FInt)5000;
            g.perfectMaxRPM = (FInt)5400;
            g.maxRPM = (FInt)7000;
            return g;
        }

        CarGear same = Make();
        same.EnlargePerfectArea(FInt.OneF);
        Assert.Equal((FInt)5000, same.perfectRPM);
        Assert.Equal((FInt)5400, same.perfectMaxRPM);
        Assert.Equal((FInt)1000, same.minRPM);

        CarGear wide = Make();
        // Factor 3 widens the perfect band from 400 to 1200 RPM, and the extra 800 is split
        // evenly: the top rises by 400, while the bottom and the thresholds below it drop by 400.
        wide.EnlargePerfectArea((FInt)3);
        Assert.Equal((FInt)600, wide.minRPM);
        Assert.Equal((FInt)2600, wide.earlyRPM);
        Assert.Equal((FInt)3600, wide.goodRPM);
        Assert.Equal((FInt)4600, wide.perfectRPM);
        Assert.Equal((FInt)5800, wide.perfectMaxRPM);
        Assert.Equal((FInt)1200, wide.perfectMaxRPM - wide.perfectRPM);

        CarGear huge = Make();
        // Factor 50 would move each side by 9800. The lower thresholds stop at zero and stay 1 RPM
        // apart, so their order stays strict, and the top stops at maxRPM.
        huge.EnlargePerfectArea((FInt)50);
        Assert.Equal(FInt.ZeroF, huge.minRPM);
        Assert.Equal((FInt)1, huge.earlyRPM);
        Assert.Equal((FInt)2, huge.goodRPM);
        Assert.Equal((FInt)3, huge.perfectRPM);
        Assert.Equal((FInt)7000, huge.perfectMaxRPM);
    }

    [Fact]
    public void DefaultProfile()
    {
        var p = new EngineProfile();
        Assert.Equal(0, p.upgradeLevel);
        Assert.Equal(6, p.GearCount);
        Assert.Equal(new[] { 29, 29, 45, 68, 93, 120 }, p.gearData.Select(g => g.maxSpeed));
        Assert.Equal(Enumerable.Range(0, 6), p.gearData.Select(g => g.gear));
        Assert.All(p.gearData, g => Assert.Equal(0, g.minSpeed + g.minRPM + g.maxRPM + g.perfectSpeed));
    }

    [Fact]
    public void TextForms()
    {
        var g = new EngineProfile.GearData(1, 2, 3);
        Assert.Equal("[GearData: gear=1, minSpeed=2, earlySpeed=0, goodSpeed=0, perfectSpeed=0, overSpeed=0, maxSpeed=3, minRPM=0, maxRPM=0]", g.ToString());
        var p = new EngineProfile { gearData = new[] { g, new EngineProfile.GearData(g) } };
        Assert.Equal($"[EngineProfile: gearData={{ {g}, {g} }}]", p.ToString());
        p.gearData = Array.Empty<EngineProfile.GearData>();
        Assert.Equal("[EngineProfile: gearData={}]", p.ToString());
        var ep = new CarEngineParams { stats = new StatGroup(1, 2, 3, 4, 5, 6, 7, 8) };
        // The group's sixth and seventh values, 6 and 7, are left out of the text, and an unset
        // maxOverAccFactor prints as nothing.
        Assert.Equal("[CarEngineParams: stats=[StatGroup: power=1, weight=2, grip=3, gearbox=4, nitroTime=5, nitroPower=8], powerMultiplier=1, maxOverAccFactor=]", ep.ToString());
    }

    [Fact]
    public void XmlFormUsesNumAttributeAndGearItems()
    {
        var profile = new EngineProfile { upgradeLevel = 2, gearData = new[] { SimFixtures.Gear(0, 0, 1, 2, 3, 4, 500, 900, 7000) } };
        var serializer = new XmlSerializer(typeof(EngineProfile));
        using var writer = new StringWriter();
        serializer.Serialize(writer, profile);
        string xml = writer.ToString();
        Assert.Contains("upgradeLevel=\"2\"", xml);
        Assert.Contains("<gear num=\"0\">", xml);
        Assert.Contains("<maxSpeed>500</maxSpeed>", xml);
        var back = (EngineProfile)serializer.Deserialize(new StringReader(xml))!;
        Assert.Equal(profile.gearData[0].ToString(), back.gearData[0].ToString());
        // A new profile starts with six gears, so a count of 1 shows that the loaded list replaces
        // the defaults instead of being added to them.
        Assert.Equal(1, back.GearCount);
    }
}
