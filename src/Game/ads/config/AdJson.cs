/*
 * Converts between JSON text and two record trees, the ad rule set and the stored counters, in a
 * single forward pass each way. A read enters through Read, which checks the root and hands one
 * shared reader, by ref, down a chain of record methods that mirrors the nesting of the document.
 * Each record method starts on its object's opening token and returns on the matching closing one,
 * and the loops of its callers rely on that. Writing mirrors this: Write owns the buffer and the
 * nested helpers fill it. No state is kept between calls.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Qelvo.Ads.Internal;

/// <summary>
/// Reads and writes the ads library's two documents, the rule set and the stored counter set, straight off the JSON
/// reader and writer: both run inside the global start-up, where building a serializer's metadata first would cost
/// far more than the reading. Every failure of a read comes out as <see cref="AdFormatException"/>.
/// Member names are exact; unknown members are skipped; a missing member keeps the record's default.
/// </summary>
internal static class AdJson
{
    private const string LogTag = "[AdConfig] ";

    // Operators stay readable (">=" rather than "\u003E="): these texts go to the device store's JSON file and the
    // log, never into a web page. Quotes, backslashes and control characters are still escaped.
    private static JsonWriterOptions WriterOptions(bool indented) => new()
    {
        Indented = indented,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    // ------------------------------------------------------------------ reading

    public static AdConfig ReadConfig(string? json) => Read(json, "the rule set", static (ref Utf8JsonReader r) => ReadConfig(ref r));

    /// <summary>
    /// Returns a plain dictionary that AdCounterStatus.FromJson copies into a new set. Because the
    /// result is handed over only after the whole text has parsed, a failure halfway leaves no
    /// partly filled set.
    /// </summary>
    public static Dictionary<string, AdCounterStatus.AdCounter> ReadCounters(string json) =>
        Read(json, "the counter set", static (ref Utf8JsonReader r) => ReadCounters(ref r));

    /// <summary>
    /// A custom delegate is needed because Utf8JsonReader is a ref struct and has to travel by ref:
    /// a method given a copy would advance the copy and leave its caller at the old position.
    /// </summary>
    private delegate T RootReader<out T>(ref Utf8JsonReader reader);

    private static T Read<T>(string? json, string what, RootReader<T> readRoot)
    {
        // Null is refused here, while AdCounterStatus.FromJson answers null or empty text itself
        // and never gets this far with it.
        if (json == null) throw new AdFormatException(what + " has no text");
        try
        {
            // The reader works on UTF-8, so the positions in error messages count bytes of the
            // encoded text, not characters of the string.
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(json));
            Next(ref reader);
            if (reader.TokenType != JsonTokenType.StartObject) throw new AdFormatException(what + " is not a JSON object");
            var result = readRoot(ref reader);
            // One more read makes the reader look past the root's closing brace: trailing white
            // space is accepted, while something like {} {} fails, so two joined documents are not
            // taken for one.
            if (reader.Read()) throw new AdFormatException("text follows " + what);
            return result;
        }
        catch (JsonException e)
        {
            // Covers malformed, truncated and too deeply nested text (the reader's default limit
            // is 64 levels). An AdFormatException thrown inside the try matches neither catch and
            // passes through with its own message.
            throw new AdFormatException(e.Message, e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException or OverflowException)
        {
            throw new AdFormatException(e.Message, e);
        }
    }

    /// <summary>
    /// Builds the exception and leaves the throw to the caller, so it also fits in switch arms.
    /// Call it while the reader still stands on the offending token, since the type and offset are
    /// taken from there.
    /// </summary>
    private static AdFormatException Wrong(ref Utf8JsonReader r, string member, string expected) =>
        new(member + " is not " + expected + " (found " + r.TokenType + " at byte " + r.TokenStartIndex.ToString(CultureInfo.InvariantCulture) + ")");

    /// <summary>
    /// Advances one token and treats the end of the text as a failure, so the methods below need
    /// not check for it.
    /// </summary>
    private static void Next(ref Utf8JsonReader r)
    {
        if (!r.Read()) throw new AdFormatException("the text ends early");
    }

    // Positioned on a property name (or the end of its object); false at the end.
    private static bool NextMember(ref Utf8JsonReader r)
    {
        // The previous member's value must have been consumed completely, or a token from inside
        // it would be taken for a name. When this returns false the reader rests on the closing
        // brace, which is where the enclosing loop expects it.
        Next(ref r);
        return r.TokenType != JsonTokenType.EndObject;
    }

    private static int Int(ref Utf8JsonReader r, string member)
    {
        Next(ref r);
        // Fractions and out-of-range numbers fail instead of being rounded or wrapped: 2147483647
        // is read, 2147483648 and 1.5 are refused. Null is refused too, unlike for texts and
        // arrays.
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int value)) throw Wrong(ref r, member, "a 32-bit integer");
        return value;
    }

    private static bool Flag(ref Utf8JsonReader r, string member)
    {
        Next(ref r);
        // Only the two JSON literals pass; 1, "true" and null each fail the whole read.
        return r.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw Wrong(ref r, member, "true or false"),
        };
    }

    private static string? Text(ref Utf8JsonReader r, string member)
    {
        Next(ref r);
        // An explicit null is returned and so overwrites the field's default, whereas a member
        // that is absent leaves the default alone.
        return r.TokenType switch
        {
            JsonTokenType.String => r.GetString(),
            JsonTokenType.Null => null,
            _ => throw Wrong(ref r, member, "a text"),
        };
    }

    // An array or null (read as an empty one).
    private static bool BeginArray(ref Utf8JsonReader r, string member)
    {
        Next(ref r);
        // After false there is no closing bracket to consume, so callers must return at once and
        // not enter their element loop.
        if (r.TokenType == JsonTokenType.Null) return false;
        if (r.TokenType != JsonTokenType.StartArray) throw Wrong(ref r, member, "an array");
        return true;
    }

    // Positioned on the next element; false at the end of the array.
    private static bool NextElement(ref Utf8JsonReader r)
    {
        Next(ref r);
        return r.TokenType != JsonTokenType.EndArray;
    }

    private static void Dropped(string what) => Logger.LogWarning(LogTag, "Skipping an empty " + what + " entry");

    /// <summary>
    /// Null entries are dropped with a warning, but empty strings stay: ["a",null,""] gives two
    /// entries. An entry of another type fails the whole document.
    /// </summary>
    private static List<string> Texts(ref Utf8JsonReader r, string member)
    {
        var list = new List<string>();
        if (!BeginArray(ref r, member)) return list;
        while (NextElement(ref r))
        {
            if (r.TokenType == JsonTokenType.String) list.Add(r.GetString()!);
            else if (r.TokenType == JsonTokenType.Null) Dropped(member);
            else throw Wrong(ref r, member, "an array of texts");
        }
        return list;
    }

    private static int[] Ints(ref Utf8JsonReader r, string member)
    {
        if (!BeginArray(ref r, member)) return Array.Empty<int>();
        var list = new List<int>();
        while (NextElement(ref r))
        {
            // A null element is refused here, unlike in Texts and Records: [12,null] fails, while
            // null in place of the array gives an empty one.
            if (r.TokenType != JsonTokenType.Number || !r.TryGetInt32(out int value)) throw Wrong(ref r, member, "an array of 32-bit integers");
            list.Add(value);
        }
        return list.ToArray();
    }

    private delegate T RecordReader<out T>(ref Utf8JsonReader reader);

    // An array of records; null entries are left out.
    private static List<T> Records<T>(ref Utf8JsonReader r, string member, RecordReader<T> read)
    {
        var list = new List<T>();
        if (!BeginArray(ref r, member)) return list;
        while (NextElement(ref r))
        {
            // The callback is entered on the opening brace and must stop on the matching closing
            // one. If it stopped earlier, NextElement would take the rest of the record for
            // further array elements.
            if (r.TokenType == JsonTokenType.StartObject) list.Add(read(ref r));
            else if (r.TokenType == JsonTokenType.Null) Dropped(member);
            else throw Wrong(ref r, member, "an array of objects");
        }
        return list;
    }

    /// <summary>
    /// Members may come in any order, and a repeated one overwrites the earlier value.
    /// </summary>
    private static AdConfig ReadConfig(ref Utf8JsonReader r)
    {
        var c = new AdConfig();
        while (NextMember(ref r))
        {
            // ValueTextEquals compares the name in place, without creating a string for it. Each
            // branch must consume exactly one value, and Skip does the same for an unknown member,
            // stepping over a nested object or array as a whole.
            if (r.ValueTextEquals("id"u8)) c.id = Text(ref r, "id");
            else if (r.ValueTextEquals("remoteConfigUrl"u8)) c.remoteConfigUrl = Text(ref r, "remoteConfigUrl");
            else if (r.ValueTextEquals("mediationSwitch"u8)) c.mediationSwitch = Text(ref r, "mediationSwitch");
            else if (r.ValueTextEquals("appVersionNoAds"u8)) c.appVersionNoAds = Ints(ref r, "appVersionNoAds");
            else if (r.ValueTextEquals("maxAdContentRating"u8)) c.maxAdContentRating = Text(ref r, "maxAdContentRating");
            else if (r.ValueTextEquals("remoteTimeout"u8)) c.remoteTimeout = Int(ref r, "remoteTimeout");
            else if (r.ValueTextEquals("snrTimeout"u8)) c.snrTimeout = Int(ref r, "snrTimeout");
            else if (r.ValueTextEquals("customPrefsTimeout"u8)) c.customPrefsTimeout = Int(ref r, "customPrefsTimeout");
            else if (r.ValueTextEquals("countryGroups"u8)) c.countryGroups = Records(ref r, "countryGroups", static (ref Utf8JsonReader x) => ReadGroup(ref x));
            else r.Skip();
        }
        return c;
    }

    private static AdConfig.CountryGroup ReadGroup(ref Utf8JsonReader r)
    {
        var g = new AdConfig.CountryGroup();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("countries"u8)) g.countries = Texts(ref r, "countries");
            else if (r.ValueTextEquals("subconfigs"u8)) g.subconfigs = Records(ref r, "subconfigs", static (ref Utf8JsonReader x) => ReadSub(ref x));
            else if (r.ValueTextEquals("defaultConfig"u8))
            {
                // This member is a single object, not an array, so the step onto its value is made
                // here: ReadSub expects to start on the opening brace. An explicit null is stored
                // as null.
                Next(ref r);
                g.defaultConfig = r.TokenType switch
                {
                    JsonTokenType.StartObject => ReadSub(ref r),
                    JsonTokenType.Null => null,
                    _ => throw Wrong(ref r, "defaultConfig", "an object"),
                };
            }
            else r.Skip();
        }
        return g;
    }

    /// <summary>
    /// Serves both the entries of subconfigs and the single defaultConfig, so a new member added
    /// here is accepted in both places.
    /// </summary>
    private static AdConfig.SubConfig ReadSub(ref Utf8JsonReader r)
    {
        var s = new AdConfig.SubConfig();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("requiredCounters"u8)) s.requiredCounters = Records(ref r, "requiredCounters", static (ref Utf8JsonReader x) => ReadCondition(ref x));
            else if (r.ValueTextEquals("entryEnabled"u8)) s.entryEnabled = Flag(ref r, "entryEnabled");
            else if (r.ValueTextEquals("showTriggers"u8)) s.showTriggers = Texts(ref r, "showTriggers");
            else if (r.ValueTextEquals("counters"u8))
            {
                // The filter runs after the array has been read because a record's name may come
                // after its other members, so it is known only once the record is complete.
                s.counters = Records(ref r, "counters", static (ref Utf8JsonReader x) => ReadCounter(ref x));
                // A counter without a name is not meaningful: it is left out, the rest stays.
                int nameless = s.counters.RemoveAll(static c => string.IsNullOrEmpty(c.name));
                if (nameless > 0) Logger.LogWarning(LogTag, "Skipping " + nameless.ToString(CultureInfo.InvariantCulture) + " counter(s) without a name");
            }
            else r.Skip();
        }
        return s;
    }

    /// <summary>
    /// A condition without a counterName is kept as read; only the counters list is filtered by
    /// name.
    /// </summary>
    private static AdConfig.SubConfigCondition ReadCondition(ref Utf8JsonReader r)
    {
        var c = new AdConfig.SubConfigCondition();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("counterName"u8)) c.counterName = Text(ref r, "counterName");
            else if (r.ValueTextEquals("value"u8)) c.value = Int(ref r, "value");
            else if (r.ValueTextEquals("condition"u8)) c.condition = Text(ref r, "condition");
            else r.Skip();
        }
        return c;
    }

    /// <summary>
    /// Does not check the name itself; ReadSub removes the nameless records afterwards.
    /// </summary>
    private static AdConfig.Counter ReadCounter(ref Utf8JsonReader r)
    {
        var c = new AdConfig.Counter();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("enabled"u8)) c.enabled = Flag(ref r, "enabled");
            else if (r.ValueTextEquals("name"u8)) c.name = Text(ref r, "name");
            else if (r.ValueTextEquals("triggers"u8)) c.triggers = Texts(ref r, "triggers");
            else if (r.ValueTextEquals("firstCounter"u8)) c.firstCounter = Int(ref r, "firstCounter");
            else if (r.ValueTextEquals("counter"u8)) c.counter = Int(ref r, "counter");
            else if (r.ValueTextEquals("resetOnShow"u8)) c.resetOnShow = Flag(ref r, "resetOnShow");
            else if (r.ValueTextEquals("resetOnEntryShow"u8)) c.resetOnEntryShow = Flag(ref r, "resetOnEntryShow");
            else if (r.ValueTextEquals("sessionOnly"u8)) c.sessionOnly = Flag(ref r, "sessionOnly");
            else if (r.ValueTextEquals("comparison"u8)) c.comparison = Text(ref r, "comparison");
            else if (r.ValueTextEquals("decrementedByRewardedVideo"u8)) c.decrementedByRewardedVideo = Flag(ref r, "decrementedByRewardedVideo");
            else r.Skip();
        }
        return c;
    }

    // The stored counter set: {"counters":{"<name>":{"name":..,"value":..,"sessionOnly":..},...}}.
    private static Dictionary<string, AdCounterStatus.AdCounter> ReadCounters(ref Utf8JsonReader r)
    {
        // Ordinal comparison matches the dictionary in AdCounterStatus, so names that differ only
        // in case stay separate counters in both.
        var counters = new Dictionary<string, AdCounterStatus.AdCounter>(StringComparer.Ordinal);
        while (NextMember(ref r))
        {
            if (!r.ValueTextEquals("counters"u8))
            {
                r.Skip();
                continue;
            }
            // A repeated "counters" member replaces the earlier one as a whole instead of merging
            // with it, so an object followed by null ends as an empty set.
            counters.Clear();
            Next(ref r);
            if (r.TokenType == JsonTokenType.Null) continue;
            if (r.TokenType != JsonTokenType.StartObject) throw Wrong(ref r, "counters", "an object");
            while (NextMember(ref r))
            {
                // The key has to be taken before the next read, which moves the reader on to the
                // value.
                string key = r.GetString()!;
                Next(ref r);
                if (r.TokenType == JsonTokenType.Null)
                {
                    Logger.LogWarning("[AdCounterStatus]", "Skipping an empty stored counter: " + key);
                    continue;
                }
                if (r.TokenType != JsonTokenType.StartObject) throw Wrong(ref r, key, "an object");
                var counter = ReadStoredCounter(ref r);
                // The name starts as an empty text, so a record that lacks the member is dropped
                // like one that holds null or "": {"runs":{"value":3}} yields no counter.
                if (string.IsNullOrEmpty(counter.name) || key.Length == 0)
                {
                    Logger.LogWarning("[AdCounterStatus]", "Skipping a stored counter without a name: " + key);
                    continue;
                }
                // The key wins: {"a":{"name":"b","value":2}} becomes counter a with value 2.
                // AdCounterStatus copies its records by their name field, so a mismatch would move
                // the value to another counter, and two records with one name would make the Add
                // in GetCloneWithLifetimeValues throw.
                if (!string.Equals(counter.name, key, StringComparison.Ordinal))
                {
                    Logger.LogWarning("[AdCounterStatus]", "Stored counter " + key + " names itself " + counter.name + "; it keeps its key");
                    counter.name = key;
                }
                // The indexer lets a repeated key replace the earlier record, where Add would
                // throw.
                counters[key] = counter;
            }
        }
        return counters;
    }

    /// <summary>
    /// The name can be null on return although the field is declared non-null; ReadCounters drops
    /// such a record before it reaches a set. Session-only values come back as stored, as zeroing
    /// them is the work of ResetAllSessionCounters.
    /// </summary>
    private static AdCounterStatus.AdCounter ReadStoredCounter(ref Utf8JsonReader r)
    {
        var c = new AdCounterStatus.AdCounter();
        while (NextMember(ref r))
        {
            if (r.ValueTextEquals("name"u8)) c.name = Text(ref r, "name")!;
            else if (r.ValueTextEquals("value"u8)) c.value = Int(ref r, "value");
            else if (r.ValueTextEquals("sessionOnly"u8)) c.sessionOnly = Flag(ref r, "sessionOnly");
            else r.Skip();
        }
        return c;
    }

    // ------------------------------------------------------------------ writing

    private static string Write<T>(T value, bool indented, Action<Utf8JsonWriter, T> write)
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        // The writer must be disposed before the buffer is read, since disposing flushes what it
        // still holds; otherwise the text would be cut short.
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions(indented))) write(writer, value);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Every field of every record in declaration order, absent texts and records as null.</summary>
    public static string WriteConfig(AdConfig config, bool indented) => Write(config, indented, static (w, c) =>
    {
        w.WriteStartObject();
        // Each name written must equal the one its reading method compares with; after a one-sided
        // rename the reader would skip the member and keep the default, without an error. A null
        // text is written as JSON null and read back as null.
        w.WriteString("id", c.id);
        w.WriteString("remoteConfigUrl", c.remoteConfigUrl);
        w.WriteString("mediationSwitch", c.mediationSwitch);
        w.WriteStartArray("appVersionNoAds");
        // Arrays and lists must not be null here, as the loop would throw; a JSON null read by
        // this class arrives as an empty one.
        foreach (int code in c.appVersionNoAds) w.WriteNumberValue(code);
        w.WriteEndArray();
        w.WriteString("maxAdContentRating", c.maxAdContentRating);
        w.WriteNumber("remoteTimeout", c.remoteTimeout);
        w.WriteNumber("snrTimeout", c.snrTimeout);
        w.WriteNumber("customPrefsTimeout", c.customPrefsTimeout);
        w.WriteStartArray("countryGroups");
        foreach (var g in c.countryGroups)
        {
            w.WriteStartObject();
            WriteTexts(w, "countries", g.countries);
            w.WriteStartArray("subconfigs");
            foreach (var s in g.subconfigs) WriteSub(w, s);
            w.WriteEndArray();
            // The name is written separately because the value is either null or the object from
            // WriteSub, which opens without a name.
            w.WritePropertyName("defaultConfig");
            if (g.defaultConfig == null) w.WriteNullValue();
            else WriteSub(w, g.defaultConfig);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    });

    private static void WriteTexts(Utf8JsonWriter w, string name, List<string> texts)
    {
        w.WriteStartArray(name);
        // A null entry would be written as JSON null, which Texts drops on the way back.
        foreach (string text in texts) w.WriteStringValue(text);
        w.WriteEndArray();
    }

    private static void WriteSub(Utf8JsonWriter w, AdConfig.SubConfig s)
    {
        // Opening without a name lets the same method write an array element and the value of a
        // property already named by the caller.
        w.WriteStartObject();
        w.WriteStartArray("requiredCounters");
        foreach (var q in s.requiredCounters)
        {
            w.WriteStartObject();
            w.WriteString("counterName", q.counterName);
            w.WriteNumber("value", q.value);
            w.WriteString("condition", q.condition);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteBoolean("entryEnabled", s.entryEnabled);
        WriteTexts(w, "showTriggers", s.showTriggers);
        w.WriteStartArray("counters");
        foreach (var c in s.counters)
        {
            w.WriteStartObject();
            w.WriteBoolean("enabled", c.enabled);
            // A nameless counter is still written here, though ReadSub would leave it out when
            // reading the text back.
            w.WriteString("name", c.name);
            WriteTexts(w, "triggers", c.triggers);
            w.WriteNumber("firstCounter", c.firstCounter);
            w.WriteNumber("counter", c.counter);
            w.WriteBoolean("resetOnShow", c.resetOnShow);
            w.WriteBoolean("resetOnEntryShow", c.resetOnEntryShow);
            w.WriteBoolean("sessionOnly", c.sessionOnly);
            w.WriteString("comparison", c.comparison);
            w.WriteBoolean("decrementedByRewardedVideo", c.decrementedByRewardedVideo);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The stored counter set, compact, in the set's order.</summary>
    public static string WriteCounters(Dictionary<string, AdCounterStatus.AdCounter> counters) => Write(counters, false, static (w, set) =>
    {
        w.WriteStartObject();
        w.WriteStartObject("counters");
        // Session-only counters are written along with the lifetime ones; a caller that wants only
        // the latter passes through GetCloneWithLifetimeValues first.
        foreach (var (key, c) in set)
        {
            // The key names the object and the record's own name is repeated inside it. Both are
            // needed, because ReadCounters drops an entry in which either is empty.
            w.WriteStartObject(key);
            w.WriteString("name", c.name);
            w.WriteNumber("value", c.value);
            w.WriteBoolean("sessionOnly", c.sessionOnly);
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    });
}
