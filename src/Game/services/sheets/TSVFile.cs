using Tarvik.Engine;
#if DEVELOPER_BUILD
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Qelvo.GoogleDriveAccess;

/// <summary>Download state of a registered sheet, for the tools.</summary>
public enum FileUpdateStatus
{
    Ready = 0,
    Queued = 1,
    Working = 2,
    Error = 3,
    Missing = 4,
}

/// <summary>One registered sheet: the name the game loads it by and where the spreadsheet service keeps it.</summary>
public class TSVFile
{
    public const int DefaultDescriptorRow = TSVData.DefaultDescriptorRowNumber;

    public string displayName = "";
    /// <summary>The name the game loads the sheet by; also the cached file's name, so only letters, digits, '_' and '-'.</summary>
    public string internalName = "";
    /// <summary>Grouping for the tools; empty or "uncategorized" means none.</summary>
    public string? category;
    /// <summary>The spreadsheet's document id; empty means the registry's <see cref="TSVFileList.spreadsheetId"/>.</summary>
    public string id = "";
    /// <summary>The id of the sheet's tab inside the document.</summary>
    public string gid = "";
    /// <summary>The 1-based header row of the sheet.</summary>
    public int descriptorRow = DefaultDescriptorRow;
    /// <summary>When the cached copy was last written in this run.</summary>
    public DateTime? modifiedDate;
    public FileUpdateStatus status = FileUpdateStatus.Ready;
    public float progress;
    public bool isCached;
    public bool editorUnfolded;

    public TSVFile()
    {
    }

    public TSVFile(string internalName, string id, string gid)
    {
        displayName = internalName;
        this.internalName = internalName;
        this.id = id;
        this.gid = gid;
    }

    /// <summary>Whether <paramref name="name"/> may name a sheet: one or more ASCII letters, digits, '_' or '-'.</summary>
    public static bool IsValidInternalName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        foreach (char c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        }
        return true;
    }

    /// <summary>Throws, naming it, when <paramref name="name"/> cannot name a sheet.</summary>
    public static void CheckInternalName(string? name)
    {
        if (!IsValidInternalName(name))
            throw new ArgumentException($"the sheet name \"{name}\" may hold only letters, digits, '_' and '-'", nameof(name));
    }

    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[TSVFile: displayName={0}, internalName={1}, id={2}, gid={3}, modifiedDate={4}]",
        displayName, internalName, id, gid, modifiedDate);
}

/// <summary>When a sheet was last changed on the service.</summary>
public class TSVFileMetadata
{
    public DateTime? updatedTime;
}

/// <summary>
/// The registry of the sheets a project uses ("tsvcfg.json"), keyed by internal name in the order
/// they were added. A new registry holds one example entry; one read from JSON holds exactly the
/// sheets of its "tsvs" member (the example only when there is no such member).
/// </summary>
public class TSVFileList : IEnumerable<KeyValuePair<string, TSVFile>>
{
    public const string ExampleName = "testfile";

    /// <summary>The example entry's document id; a placeholder of the service's id form (44 characters).</summary>
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public string ExampleSpreadsheetId = "Example-Spreadsheet-Id-000000000000000000000";
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static string ExampleSpreadsheetId { get => Local.ExampleSpreadsheetId; set => Local.ExampleSpreadsheetId = value; }

    public string? editorTSVStorageOverride;
    /// <summary>Kept and written back; nothing reads it.</summary>
    public string? externalTSVStorageOverride;
    public string? spreadsheetId;
    private readonly OrderedDictionary<string, TSVFile> tsvs = new(StringComparer.Ordinal);

    public TSVFileList()
    {
        var example = new TSVFile(ExampleName, ExampleSpreadsheetId, "0");
        tsvs.Add(example.internalName, example);
    }

    public static string GetTag() => "[TSVFileList] ";

    public TSVFile? this[string name] => tsvs.TryGetValue(name, out var f) ? f : null;

    public int Count => tsvs.Count;

