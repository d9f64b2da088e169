using System.ComponentModel;
using System.Xml.Serialization;

namespace Tarvik.Game.Sim;

/// <summary>A racer's input from one step on: throttle, shift request and nitro request.</summary>
public class CarInputFrame
{
    /// <summary>Number of the step at which this input applies.</summary>
    [XmlAttribute("f")]
    public int frame;
    /// <summary>Race clock at the start of that step.</summary>
    [XmlIgnore]
    public FInt frameTime;
    /// <summary>Throttle held; matters only before the start.</summary>
    [XmlAttribute("t"), DefaultValue(false)]
    public bool throttle;
    /// <summary>Shift-up request, consumed by the engine.</summary>
    [XmlAttribute("s"), DefaultValue(false)]
    public bool shift;
    /// <summary>Nitro request; never cleared by the simulation.</summary>
    [XmlAttribute("n"), DefaultValue(false)]
    public bool nitro;

    public bool IsSame(CarInputFrame other)
        => throttle == other.throttle && shift == other.shift && nitro == other.nitro;

    public void SetFrom(CarInputFrame other)
    {
        throttle = other.throttle;
        shift = other.shift;
        nitro = other.nitro;
    }

    public CarInputFrame Clone() => (CarInputFrame)MemberwiseClone();

    public override string ToString()
        => $"[CarInputFrame: f={frame}, ft={frameTime}, t={throttle}, s={shift}, n={nitro}]";
}
