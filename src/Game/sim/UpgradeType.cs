/*
 * Numbers the tracks in the order of the UpgradeVals constructor's arguments and gives each its
 * lower-case name in XML.
 */
using System.Xml.Serialization;

namespace Tarvik.Game.Sim;

/// <summary>The seven upgrade tracks; indexes <see cref="UpgradeVals"/>.</summary>
public enum UpgradeType
{
    [XmlEnum("engine")] Engine = 0,
    [XmlEnum("turbo")] Turbo = 1,
    [XmlEnum("intake")] Intake = 2,
    [XmlEnum("nitro")] Nitro = 3,
    [XmlEnum("body")] Body = 4,
    [XmlEnum("tires")] Tires = 5,
    [XmlEnum("gearbox")] Gearbox = 6,
}
