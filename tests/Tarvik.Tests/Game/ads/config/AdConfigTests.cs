/*
 * Pins down how ad rule sets are read from JSON, written back and judged usable. Many tests pass a
 * text through AdConfig.FromJson and ToJson(false) and compare the written result exactly, since
 * it shows the fields together with their defaults. Broken input must surface as
 * AdFormatException, checked first with chosen texts and then with randomly damaged ones. The last
 * test holds the shipped JSON resource to specific pacing numbers, so an edit to that resource has
 * to be matched here.
 */
using System.Text;
using System.Text.Json;
using Qelvo.Ads.Internal;

namespace Tarvik.Tests.Game.Ads;

public class AdConfigTests
{
    /// <summary>
    /// Compared as raw text, so member order and spacing count as well as values. Absent strings
    /// are written as null, absent arrays as [], and the timeouts fall back to 5, 5 and 60.
    /// </summary>
    private const string EmptyWritten =
        "{\"id\":null,\"remoteConfigUrl\":null,\"mediationSwitch\":null,\"appVersionNoAds\":[],\"maxAdContentRating\":null,"
        + "\"remoteTimeout\":5,\"snrTimeout\":5,\"customPrefsTimeout\":60,\"countryGroups\":[]}";

    /// <summary>
    /// Stands for a defaultConfig that the document leaves out. An explicit null is a different
    /// case: it stays null in the written form and can make a group unable to choose anything.
    /// </summary>
    private const string EmptySub = "{\"requiredCounters\":[],\"entryEnabled\":false,\"showTriggers\":[],\"counters\":[]}";

    /// <summary>
    /// A counter given only its name. Two defaults are not zero, false or empty: enabled is true
    /// and comparison is "&gt;=".
    /// </summary>
    private const string NameOnlyCounter =
        "{\"enabled\":true,\"name\":\"races\",\"triggers\":[],\"firstCounter\":0,\"counter\":0,\"resetOnShow\":false,"
        + "\"resetOnEntryShow\":false,\"sessionOnly\":false,\"comparison\":\">=\",\"decrementedByRewardedVideo\":false}";

