using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarvik.Game.Data;

namespace Tarvik.Game.Sim;

/// <summary>
/// One racer's recorded race: the vehicle, every change of its inputs with the step it applies
/// from, its finish time, rating, distance and name. Replaying the inputs on the same vehicle
/// through the AI driver reproduces the race step for step. Written as JSON (the race log, debug
/// races) and as one tab-separated row (the designers' replay sheet).
/// </summary>
public class SimCarReplay
{
    /// <summary>Cells of the row form.</summary>
    public const int TsvCellCount = 19;

    /// <summary>Shift cells of the row form ("gear1_time" to "gear7_time").</summary>
    public const int TsvShiftCells = 7;

    public int version;
    public CarDescriptor? carDescriptor;
    public CarInputFrame[]? inputs;
    /// <summary>Finish time, milliseconds.</summary>
    public int time;
    public int rating;
    public RaceDistance raceDistance;
    public string? playerName;

    public static string GetTag() => "[SimCarReplay] ";

    /// <summary>Every input's race clock from its step number.</summary>
    public void RefreshInputTimes(FInt timeStep)
    {
        if (inputs == null)
            return;
        foreach (CarInputFrame input in inputs)
            input.frameTime = (FInt)input.frame * timeStep;
    }

    /// <summary>
    /// Turns inputs rebuilt from sheet cells into a valid recording: a release input (all clear)
    /// one step after every shift that is not followed by another shift, the inputs ordered by
    /// step (at equal steps the inputs already there come first, so they are the ones replayed),
    /// and nitro held from its first input on. Missing inputs become an empty recording; empty
    /// entries are dropped.
    /// </summary>
    public void EnsureValid()
    {
        var present = new List<CarInputFrame>();
        if (inputs != null)
        {
            foreach (CarInputFrame? input in inputs)
            {
                if (input != null)
                    present.Add(input);
            }
        }
        var added = new List<CarInputFrame>();
        for (int i = 0; i < present.Count; i++)
        {
            if (present[i].shift && (i == present.Count - 1 || !present[i + 1].shift))
                added.Add(new CarInputFrame { frame = present[i].frame + 1 });
        }
        CarInputFrame[] sorted = present.Concat(added).OrderBy(f => f.frame).ToArray();
        bool nitro = false;
        foreach (CarInputFrame input in sorted)
        {
            nitro |= input.nitro;
            input.nitro = nitro;
        }
        inputs = sorted;
    }

    /// <summary>
    /// Removes the release inputs that <see cref="EnsureValid"/> adds and older recordings hold: an
    /// input one step after a shift input that only lets the shift go (shift clear, the same nitro, no
    /// throttle it did not hold). Any other input after a shift, such as a nitro press, is a real one
    /// and stays.
    /// </summary>
    public void Minify()
    {
        if (inputs == null)
            return;
        var kept = new List<CarInputFrame>(inputs.Length);
        for (int i = 0; i < inputs.Length; i++)
        {
            if (i > 0 && IsRelease(inputs[i - 1], inputs[i]))
                continue;
            kept.Add(inputs[i]);
        }
        inputs = kept.ToArray();
    }

    private static bool IsRelease(CarInputFrame shift, CarInputFrame next) =>
        shift.shift && !next.shift && next.frame == shift.frame + 1
        && next.nitro == shift.nitro && (!next.throttle || shift.throttle);

