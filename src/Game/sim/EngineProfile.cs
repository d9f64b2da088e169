/*
 * Holds the speed and RPM limits of a vehicle's gears in a form that can be read from XML. Shift
 * grades are stored as speeds, and GearData turns them into RPM on a straight line between the
 * gear's limits. CarEngine.SetupEngine walks the records by position and has CarGear.SetData copy
 * them into run-time gears, so later changes here have no effect until it runs again.
 */
using System.Text;
using System.Xml.Serialization;

namespace Tarvik.Game.Sim;

/// <summary>A vehicle's gear records from one engine upgrade stage on.</summary>
public class EngineProfile
{
    /// <summary>Engine stage from which this profile applies.</summary>
    [XmlAttribute("upgradeLevel")]
    public int upgradeLevel;

    /// <summary>One record per gear, gear 0 (the start gear) first.</summary>
    [XmlArrayItem("gear")]
    public GearData[] gearData;

    /// <summary>
    /// One entry per gear; the length also sets the number of gears in a default profile.
    /// </summary>
    private static readonly int[] DefaultMaxSpeeds = { 29, 29, 45, 68, 93, 120 };

    public EngineProfile()
    {
        upgradeLevel = 0;
        gearData = new GearData[DefaultMaxSpeeds.Length];
        for (int i = 0; i < gearData.Length; i++)
        {
            // Sets just the gear number and speed limits; the grade speeds and RPM limits stay 0
            // until filled in.
            gearData[i] = new GearData(i, 0, DefaultMaxSpeeds[i]);
        }
    }

    /// <summary>
    /// Read from the array on each call, so gearData must not be null here, while ToString accepts
    /// null.
    /// </summary>
    [XmlIgnore]
    public int GearCount => gearData.Length;

    public override string ToString()
    {
        var sb = new StringBuilder("[EngineProfile: gearData=");
        if (gearData == null)
        {
            sb.Append("<nullCollection>");
        }
        else if (gearData.Length == 0)
        {
            sb.Append("{}");
        }
        else
        {
            sb.Append("{ ");
            for (int i = 0; i < gearData.Length; i++)
            {
                if (i > 0)
                {
                    sb.Append(", ");
                }
                sb.Append(gearData[i]?.ToString() ?? "null");
            }
            sb.Append(" }");
        }
        return sb.Append(']').ToString();
    }

    /// <summary>
    /// One gear of the catalogue: speeds in hundredths of a mile per hour, shift-grade speeds
    /// and the RPM range.
    /// </summary>
    public class GearData
    {
        /// <summary>
        /// A label for the record: the engine finds gears by their place in gearData, not by this
        /// number.
        /// </summary>
        [XmlAttribute("num")]
        public int gear;
        public int minSpeed;
        public int earlySpeed;
        public int goodSpeed;
        public int perfectSpeed;
        public int overSpeed;
        public int maxSpeed;
        public int minRPM;
        public int maxRPM;

        /// <summary>
        /// XmlSerializer needs a constructor without parameters.
        /// </summary>
        public GearData()
        {
        }

        public GearData(int gear, int minSpeed, int maxSpeed)
        {
            this.gear = gear;
            this.minSpeed = minSpeed;
            this.maxSpeed = maxSpeed;
        }

        public GearData(GearData other)
        {
            gear = other.gear;
            minSpeed = other.minSpeed;
            earlySpeed = other.earlySpeed;
            goodSpeed = other.goodSpeed;
            perfectSpeed = other.perfectSpeed;
            overSpeed = other.overSpeed;
            maxSpeed = other.maxSpeed;
            minRPM = other.minRPM;
            maxRPM = other.maxRPM;
        }

        /// <summary>The whole RPM of the linear speed-to-RPM map at targetSpeed (progress truncated first).</summary>
        public static int GetRPM(int minRpm, int maxRpm, int minSpeed, int maxSpeed, int targetSpeed)
        {
            // Clamped, so a target outside the speed range gives minRpm or maxRpm. With speeds
            // 1000 to 5000 and 2000 to 7000 RPM, a target of 3000 gives progress 0.5 and 4500 RPM.
            FInt progress = MathFInt.ClampedILerp((FInt)targetSpeed, (FInt)minSpeed, (FInt)maxSpeed);
            return MathFInt.Lerp((FInt)minRpm, (FInt)maxRpm, progress).ToInt();
        }

        public int GetRPM(int targetSpeed) => GetRPM(minRPM, maxRPM, minSpeed, maxSpeed, targetSpeed);

        /// <summary>
        /// Like the three grades below, worked out from the current fields on each read, so it
        /// follows changes to the speeds or RPM limits.
        /// </summary>
        [XmlIgnore]
        public int EarlyRPM => GetRPM(earlySpeed);
        [XmlIgnore]
        public int GoodRPM => GetRPM(goodSpeed);
        [XmlIgnore]
        public int PerfectRPM => GetRPM(perfectSpeed);
        [XmlIgnore]
        public int OverRPM => GetRPM(overSpeed);

        public override string ToString()
            => $"[GearData: gear={gear}, minSpeed={minSpeed}, earlySpeed={earlySpeed}, goodSpeed={goodSpeed}, perfectSpeed={perfectSpeed}, overSpeed={overSpeed}, maxSpeed={maxSpeed}, minRPM={minRPM}, maxRPM={maxRPM}]";
    }
}
