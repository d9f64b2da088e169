/*
 * Adds and scales vehicle stats field by field, so a total can be built as base + step * count.
 * Both operators return a new value through the constructor and leave their operands as they were.
 * A field added here must also go into the constructor and both operators, or sums and products
 * would lose it.
 */
using System.ComponentModel;
using System.Xml.Serialization;

namespace Tarvik.Game.Sim;

/// <summary>
/// A vehicle's stats. In the catalogue every field is an attribute, left out when 0.
/// </summary>
public struct StatGroup
{
    [XmlAttribute("power"), DefaultValue(0)]
    public int power;
    [XmlAttribute("weight"), DefaultValue(0)]
    public int weight;
    [XmlAttribute("grip"), DefaultValue(0)]
    public int grip;
    /// <summary>Shift time in milliseconds.</summary>
    [XmlAttribute("gearbox"), DefaultValue(0)]
    public int gearbox;
    /// <summary>Nitro burst length in drag races, seconds.</summary>
    [XmlAttribute("nitroTime"), DefaultValue(0)]
    public int nitroTime;
    [XmlAttribute("nitroTimeTraffic"), DefaultValue(0)]
    public int nitroTimeTraffic;
    /// <summary>
    /// The default is 0f, a float like the field, so the check that leaves the attribute out
    /// compares equal types.
    /// </summary>
    [XmlAttribute("nitroRegen"), DefaultValue(0f)]
    public float nitroRegen;
    [XmlAttribute("nitroPower"), DefaultValue(0)]
    public int nitroPower;

    public StatGroup(int power, int weight, int grip, int gearbox, int nitroTime, int nitroTimeTraffic, float nitroRegen, int nitroPower)
    {
        this.power = power;
        this.weight = weight;
        this.grip = grip;
        this.gearbox = gearbox;
        this.nitroTime = nitroTime;
        this.nitroTimeTraffic = nitroTimeTraffic;
        this.nitroRegen = nitroRegen;
        this.nitroPower = nitroPower;
    }

    public static StatGroup operator +(StatGroup a, StatGroup b) => new StatGroup(
        a.power + b.power,
        a.weight + b.weight,
        a.grip + b.grip,
        a.gearbox + b.gearbox,
        a.nitroTime + b.nitroTime,
        a.nitroTimeTraffic + b.nitroTimeTraffic,
        a.nitroRegen + b.nitroRegen,
        a.nitroPower + b.nitroPower);

    /// <summary>
    /// Scales every field, times included: power 10 and weight -5 times 3 give 30 and -15.
    /// </summary>
    public static StatGroup operator *(StatGroup a, int k) => new StatGroup(
        a.power * k,
        a.weight * k,
        a.grip * k,
        a.gearbox * k,
        a.nitroTime * k,
        a.nitroTimeTraffic * k,
        a.nitroRegen * k,
        a.nitroPower * k);

    public static StatGroup operator *(int k, StatGroup a) => a * k;

    /// <summary>
    /// nitroTimeTraffic and nitroRegen are not printed, so groups that differ only in them give the
    /// same text.
    /// </summary>
    public override readonly string ToString()
        => $"[StatGroup: power={power}, weight={weight}, grip={grip}, gearbox={gearbox}, nitroTime={nitroTime}, nitroPower={nitroPower}]";
}