    /// <summary>
    /// The row form: 19 tab-separated cells (throttle times before the first shift, seven shift
    /// times, the first nitro time, the vehicle, rating, distance, name, finish time), times in
    /// milliseconds as exact fixed-point decimals. Tabs and line breaks in texts become blanks so
    /// the row stays one row of 19 cells.
    /// </summary>
    /// <exception cref="InvalidOperationException">The replay has no vehicle descriptor.</exception>
    public string ToTSV()
    {
        CarDescriptor descriptor = carDescriptor ?? throw new InvalidOperationException(GetTag() + "a replay without a vehicle has no row form");
        RefreshInputTimes(GameUtils.SimRaceTimestep);
        CarInputFrame[] frames = inputs ?? Array.Empty<CarInputFrame>();
        var cells = new string[TsvCellCount];

        int firstShift = Array.FindIndex(frames, f => f.shift);
        cells[0] = firstShift > 0 ? string.Join(",", frames.Take(firstShift).Select(Millis)) : "";
        CarInputFrame[] shifts = frames.Where(f => f.shift).ToArray();
        for (int i = 0; i < TsvShiftCells; i++)
            cells[1 + i] = i < shifts.Length ? Millis(shifts[i]) : "";
        CarInputFrame? nitro = Array.Find(frames, f => f.nitro);
        cells[8] = nitro != null ? Millis(nitro) : "";
        cells[9] = Cell(descriptor.id);
        cells[10] = descriptor.upgrades.ToShortString();
        cells[11] = rating.ToString(CultureInfo.InvariantCulture);
        cells[12] = descriptor.colorId.ToString(CultureInfo.InvariantCulture);
        cells[13] = Cell(descriptor.decalId);
        cells[14] = descriptor.decalColorId.ToString(CultureInfo.InvariantCulture);
        cells[15] = Cell(descriptor.partGroupId);
        cells[16] = raceDistance == RaceDistance.Quarter ? "0.25" : "0.5";
        cells[17] = Cell(playerName);
        cells[18] = time.ToString(CultureInfo.InvariantCulture);
        return string.Join("\t", cells);
    }

