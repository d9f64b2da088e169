/*
 * Checks three value types of the race simulation: a set of seven upgrade levels, a curve that
 * compresses power between a start and an end, and a group of car stats. The tests build their own
 * instances and share no state, so they can run in any order. Besides the arithmetic, they pin the
 * text and XML forms exactly, so a renamed attribute or a reordered field in ToString fails here.
 */
using System.Xml.Serialization;
using Tarvik.Game.Sim;

namespace Tarvik.Tests.Game.Sim;

public class UpgradeValsTests
{
    [Fact]
    public void MaximumAndTextForms()
    {
        UpgradeVals max = UpgradeVals.GetMax();
        // Seven levels at 5 each: 7 * 5 = 35.
        Assert.Equal(35, max.GetTotal());
        Assert.Equal("5555555", max.ToShortString());
        // The array form takes more than seven values and ignores the rest: the eighth, 9, shows
        // up in neither text form.
        var v = new UpgradeVals(new[] { 1, 2, 3, 4, 5, 0, 1, 9 });
        Assert.Equal("1234501", v.ToShortString());
        Assert.Equal("[UpgradeVals: engine=1, turbo=2, intake=3, nitro=4, body=5, tires=0, gearbox=1]", v.ToString());
    }

    [Fact]
    public void IndexedByUpgradeType()
    {
        var v = new UpgradeVals(1, 2, 3, 4, 5, 0, 1);
        int[] expected = { 1, 2, 3, 4, 5, 0, 1 };
        // The enum values double as indexes into the constructor's argument order, so reordering
        // UpgradeType breaks this loop.
        foreach (UpgradeType t in Enum.GetValues<UpgradeType>())
        {
            Assert.Equal(expected[(int)t], v[t]);
            v[t] = 5;
            Assert.Equal(5, v.GetVal(t));
            // Clearing the slot after each check is what brings the total below to 0.
            v.SetVal(t, 0);
        }
        Assert.Equal(0, v.GetTotal());
        // The indexes run from 0 to 6, so 7 and -1 are the nearest values outside on each side.
        Assert.Throws<ArgumentOutOfRangeException>(() => v[(UpgradeType)7]);
        Assert.Throws<ArgumentOutOfRangeException>(() => v.SetVal((UpgradeType)(-1), 1));
        // A short array must fail, but ThrowsAny leaves the exception type open.
        Assert.ThrowsAny<Exception>(() => new UpgradeVals(new[] { 1, 2, 3 }));
    }

    [Fact]
    public void XmlAttributesAreAlwaysWritten()
    {
        var serializer = new XmlSerializer(typeof(UpgradeVals));
        using var writer = new StringWriter();
        serializer.Serialize(writer, new UpgradeVals(0, 1, 0, 0, 0, 0, 2));
        string xml = writer.ToString();
        // Zero levels are looked for as well, unlike StatGroup, whose XML omits them.
        foreach (string name in new[] { "engine=\"0\"", "turbo=\"1\"", "intake=\"0\"", "nitro=\"0\"", "body=\"0\"", "tires=\"0\"", "gearbox=\"2\"" })
        {
            Assert.Contains(name, xml);
        }
    }

    [Theory]
    [InlineData(300, 450)]
    [InlineData(900, 900)]
    [InlineData(2000, 1300)]
    [InlineData(450, 450)]
    public void RevPowerWithTheCatalogueCurve(int power, int expected)
    {
        // With end equal to target the factor is (1300 - 450) / (1300 - 450) = 1, so power passes
        // unchanged inside the range; 300 is raised to the start, 450, and 2000 is cut to 1300.
        var curve = new PowerCompressionVals(450, 1300, 1300);
        Assert.Equal(FInt.OneF, curve.factor);
        Assert.Equal(expected, curve.GetCompressedValue(power));
    }

    [Fact]
    public void CompressionScalesAboveStart()
    {
        var curve = new PowerCompressionVals(100, 400, 250); // factor 150/300 = 0.5
        Assert.Equal(FInt.Create(0.5), curve.factor);
        // 100 + (250 - 100) * 0.5 = 175. Below, 1000 is first held to the end, 400, which gives
        // 100 + 300 * 0.5 = 250.
        Assert.Equal(175, curve.GetCompressedValue(250));
        Assert.Equal(250, curve.GetCompressedValue(1000));
        Assert.Equal(100, curve.GetCompressedValue(0));
        var empty = new PowerCompressionVals();
        Assert.Equal(0, empty.start + empty.end + empty.target);
        Assert.Equal(FInt.ZeroF, empty.factor);
    }
}

public class StatGroupTests
{
    [Fact]
    public void AddsAndScalesFieldByField()
    {
        var a = new StatGroup(100, 1500, 3000, 400, 3, 4, 1.5f, 80);
        StatGroup neg = a * -1;
        Assert.Equal(new StatGroup(-100, -1500, -3000, -400, -3, -4, -1.5f, -80), neg);
        Assert.Equal(default(StatGroup), a + neg);
        Assert.Equal(new StatGroup(200, 3000, 6000, 800, 6, 8, 3f, 160), 2 * a);
        // The text leaves out nitroTimeTraffic (4) and nitroRegen (1.5), though equality and XML
        // cover both.
        Assert.Equal("[StatGroup: power=100, weight=1500, grip=3000, gearbox=400, nitroTime=3, nitroPower=80]", a.ToString());
    }

    [Fact]
    public void XmlLeavesOutZeroAttributes()
    {
        var serializer = new XmlSerializer(typeof(StatGroup));
        using var writer = new StringWriter();
        serializer.Serialize(writer, new StatGroup(100, 0, 0, 0, 0, 0, 0f, 0));
        string xml = writer.ToString();
        Assert.Contains("power=\"100\"", xml);
        foreach (string name in new[] { "weight", "grip", "gearbox", "nitroTime", "nitroTimeTraffic", "nitroRegen", "nitroPower" })
        {
            Assert.DoesNotContain(name + "=", xml);
        }

        // Every field is non-zero and different, so a dropped or swapped attribute would break the
        // round trip.
        var full = new StatGroup(1, 2, 3, 4, 5, 6, 0.5f, 8);
        using var writer2 = new StringWriter();
        serializer.Serialize(writer2, full);
        var back = (StatGroup)serializer.Deserialize(new StringReader(writer2.ToString()))!;
        Assert.Equal(full, back);
    }
}
