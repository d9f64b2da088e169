/*
 * Pins down the text form of a string map in both directions. SaveMapJson.Write must give one
 * exact, compact JSON text, while TryParse must read that text back and also accept looser JSON,
 * yet refuse whatever is not an object of strings. Map builds the inputs, and member order counts
 * in the comparisons, so a change that reorders members fails here even if the values survive.
 */
using Tarvik.Game.Progress;

namespace Tarvik.Tests.Game.Progress;

public class SaveMapJsonTests
{
    private static OrderedDictionary<string, string?> Map(params (string key, string? value)[] members)
    {
        var map = new OrderedDictionary<string, string?>(StringComparer.Ordinal);
        // Assigning through the indexer lets a repeated key overwrite its value where Add would
        // throw.
        foreach (var (k, v) in members) map[k] = v;
        return map;
    }

    public static TheoryData<string, string> ValueForms => new()
    {
        { "plain text 123", "\"plain text 123\"" },
        { "\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"" },
        { "say \"hi\" \\ there", "\"say \\\"hi\\\" \\\\ there\"" },
        { "\u0000\u0001\u001F", "\"\\u0000\\u0001\\u001F\"" },
        { " ~/<>&'+", "\" ~/<>&'+\"" },
        { "\u007F", "\"\\u007F\"" },
        { "caf\u00e9", "\"caf\\u00E9\"" },
        { "\u2713", "\"\\u2713\"" },
        { "\ud83d\ude00", "\"\\uD83D\\uDE00\"" },
        { "", "\"\"" },
    };

    [Theory]
    [MemberData(nameof(ValueForms))]
    public void Values_and_keys_are_written_with_the_saved_escapes(string raw, string quoted)
    {
        Assert.Equal("{\"v\":" + quoted + "}", SaveMapJson.Write(Map(("v", raw))));
        Assert.Equal("{" + quoted + ":\"v\"}", SaveMapJson.Write(Map((raw, "v"))));
    }

    [Fact]
    public void Members_keep_the_map_order_with_no_whitespace_and_null_written_as_empty()
    {
        var map = Map(("player", "10;20"), ("pf_id", null), ("Achievs", "a b"), ("version", "1"));

        Assert.Equal("{\"player\":\"10;20\",\"pf_id\":\"\",\"Achievs\":\"a b\",\"version\":\"1\"}", SaveMapJson.Write(map));
        Assert.Equal("{}", SaveMapJson.Write(Map()));
    }

    [Fact]
    public void Every_written_text_reads_back_to_the_same_map_and_the_same_text()
    {
        // A lone half of a surrogate pair (a name cut in the middle of an emoji) must not make the save unreadable.
        var map = Map(("k\u00e9y", "a\"b\\c\n\u0001\u00ff\u2713"), ("pf_id", ""), ("lone", "x\ud83d"), ("low", "\ude00y"), ("z", "/"));
        string text = SaveMapJson.Write(map);

        Assert.True(SaveMapJson.TryParse(text, out var back, out string error), error);
        // Comparing lists makes the order count. The input holds no null, because a null is
        // written as an empty string and would come back different.
        Assert.Equal(map.ToList(), back.ToList());
        Assert.Equal(text, SaveMapJson.Write(back));
    }

    [Fact]
    public void Standard_json_from_other_writers_reads_with_null_as_empty_and_a_repeated_key_keeping_its_place()
    {
        string text = " {\n \"b\" : \"1\" ,\r\n\t\"a\": null, \"c\": \"\\/\\u00e9\", \"b\": \"2\" } ";

        Assert.True(SaveMapJson.TryParse(text, out var map, out string error), error);
        // The second "b" replaces the value "1" with "2" but stays ahead of "a" and "c".
        Assert.Equal(new[] { KeyValuePair.Create("b", (string?)"2"), KeyValuePair.Create("a", (string?)""), KeyValuePair.Create("c", (string?)"/\u00e9") }, map.ToList());
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":1}")]
    [InlineData("{\"a\":true}")]
    [InlineData("{\"a\":{\"b\":\"c\"}}")]
    [InlineData("{\"a\":[\"b\"]}")]
    [InlineData("{\"a\":\"b\"")]
    [InlineData("{\"a\":\"b\",}")]
    [InlineData("{\"a\":\"b\"}x")]
    [InlineData("{\"a\":\"b\\x\"}")]
    [InlineData("{\"a\":\"\\u12\"}")]
    [InlineData("{\"a\":\"line\nbreak\"}")]
    [InlineData("{a:\"b\"}")]
    public void Texts_that_are_not_an_object_of_strings_do_not_read(string text)
    {
        Assert.False(SaveMapJson.TryParse(text, out var map, out string error));
        // A failed read still hands back a usable empty map, even when a good member came before
        // the fault, as in the text with a trailing x.
        Assert.Empty(map);
        Assert.NotEmpty(error);
    }
}