    /// <summary>Adds the sheet under its internal name; a name already present, or one that cannot name a file, is an error.</summary>
    public void Add(TSVFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        TSVFile.CheckInternalName(file.internalName);
        if (!tsvs.TryAdd(file.internalName, file))
            throw new ArgumentException($"the sheet \"{file.internalName}\" is already registered", nameof(file));
    }

    public bool Remove(TSVFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        return tsvs.Remove(file.internalName);
    }

    public bool TryGetValue(string name, out TSVFile? file)
    {
        bool found = tsvs.TryGetValue(name, out var f);
        file = f;
        return found;
    }

    public IEnumerator<KeyValuePair<string, TSVFile>> GetEnumerator() => tsvs.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Every sheet's internal name becomes its key.</summary>
    public void RefreshKeys()
    {
        foreach (var (name, file) in tsvs) file.internalName = name;
    }

    public string ToJson()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("editorTSVStorageOverride", editorTSVStorageOverride);
            w.WriteString("externalTSVStorageOverride", externalTSVStorageOverride);
            w.WriteString("spreadsheetId", spreadsheetId);
            w.WriteStartObject("tsvs");
            foreach (var (name, f) in tsvs)
            {
                w.WriteStartObject(name);
                w.WriteString("displayName", f.displayName);
                w.WriteString("category", f.category);
                w.WriteString("id", f.id);
                w.WriteString("gid", f.gid);
                w.WriteNumber("descriptorRow", f.descriptorRow);
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Reads a registry; a text that is no registry, or a sheet name that cannot name a file, is a <see cref="FormatException"/> saying where.</summary>
    public static TSVFileList FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            throw new FormatException("tsvcfg.json does not parse: " + e.Message, e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("tsvcfg.json is not a JSON object");
            var list = new TSVFileList();
            foreach (var m in root.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "editorTSVStorageOverride": list.editorTSVStorageOverride = OptionalText(m.Value, m.Name); break;
                    case "externalTSVStorageOverride": list.externalTSVStorageOverride = OptionalText(m.Value, m.Name); break;
                    case "spreadsheetId": list.spreadsheetId = OptionalText(m.Value, m.Name); break;
                    case "tsvs":
                        // Present, the member replaces the example entry; absent or null, the example stays.
                        if (m.Value.ValueKind != JsonValueKind.Null) ReadSheets(list, m.Value);
                        break;
                }
            }
            list.RefreshKeys();
            return list;
        }
    }

    private static void ReadSheets(TSVFileList list, JsonElement sheets)
    {
        if (sheets.ValueKind != JsonValueKind.Object) throw new FormatException("tsvcfg.json: \"tsvs\" is not an object");
        list.tsvs.Clear();
        foreach (var entry in sheets.EnumerateObject())
        {
            string name = entry.Name;
            if (!TSVFile.IsValidInternalName(name))
                throw new FormatException($"tsvcfg.json: the sheet name \"{name}\" may hold only letters, digits, '_' and '-'");
            if (entry.Value.ValueKind != JsonValueKind.Object)
                throw new FormatException($"tsvcfg.json: the sheet \"{name}\" is not an object");
            var f = new TSVFile { internalName = name };
            foreach (var m in entry.Value.EnumerateObject())
            {
                string where = name + "." + m.Name;
                switch (m.Name)
                {
                    case "displayName": f.displayName = OptionalText(m.Value, where) ?? ""; break;
                    case "category": f.category = OptionalText(m.Value, where); break;
                    case "id": f.id = OptionalText(m.Value, where) ?? ""; break;
                    case "gid": f.gid = OptionalText(m.Value, where) ?? ""; break;
                    case "descriptorRow":
                        if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetInt32(out f.descriptorRow))
                            throw new FormatException($"tsvcfg.json: \"{where}\" is not a whole number");
                        break;
                }
            }
            if (!list.tsvs.TryAdd(name, f)) throw new FormatException($"tsvcfg.json: the sheet \"{name}\" is listed twice");
        }
    }

    private static string? OptionalText(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => e.GetString(),
        _ => throw new FormatException($"tsvcfg.json: \"{where}\" is not a text"),
    };
}
#endif
