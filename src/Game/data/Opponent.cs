using System.ComponentModel;
using System.Xml.Serialization;
using Tarvik.Game.Garage;
using Tarvik.Game.Sim;

namespace Tarvik.Game.Data;

/// <summary>
/// The rival of a drag race as the catalogue stores it: the rating the race is set for, its
/// vehicle, the fitted share of stock power and an optional fixed name. Races play clones.
/// </summary>
public partial class Opponent
{
    public int rating;
    public CarParams? carParams;
    public int baseEngineMultPercent = 100;
    /// <summary>Fixed display name; empty for a freshly drawn name in every race.</summary>
    [DefaultValue("")]
    public string? name = "";
    [XmlIgnore]
    public CarColorPreset? currentColor;
    [XmlIgnore]
    public string? currentDecal;
    [XmlIgnore]
    public string? currentName;
    [XmlIgnore]
    public bool useReplay;
    [XmlIgnore]
    public CarInputFrame[]? replayInputFrames;

    public string? Name => string.IsNullOrEmpty(name) ? currentName : name;

    /// <summary>A member-wise copy with its own copy of the vehicle.</summary>
    public Opponent Clone()
    {
        var copy = (Opponent)MemberwiseClone();
        copy.carParams = carParams?.Clone();
        return copy;
    }

    public override string ToString()
        => $"[Opponent: rating={rating}, carParams={carParams}, baseEngineMultiplier={baseEngineMultPercent}, currentColor={currentColor}, currentDecal={currentDecal}, currentName={currentName}]";
}

public partial class OpponentNames
{
    public string[]? names;
    public string[]? koNames;
    public string[]? jpNames;
}