    /// <summary>The JSON form, keys in field order; <paramref name="prettyPrint"/> indents it.</summary>
    public string ToJson(bool prettyPrint)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = prettyPrint }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", version);
            if (carDescriptor == null)
            {
                w.WriteNull("carDescriptor");
            }
            else
            {
                CarDescriptor d = carDescriptor;
                w.WriteStartObject("carDescriptor");
                WriteText(w, "id", d.id);
                w.WriteStartObject("upgrades");
                w.WriteNumber("engine", d.upgrades.engine);
                w.WriteNumber("turbo", d.upgrades.turbo);
                w.WriteNumber("intake", d.upgrades.intake);
                w.WriteNumber("nitro", d.upgrades.nitro);
                w.WriteNumber("body", d.upgrades.body);
                w.WriteNumber("tires", d.upgrades.tires);
                w.WriteNumber("gearbox", d.upgrades.gearbox);
                w.WriteEndObject();
                w.WriteNumber("colorId", d.colorId);
                WriteText(w, "decalId", d.decalId);
                w.WriteNumber("decalColorId", d.decalColorId);
                WriteText(w, "partGroupId", d.partGroupId);
                w.WriteBoolean("usesBoost", d.usesBoost);
                w.WriteEndObject();
            }
            w.WriteStartArray("inputs");
            foreach (CarInputFrame input in inputs ?? Array.Empty<CarInputFrame>())
            {
                w.WriteStartObject();
                w.WriteNumber("frame", input.frame);
                w.WriteBoolean("throttle", input.throttle);
                w.WriteBoolean("shift", input.shift);
                w.WriteBoolean("nitro", input.nitro);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteNumber("time", time);
            w.WriteNumber("rating", rating);
            w.WriteNumber("raceDistance", (int)raceDistance);
            WriteText(w, "playerName", playerName);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>
    /// The replay of a JSON form; none when the text cannot be read: not JSON, not an object, a
    /// key that <see cref="ToJson"/> writes missing or of the wrong kind, a number that is not a
    /// 32-bit integer, a vehicle without an id, a stage outside 0 to 5, a negative step, an
    /// unknown distance or a text escape that is no valid character. Keys it does not know are passed over.
    /// </summary>
    public static SimCarReplay? FromJson(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
            return null;
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            return Read(document.RootElement);
        }
        catch (JsonException)
        {
            return null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
        catch (InvalidOperationException)
        {
            // a string escape that is no valid UTF-16 (a lone surrogate)
            return null;
        }
    }

    public string ToShortString() => "[" + playerName + "," + rating.ToString(CultureInfo.InvariantCulture) + "]";

    public override string ToString()
        => string.Format(CultureInfo.InvariantCulture, "[SimCarReplay: version={0}, carDescriptor={1}, inputs={2}, time={3}, rating={4}, raceDistance={5}, playerName={6}]",
            version, carDescriptor, inputs?.Length ?? 0, time, rating, raceDistance, playerName);

    // ---- reading ----

    private static SimCarReplay Read(JsonElement root)
    {
        Expect(root, JsonValueKind.Object);
        var replay = new SimCarReplay
        {
            version = Int(root, "version"),
            carDescriptor = ReadDescriptor(Member(root, "carDescriptor")),
        };
        JsonElement list = Member(root, "inputs");
        Expect(list, JsonValueKind.Array);
        var frames = new List<CarInputFrame>(list.GetArrayLength());
        foreach (JsonElement item in list.EnumerateArray())
        {
            Expect(item, JsonValueKind.Object);
            int frame = Int(item, "frame");
            if (frame < 0)
                throw new InvalidDataException("negative step");
            frames.Add(new CarInputFrame
            {
                frame = frame,
                throttle = Bool(item, "throttle"),
                shift = Bool(item, "shift"),
                nitro = Bool(item, "nitro"),
            });
        }
        replay.inputs = frames.ToArray();
        replay.time = Int(root, "time");
        replay.rating = Int(root, "rating");
        int distance = Int(root, "raceDistance");
        if (!Enum.IsDefined(typeof(RaceDistance), distance))
            throw new InvalidDataException("unknown distance");
        replay.raceDistance = (RaceDistance)distance;
        replay.playerName = Text(root, "playerName");
        return replay;
    }

    private static CarDescriptor ReadDescriptor(JsonElement e)
    {
        Expect(e, JsonValueKind.Object);
        string? id = Text(e, "id");
        if (string.IsNullOrEmpty(id))
            throw new InvalidDataException("vehicle without id");
        JsonElement u = Member(e, "upgrades");
        Expect(u, JsonValueKind.Object);
        var upgrades = new UpgradeVals(Stage(u, "engine"), Stage(u, "turbo"), Stage(u, "intake"), Stage(u, "nitro"), Stage(u, "body"), Stage(u, "tires"), Stage(u, "gearbox"));
        return new CarDescriptor
        {
            id = id,
            upgrades = upgrades,
            colorId = Int(e, "colorId"),
            decalId = Text(e, "decalId"),
            decalColorId = Int(e, "decalColorId"),
            partGroupId = Text(e, "partGroupId"),
            usesBoost = Bool(e, "usesBoost"),
        };
    }

    private static JsonElement Member(JsonElement e, string name)
        => e.TryGetProperty(name, out JsonElement value) ? value : throw new InvalidDataException("missing " + name);

    private static void Expect(JsonElement e, JsonValueKind kind)
    {
        if (e.ValueKind != kind)
            throw new InvalidDataException("expected " + kind);
    }

    private static int Int(JsonElement e, string name)
    {
        JsonElement value = Member(e, name);
        return value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : throw new InvalidDataException(name + " is not an integer");
    }

    private static int Stage(JsonElement e, string name)
    {
        int stage = Int(e, name);
        return stage is >= 0 and <= UpgradeVals.MaxStage ? stage : throw new InvalidDataException(name + " stage out of range");
    }

    private static bool Bool(JsonElement e, string name) => Member(e, name).ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException(name + " is not true or false"),
    };

    private static string? Text(JsonElement e, string name)
    {
        JsonElement value = Member(e, name);
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Null => null,
            _ => throw new InvalidDataException(name + " is not a text"),
        };
    }

    // ---- writing ----

    private static void WriteText(Utf8JsonWriter w, string name, string? value)
    {
        if (value == null)
            w.WriteNull(name);
        else
            w.WriteString(name, value);
    }

    private static string Millis(CarInputFrame input) => (input.frameTime * 1000).ToString();

    private static string Cell(string? text)
        => string.IsNullOrEmpty(text) ? "" : text.Replace('\t', ' ').Replace('\r', ' ').Replace('\n', ' ');
}
