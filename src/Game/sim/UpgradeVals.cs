/*
 * Holds one stage per upgrade track in named fields, and lets code reach the same fields by
 * UpgradeType through the indexer, which forwards to GetVal and SetVal. Stages are stored as
 * given, so the range up to MaxStage is for callers to keep, as SimCarReplay does when it reads
 * JSON. A new track needs a field, a constructor argument and a case in both switches.
 */
using System.Xml.Serialization;

namespace Tarvik.Game.Sim;

/// <summary>A vehicle's seven upgrade stages, 0 (stock) to 5.</summary>
public struct UpgradeVals
{
    public const int MaxStage = 5;

    [XmlAttribute("engine")]
    public int engine;
    [XmlAttribute("turbo")]
    public int turbo;
    [XmlAttribute("intake")]
    public int intake;
    [XmlAttribute("nitro")]
    public int nitro;
    [XmlAttribute("body")]
    public int body;
    [XmlAttribute("tires")]
    public int tires;
    [XmlAttribute("gearbox")]
    public int gearbox;

    public UpgradeVals(int engine, int turbo, int intake, int nitro, int body, int tires, int gearbox)
    {
        this.engine = engine;
        this.turbo = turbo;
        this.intake = intake;
        this.nitro = nitro;
        this.body = body;
        this.tires = tires;
        this.gearbox = gearbox;
    }

    /// <summary>Takes the first seven entries in member order.</summary>
    public UpgradeVals(int[] values)
        : this(values[0], values[1], values[2], values[3], values[4], values[5], values[6])
    {
    }

    public int this[UpgradeType type]
    {
        readonly get => GetVal(type);
        set => SetVal(type, value);
    }

    public readonly int GetVal(UpgradeType type) => type switch
    {
        UpgradeType.Engine => engine,
        UpgradeType.Turbo => turbo,
        UpgradeType.Intake => intake,
        UpgradeType.Nitro => nitro,
        UpgradeType.Body => body,
        UpgradeType.Tires => tires,
        UpgradeType.Gearbox => gearbox,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>
    /// Changes this instance only: the type is a struct, so a copy taken earlier keeps its old
    /// stage. An undefined type throws and leaves all fields unchanged.
    /// </summary>
    public void SetVal(UpgradeType type, int value)
    {
        switch (type)
        {
            case UpgradeType.Engine: engine = value; break;
            case UpgradeType.Turbo: turbo = value; break;
            case UpgradeType.Intake: intake = value; break;
            case UpgradeType.Nitro: nitro = value; break;
            case UpgradeType.Body: body = value; break;
            case UpgradeType.Tires: tires = value; break;
            case UpgradeType.Gearbox: gearbox = value; break;
            default: throw new ArgumentOutOfRangeException(nameof(type), type, null);
        }
    }

    public static UpgradeVals GetMax() => new UpgradeVals(MaxStage, MaxStage, MaxStage, MaxStage, MaxStage, MaxStage, MaxStage);

    /// <summary>
    /// Runs from 0 for a stock vehicle to 7 * 5 = 35 while the stages are in range.
    /// </summary>
    public readonly int GetTotal() => engine + turbo + intake + nitro + body + tires + gearbox;

    public override readonly string ToString()
        => $"[UpgradeVals: engine={engine}, turbo={turbo}, intake={intake}, nitro={nitro}, body={body}, tires={tires}, gearbox={gearbox}]";

    /// <summary>
    /// Joins the stages without a separator, so engine 5, gearbox 1 and the rest 0 give "5000001".
    /// A position identifies its track only while each stage is a single digit.
    /// </summary>
    public readonly string ToShortString() => $"{engine}{turbo}{intake}{nitro}{body}{tires}{gearbox}";
}
