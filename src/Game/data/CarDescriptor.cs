using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>A vehicle reduced to identity, stages and looks, as race replays keep it and preview scenes draw it.</summary>
public class CarDescriptor
{
    public string? id;
    public UpgradeVals upgrades;
    public int colorId;
    public string? decalId = "1";
    public int decalColorId;
    public string? partGroupId = "";
    public bool usesBoost;

    public bool IsValid() => !string.IsNullOrEmpty(id);

    /// <summary>Same vehicle and looks; the stages are not compared.</summary>
    public bool IsSame(CarDescriptor other)
        => id == other.id
            && colorId == other.colorId
            && decalId == other.decalId
            && decalColorId == other.decalColorId
            && partGroupId == other.partGroupId
            && usesBoost == other.usesBoost;

    public override string ToString()
        => $"[CarDescriptor: id={id}, upgrades={upgrades}, colorId={colorId}, decalId={decalId}, decalColorId={decalColorId}, partGroupId={partGroupId}, usesBoost={usesBoost}]";
}