    /// <summary>
    /// Reads from the test output directory, so the build must copy resources/AdConfig.json there;
    /// otherwise File.ReadAllText throws and the tests that use it fail.
    /// </summary>
    internal static string ShippedText()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "resources", "AdConfig.json");
        return File.ReadAllText(path);
    }

    // The part of the compact written form at a path such as "countryGroups[0].countries" ("" is the whole text).
    private static string WrittenAt(AdConfig config, string path)
    {
        string written = config.ToJson(false);
        if (path.Length == 0) return written;
        using var doc = JsonDocument.Parse(written);
        var element = doc.RootElement;
        foreach (string step in path.Split('.'))
        {
            int bracket = step.IndexOf('[');
            element = element.GetProperty(bracket < 0 ? step : step[..bracket]);
            // With "countryGroups[0]" the bracket is at 13, so the index is the text between
            // positions 13 and 15. The search from 14 finds no further bracket and the loop ends;
            // a step without brackets starts at -1 and skips it.
            for (int at = bracket; at >= 0; at = step.IndexOf('[', at + 1))
                element = element[int.Parse(step[(at + 1)..step.IndexOf(']', at)])];
        }
        return element.GetRawText();
    }

    // What a document reads as, shown through the compact written form (which holds every field, defaults included).
    [Theory]
    [InlineData("{}", "", EmptyWritten)]
    [InlineData("{\"countryGroups\":[{}]}", "countryGroups[0]", "{\"countries\":[\"all\"],\"subconfigs\":[],\"defaultConfig\":" + EmptySub + "}")]
    [InlineData("{\"countryGroups\":[{\"countries\":[\"de-DE\"],\"defaultConfig\":null}]}", "countryGroups[0]", "{\"countries\":[\"de-DE\"],\"subconfigs\":[],\"defaultConfig\":null}")]
    [InlineData("{\"countryGroups\":[{\"subconfigs\":[{\"requiredCounters\":[{\"counterName\":\"session\"}]}]}]}", "countryGroups[0].subconfigs[0].requiredCounters[0]", "{\"counterName\":\"session\",\"value\":0,\"condition\":\">=\"}")]
    [InlineData("{\"countryGroups\":[{\"defaultConfig\":{\"counters\":[{\"name\":\"races\"}]}}]}", "countryGroups[0].defaultConfig.counters[0]", NameOnlyCounter)]
    // An array written as null reads as an empty one, all the way down.
    [InlineData("{\"appVersionNoAds\":null,\"countryGroups\":null}", "", EmptyWritten)]
    [InlineData("{\"countryGroups\":[{\"countries\":null,\"subconfigs\":null,\"defaultConfig\":{\"requiredCounters\":null,\"showTriggers\":null,\"counters\":[{\"name\":\"races\",\"triggers\":null}]}}]}",
        "countryGroups[0]", "{\"countries\":[],\"subconfigs\":[],\"defaultConfig\":{\"requiredCounters\":[],\"entryEnabled\":false,\"showTriggers\":[],\"counters\":[" + NameOnlyCounter + "]}}")]
    // A counter without a name, and entries written as null, are left out; the rest stays.
    [InlineData("{\"countryGroups\":[{\"defaultConfig\":{\"counters\":[{\"triggers\":[\"game_exit\"]},{\"name\":\"\"},null,{\"name\":\"races\"}]}}]}", "countryGroups[0].defaultConfig.counters", "[" + NameOnlyCounter + "]")]
    [InlineData("{\"countryGroups\":[null,{\"countries\":[null,\"-US\"],\"subconfigs\":[null]}]}", "countryGroups", "[{\"countries\":[\"-US\"],\"subconfigs\":[],\"defaultConfig\":" + EmptySub + "}]")]
    // A list replaces the default list; unknown members are skipped, however deep; names are case-sensitive.
    [InlineData("{\"countryGroups\":[{\"countries\":[\"en-US\",\"-GB\"]}]}", "countryGroups[0].countries", "[\"en-US\",\"-GB\"]")]
    [InlineData("{\"future\":{\"a\":[1,2,{\"b\":null}]},\"RemoteTimeout\":9,\"remoteTimeout\":7}", "remoteTimeout", "7")]
    [InlineData("{\"id\":null,\"mediationSwitch\":\"heyzap\",\"appVersionNoAds\":[41,-2147483648]}", "appVersionNoAds", "[41,-2147483648]")]
    public void A_document_reads_with_its_defaults(string json, string path, string expected)
    {
        Assert.Equal(expected, WrittenAt(AdConfig.FromJson(json), path));
    }

    [Fact]
    public void The_empty_document_has_no_address_and_is_not_usable()
    {
        var config = AdConfig.FromJson("{}");
        Assert.False(config.HasConfigUrl());
        Assert.False(config.IsUsable(out _));
        Assert.False(AdConfig.FromJson("{\"remoteConfigUrl\":\"\"}").HasConfigUrl());
        Assert.True(AdConfig.FromJson("{\"remoteConfigUrl\":\"https://example.test/a.json\"}").HasConfigUrl());
        // ToString joins name, condition and value without spaces. The two objects fill different
        // fields, so the results also show initial values: condition ">=" here and counterName
        // "new" on the next line.
        Assert.Equal("session>=3", new AdConfig.SubConfigCondition { counterName = "session", value = 3 }.ToString());
        Assert.Equal("new!=-1", new AdConfig.SubConfigCondition { value = -1, condition = "!=" }.ToString());
    }

    // Usable: some group lists a country and has a default or a sub-configuration.
    [Theory]
    [InlineData("{\"countryGroups\":[{}]}", true)]
    [InlineData("{\"countryGroups\":[{\"defaultConfig\":null,\"subconfigs\":[{}]}]}", true)]
    [InlineData("{\"countryGroups\":[{\"defaultConfig\":null}]}", false)]
    [InlineData("{\"countryGroups\":[{\"countries\":[]}]}", false)]
    [InlineData("{\"countryGroups\":[{\"countries\":[]},{\"countries\":[\"-US\"],\"defaultConfig\":null},{\"countries\":[\"fr-FR\"]}]}", true)]
    [InlineData("{\"countryGroups\":[]}", false)]
    public void A_rule_set_is_usable_only_when_some_group_can_choose(string json, bool usable)
    {
        // An empty sub-configuration is enough: a group written as {} passes because it gets the
        // country "all" and an empty default. In the three-group row the first group has no
        // country and the second no configuration, so the third alone makes the set usable.
        Assert.Equal(usable, AdConfig.FromJson(json).IsUsable(out string reason));
        Assert.Equal(usable, reason.Length == 0);
    }

    [Fact]
    public void The_compact_round_trip_gives_an_equal_rule_set()
    {
        foreach (string text in new[] { ShippedText(), "{}", "{\"countryGroups\":[{\"countries\":[\"en-US\"],\"defaultConfig\":null,\"subconfigs\":[{\"counters\":[{\"name\":\"x\",\"comparison\":\"~\"}]}]}]}" })
        {
            string compact = AdConfig.FromJson(text).ToJson(false);
            // The first written form is the yardstick, not the input, because the input may leave
            // out defaults that writing fills in. The pretty form must lead back to the same
            // compact text.
            Assert.Equal(compact, AdConfig.FromJson(compact).ToJson(false));
            Assert.Equal(compact, AdConfig.FromJson(AdConfig.FromJson(text).ToJson(true)).ToJson(false));
        }
        // The compact form has no whitespace between tokens; the pretty one puts one member on a line.
        string shipped = AdConfig.FromJson(ShippedText()).ToJson(false);
        Assert.DoesNotContain(' ', shipped);
        Assert.DoesNotContain('\n', shipped);
        // Line endings are normalised first, so the check holds whichever newline the writer uses.
        // It also fixes a two-space indent and, through the comma, requires a member after id.
        Assert.Contains("\n  \"id\": \"tarvik-builtin-1\",\n", AdConfig.FromJson(ShippedText()).ToJson(true).ReplaceLineEndings("\n"));
    }

    /// <summary>
    /// Nested(2) gives {"x":[[]]}. The brackets balance, so the text is well formed and depth is
    /// the only ground for refusing it.
    /// </summary>
    private static string Nested(int depth) => "{\"x\":" + string.Concat(Enumerable.Repeat("[", depth)) + string.Concat(Enumerable.Repeat("]", depth)) + "}";

    /// <summary>
    /// Each text becomes one test case. Null is refused for numbers and flags, although it is
    /// accepted for arrays and for defaultConfig. The range rows start one past the limits:
    /// 2147483648 and -2147483649 fail, while -2147483648 reads in the defaults test. The final
    /// text holds a lone surrogate, which UTF-8 cannot encode.
    /// </summary>
    public static TheoryData<string> BrokenRuleSets() => new()
    {
        "", " ", "null", "[]", "5", "\"{}\"", "{", "{\"id\":\"a", "{} {}", "{\"id\":\"a\",}", "{/*note*/}", "{'id':'a'}",
        // A number or flag written as null.
        "{\"remoteTimeout\":null}",
        "{\"appVersionNoAds\":[1,null]}",
        "{\"countryGroups\":[{\"subconfigs\":[{\"entryEnabled\":null}]}]}",
        "{\"countryGroups\":[{\"defaultConfig\":{\"counters\":[{\"name\":\"a\",\"sessionOnly\":null}]}}]}",
        "{\"countryGroups\":[{\"subconfigs\":[{\"requiredCounters\":[{\"value\":null}]}]}]}",
        // A number outside 32 bits, not whole, or huge.
        "{\"remoteTimeout\":2147483648}",
        "{\"snrTimeout\":-2147483649}",
        "{\"remoteTimeout\":5.5}",
        "{\"remoteTimeout\":1e999}",
        "{\"customPrefsTimeout\":" + new string('9', 5000) + "}",
        // A text where a number, a flag, an array or a record belongs, and the other way round.
        "{\"remoteTimeout\":\"5\"}",
        "{\"countryGroups\":[{\"defaultConfig\":{\"entryEnabled\":\"true\"}}]}",
        "{\"countryGroups\":\"all\"}",
        "{\"appVersionNoAds\":\"41,42\"}",
        "{\"countryGroups\":[{\"countries\":\"all\"}]}",
        "{\"countryGroups\":[{\"defaultConfig\":[]}]}",
        "{\"countryGroups\":[5]}",
        "{\"id\":[]}",
        "{\"id\":5}",
        "{\"countryGroups\":[{\"countries\":[1]}]}",
        // Nesting far past the reader's limit, even inside a member that would be skipped.
        Nested(10_000),
        "\"\uD800\"",
    };

    [Theory]
    [MemberData(nameof(BrokenRuleSets))]
    public void A_broken_document_is_refused_whole_with_one_error(string json)
    {
        // Assert.Throws wants this exact type, so an exception leaking from the JSON reader or a
        // number conversion fails the test.
        var e = Assert.Throws<AdFormatException>(() => AdConfig.FromJson(json));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void No_text_at_all_is_refused_the_same_way()
    {
        // The null! only quiets the compiler; null really reaches FromJson.
        // AdCounterStatus.FromJson differs here, as it answers null with null.
        Assert.Throws<AdFormatException>(() => AdConfig.FromJson(null!));
    }

    // Mangled copies of good texts either read (and then write and read back) or fail with the one error type.
    [Fact]
    public void Mangled_documents_fail_only_with_the_format_error()
    {
        // The fixed seed repeats the same edits on each run with the same runtime, so a failing
        // round can be reproduced.
        var random = new Random(7706);
        // The last seed is a stored counter set. As a rule set its counters member is unknown and
        // skipped; it gives the counter reader below near-valid text.
        string[] seeds =
        {
            ShippedText(), AdConfig.FromJson(ShippedText()).ToJson(false),
            "{\"counters\":{\"session\":{\"name\":\"session\",\"value\":3,\"sessionOnly\":false}}}",
        };
        const string alphabet = "{}[]\":,0123456789-+.eEtrufalsn \\u\uD800x";
        int read = 0, refused = 0;
        for (int round = 0; round < 3000; round++)
        {
            var text = new StringBuilder(seeds[random.Next(seeds.Length)]);
            int edits = 1 + random.Next(4);
            // A cut at position 0 empties the text, and removing or replacing a character would
            // then throw, so the remaining edits are dropped.
            for (int e = 0; e < edits && text.Length > 0; e++)
            {
                int at = random.Next(text.Length);
                switch (random.Next(4))
                {
                    case 0: text.Remove(at, 1); break;
                    case 1: text.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                    case 2: text[at] = alphabet[random.Next(alphabet.Length)]; break;
                    default: text.Length = at; break;
                }
            }
            string json = text.ToString();
            // Only AdFormatException is caught, so any other exception escapes and fails the test.
            try
            {
                var config = AdConfig.FromJson(json);
                AdConfig.FromJson(config.ToJson(false));
                read++;
            }
            catch (AdFormatException)
            {
                refused++;
            }
            // A separate try, so the counter reader sees the text whether or not the rule set was
            // refused. FromJson gives null for empty text, hence the ?. before ToJson.
            try
            {
                AdCounterStatus.FromJson(json)?.ToJson();
            }
            catch (AdFormatException)
            {
            }
        }
        // Both outcomes must occur, or the loop would prove nothing about one of them. The counts
        // cover the rule-set reader alone.
        Assert.True(refused > 0);
        Assert.True(read > 0);
    }

    [Fact]
    public void The_shipped_rule_set_is_usable_names_no_address_and_holds_the_intended_pacing()
    {
        var config = AdConfig.FromJson(ShippedText());
        Assert.True(config.IsUsable(out _));
        Assert.False(config.HasConfigUrl());
        Assert.Equal("admob", config.mediationSwitch);
        Assert.Equal("PG", config.maxAdContentRating);
        Assert.Empty(config.appVersionNoAds);
        Assert.Equal((5, 5, 60), (config.remoteTimeout, config.snrTimeout, config.customPrefsTimeout));

        // Assert.Single fails on none or several and hands back the one element, so the shipped
        // set must have exactly one group, and below it one sub-configuration.
        var group = Assert.Single(config.countryGroups);
        Assert.Equal(new[] { "all" }, group.countries);
        var third = Assert.Single(group.subconfigs);
        Assert.Equal("session>=3", Assert.Single(third.requiredCounters).ToString());
        var first = group.defaultConfig!;
        Assert.Empty(first.requiredCounters);
        Assert.False(first.entryEnabled);
        Assert.True(third.entryEnabled);

        // Both configurations share the expectations below; only firstCounter of the races counter
        // differs, 3 in the default and 2 in the one that requires session>=3.
        foreach (var (sub, firstRaces) in new[] { (first, 3), (third, 2) })
        {
            Assert.Equal(new[] { "game_exit" }, sub.showTriggers);
            var races = Assert.Single(sub.counters, c => c.triggers.Contains("game_exit"));
            Assert.Equal((firstRaces, 3, ">=", true, true, true), (races.firstCounter, races.counter, races.comparison, races.resetOnShow, races.sessionOnly, races.decrementedByRewardedVideo));
            // fuel_used feeds a counter but is not among the showTriggers, which hold game_exit
            // alone.
            var fuel = Assert.Single(sub.counters, c => c.triggers.Contains("fuel_used"));
            Assert.Equal((2, 2, ">=", true, true, false), (fuel.firstCounter, fuel.counter, fuel.comparison, fuel.resetOnShow, fuel.sessionOnly, fuel.decrementedByRewardedVideo));
            Assert.All(sub.counters, c => Assert.True(c.enabled));
        }
        // One scope per counter name across the whole rule set.
        var scopes = group.subconfigs.Append(first).SelectMany(s => s.counters).GroupBy(c => c.name).Select(g => g.Select(c => c.sessionOnly).Distinct().Count());
        // Each n counts the distinct sessionOnly values under one counter name; a name marked true
        // in one place and false in another gives 2. AdCounterStatus throws
        // AdCounterScopeException when EnsureCounterCreated asks for an existing counter with the
        // other scope.
        Assert.All(scopes, n => Assert.Equal(1, n));
    }
}
