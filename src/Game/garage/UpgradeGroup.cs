using System.Xml.Serialization;
using Tarvik.Game.Progress;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Garage;

/// <summary>One upgrade track of a vehicle; the stage array is indexed by stage, 0 being stock.</summary>
[XmlType("upgradeGroup")]
public class UpgradeGroup
{
    [XmlAttribute("type")]
    public UpgradeType type;

    [XmlArrayItem("upgrade")]
    public Upgrade[] upgrades;

    public UpgradeGroup()
        : this(UpgradeType.Engine)
    {
    }

    public UpgradeGroup(UpgradeType type)
    {
        this.type = type;
        upgrades = Array.Empty<Upgrade>();
    }

    /// <summary>
    /// The stats gained from <paramref name="startLevel"/> to <paramref name="endLevel"/>: the
    /// stage changes above the lower stage up to the higher one, negated when going down.
    /// </summary>
    public StatGroup DifferenceBetween(int startLevel, int endLevel)
    {
        var sum = new StatGroup();
        if (startLevel == endLevel)
            return sum;
        int low = Math.Min(startLevel, endLevel);
        int high = Math.Max(startLevel, endLevel);
        for (int k = low + 1; k <= high; k++)
            sum += upgrades[k].statChange;
        return startLevel < endLevel ? sum : sum * -1;
    }

    public override string ToString() => $"[UpgradeGroup: type={type}, upgrades={upgrades?.Length ?? 0}]";
}

/// <summary>One stage of an upgrade track.</summary>
[XmlType("upgrade")]
public class Upgrade
{
    [XmlAttribute("level")]
    public int level;
    public Price price;
    public StatGroup statChange;
    /// <summary>Rating of the track at this stage.</summary>
    public int rankModifier;
    /// <summary>Seconds from the purchase until the stage arrives; 0 or less: at once.</summary>
    public int deliveryDelay;
    /// <summary>Premium currency that ends the stage's delivery at once.</summary>
    public int deliverySkipCost;
    /// <summary>Experience for buying the stage.</summary>
    public int xp;

    public bool HasDelivery() => deliveryDelay > 0;

    public override string ToString() => $"[Upgrade: level={level}, price={price}, statChange={statChange}, rankModifier={rankModifier}]";
}
