using System.Xml.Serialization;

namespace Tarvik.Game.Progress;

/// <summary>The two currencies; written "cash" and "premium" in the catalogue.</summary>
public enum CurrencyType
{
    [XmlEnum("cash")] Cash = 0,
    [XmlEnum("premium")] Premium = 1,
}
