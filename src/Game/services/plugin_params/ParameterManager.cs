using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvik.Game.Core;

namespace Qelvo.ProjectPluginParameters;

/// <summary>A platform's build parameters: keys to text values, with a JSON form.</summary>
public sealed class ParameterConfig
{
    public Dictionary<string, string> parameters = new(StringComparer.Ordinal);

    /// <summary>Where the parameters came from, for error messages.</summary>
    public string source = "";

    public string Get(string key) =>
        parameters.TryGetValue(key, out var v)
            ? v
            : throw new KeyNotFoundException($"The plug-in parameter '{key}' is missing from {(source.Length > 0 ? source : "the parameters")}.");

    public bool Has(string key) => parameters.ContainsKey(key);

    public bool TryGet(string key, out string? value)
    {
        bool found = parameters.TryGetValue(key, out var v);
        value = found ? v : null;
        return found;
    }

    /// <summary>The entries whose key the predicate accepts, in the map's order; none accepted without a predicate.</summary>
    public Dictionary<string, string> GetAll(Func<string, bool>? predicate)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (predicate == null) return result;
        foreach (var (k, v) in parameters)
            if (predicate(k)) result[k] = v;
        return result;
    }

    public void SetParams(Dictionary<string, string> map) => parameters = new Dictionary<string, string>(map, StringComparer.Ordinal);

    /// <summary>
    /// Reads {"parameters": {key: text, ...}}; anything else (bad JSON, a key that comes twice, a key or
    /// value that is not valid text, a value that is not a text) is a <see cref="FormatException"/>
    /// naming the place.
    /// </summary>
    public static ParameterConfig FromJson(string text)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            throw new FormatException($"plug-in parameters: not JSON ({e.Message})", e);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("plug-in parameters: the top level is not an object");
            JsonElement map = default;
            bool found = false;
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (!member.NameEquals("parameters")) continue;
                map = member.Value;
                found = true;
            }
            if (!found || map.ValueKind != JsonValueKind.Object) throw new FormatException("plug-in parameters: no \"parameters\" object");
            var config = new ParameterConfig();
            int index = 0;
            foreach (var member in map.EnumerateObject())
            {
                index++;
                string k = Text(() => member.Name, $"the key of parameter {index}");
                if (member.Value.ValueKind != JsonValueKind.String)
                    throw new FormatException($"plug-in parameters: the value of '{k}' is not a text");
                string v = Text(() => member.Value.GetString()!, $"the value of '{k}'");
                if (!config.parameters.TryAdd(k, v))
                    throw new FormatException($"plug-in parameters: the key '{k}' comes twice (parameter {index})");
            }
            return config;
        }
    }

    // A text with an escaped half of a surrogate pair standing alone cannot be read as a string.
    private static string Text(Func<string> read, string place)
    {
        try
        {
            return read();
        }
        catch (InvalidOperationException e)
        {
            throw new FormatException($"plug-in parameters: {place} is not valid text ({e.Message})", e);
        }
    }

    public string ToJson()
    {
        var map = new JsonObject();
        foreach (var (k, v) in parameters) map[k] = v;
        return new JsonObject { ["parameters"] = map }.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    public string GetDebugString()
    {
        var sb = new StringBuilder();
        foreach (var (k, v) in parameters) sb.Append('\t').Append(k).Append(": ").Append(v).Append('\n');
        return sb.ToString();
    }
}

/// <summary>The current platform's build parameters, read once from the built-in resources.</summary>
public sealed class ParameterManager
{
    public const string ResourceConfigPath = "project-plugin-params-config-";
    public const string ResourceCurrentPlatformPath = "project-plugin-params-current";

    private static ParameterManager? instance;
    private readonly ParameterConfig? currentConfig;

    private ParameterManager()
    {
        currentConfig = LoadConfig();
    }

    public static ParameterManager Instance
    {
        get
        {
            EnsureInstance();
            return instance!;
        }
    }

    public static void EnsureInstance() => instance ??= new ParameterManager();

    public static ParameterConfig? LoadConfig()
    {
        string path = ResourceConfigPath + GetCurrentPlatformString();
        string? text = EngineSeams.LoadTextResource(path);
        if (text == null) return null;
        var config = ParameterConfig.FromJson(text);
        config.source = $"the resource \"{path}\"";
        return config;
    }

    /// <summary>
    /// The platform's name from its resource, trimmed (a hand-edited file nearly always ends with a line
    /// break, which would otherwise name a configuration that does not exist); empty when missing.
    /// </summary>
    public static string GetCurrentPlatformString() => (EngineSeams.LoadTextResource(ResourceCurrentPlatformPath) ?? "").Trim();

    private ParameterConfig Config =>
        currentConfig ?? throw new InvalidOperationException(
            $"No plug-in parameters were loaded: the resource \"{ResourceConfigPath}{GetCurrentPlatformString()}\" is missing.");

    public string Get(string key) => Config.Get(key);

    public bool Has(string key) => Config.Has(key);

    public bool GetBool(string key)
    {
        string v = Get(key);
        return string.Equals(v, "YES", StringComparison.Ordinal) || string.Equals(v, "true", StringComparison.Ordinal);
    }

    public int GetInt(string key) =>
        int.TryParse(Get(key), NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out int n) ? n : 0;

    public Dictionary<string, string> GetAll(Func<string, bool>? predicate) => Config.GetAll(predicate);

    /// <summary>Forgets the instance so the next use reads the resources again (tests).</summary>
    internal static void Reset() => instance = null;
}
