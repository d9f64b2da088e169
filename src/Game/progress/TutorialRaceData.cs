using System.Xml.Serialization;
using Tarvik.Game.Data;

namespace Tarvik.Game.Progress;

/// <summary>The race record of a tutorial race; the tutorial sets its tier and starts it.</summary>
public class TutorialRaceData : RaceData
{
    [XmlIgnore]
    public override RaceVariant Variant => RaceVariant.Tutorial;
}
