/*
 * Checks how ParameterManager finds and reads plug-in parameters, and how ParameterConfig turns
 * JSON into them and back. A lookup goes through two resource files: the first holds a platform
 * name, and that name completes the file name of the JSON configuration. The first test class
 * writes such files into a temporary folder under a TestWorld and then asks
 * ParameterManager.Instance, while the second reads the parameters the build ships. The manager is
 * static and outlives a test, so both classes reset it before and after, and files must be written
 * before Instance is first used.
 */
using Qelvo.ProjectPluginParameters;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Services.PluginParams;

public class ParameterManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new object for each test case, so the GUID gives each case its own folder and
    /// no configuration left by another can be picked up.
    /// </summary>
    private readonly string resources = Path.Combine(Path.GetTempPath(), "tarvik-tests", "res-" + Guid.NewGuid().ToString("N"));
    private readonly TestWorld w;

    public ParameterManagerTests()
    {
        Directory.CreateDirectory(resources);
        w = new TestWorld(resources);
        // Drops what an earlier test may have loaded, so that the next use of Instance reads this
        // test's files.
        ParameterManager.Reset();
    }

    public void Dispose()
    {
        ParameterManager.Reset();
        w.Dispose();
        // The folder goes last, after the world that was built on it.
        Directory.Delete(resources, true);
    }

    /// <summary>
    /// The world exists before these files do, so its resources are refreshed after each write.
    /// Writing the same name again replaces the text, which lets a test swap a broken configuration
    /// for a good one.
    /// </summary>
    private void Write(string name, string text)
    {
        File.WriteAllText(Path.Combine(resources, name), text);
        w.World.Resources.Refresh();
    }

    /// <summary>
    /// Writes both halves of the lookup: the name "pc" leads to
    /// project-plugin-params-config-pc.json.
    /// </summary>
    private void Platform(string json)
    {
        Write("project-plugin-params-current.txt", "pc");
        Write("project-plugin-params-config-pc.json", json);
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("YES", true)]
    [InlineData("True", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    public void Flags_are_set_only_by_the_exact_words(string value, bool expected)
    {
        // Doubled braces stand for single ones, so YES gives {"parameters":{"flag":"YES"}}. The
        // value goes in unescaped, so a case must not hold a quote or a backslash.
        Platform($"{{\"parameters\":{{\"flag\":\"{value}\"}}}}");
        Assert.Equal(expected, ParameterManager.Instance.GetBool("flag"));
    }

    /// <summary>
    /// Spaces around a number are accepted, but a partly numeric text is not cut short: "4x" gives
    /// 0, not 4.
    /// </summary>
    [Theory]
    [InlineData(" 42 ", 42)]
    [InlineData("-7", -7)]
    [InlineData("4x", 0)]
    [InlineData("", 0)]
    public void Numbers_parse_or_give_zero(string value, int expected)
    {
        Platform($"{{\"parameters\":{{\"n\":\"{value}\"}}}}");
        Assert.Equal(expected, ParameterManager.Instance.GetInt("n"));
    }

    [Fact]
    public void Prefix_queries_keep_only_matching_keys_and_missing_keys_are_errors()
    {
        Platform("{\"parameters\":{\"apprater_days\":\"3\",\"ads_admob_app_id\":\"x\",\"apprater_title\":\"Rate us\"}}");
        var m = ParameterManager.Instance;
        var rater = m.GetAll(k => k.StartsWith("apprater_", StringComparison.Ordinal));
        // The order of the keys is compared too: the ads_ key between the two is dropped and the
        // others keep their places.
        Assert.Equal(new[] { "apprater_days", "apprater_title" }, rater.Keys);
        Assert.Equal("Rate us", rater["apprater_title"]);
        // A null filter selects nothing rather than everything.
        Assert.Empty(m.GetAll(null));
        Assert.False(m.Has("nope"));
        Assert.Throws<KeyNotFoundException>(() => m.Get("nope"));
        Assert.Throws<KeyNotFoundException>(() => m.GetBool("nope"));
    }

    [Fact]
    public void A_platform_name_with_a_line_end_still_finds_its_config()
    {
        Write("project-plugin-params-current.txt", "pc\n");
        Write("project-plugin-params-config-pc.json", "{\"parameters\":{\"a\":\"b\"}}");
        Assert.Equal("pc", ParameterManager.GetCurrentPlatformString());
        Assert.Equal("b", ParameterManager.Instance.Get("a"));
    }

    [Fact]
    public void Missing_parameters_and_keys_say_which()
    {
        Write("project-plugin-params-current.txt", "nowhere");
        // The platform name is readable but no configuration belongs to it, so the message must
        // give the resource name built from it.
        var e = Assert.Throws<InvalidOperationException>(() => ParameterManager.Instance.Has("a"));
        Assert.Contains("project-plugin-params-config-nowhere", e.Message);
        ParameterManager.Reset();
        Platform("{\"parameters\":{}}");
        var k = Assert.Throws<KeyNotFoundException>(() => ParameterManager.Instance.Get("ads_admob_app_id"));
        Assert.Contains("'ads_admob_app_id'", k.Message);
        Assert.Contains("project-plugin-params-config-pc", k.Message);
    }

    [Fact]
    public void Malformed_json_reaches_the_first_user_and_the_next_use_tries_again()
    {
        Platform("{\"parameters\":");
        // No reset follows this failure, so the read below succeeds only if the failed load was
        // not kept as the instance.
        Assert.ThrowsAny<Exception>(() => ParameterManager.Instance);
        Platform("{\"parameters\":{\"a\":\"b\"}}");
        Assert.Equal("b", ParameterManager.Instance.Get("a"));
    }

    [Theory]
    [InlineData("{\"parameters\":{\"a\":\"1\",\"a\":\"2\"}}", "'a' comes twice")]
    [InlineData("{\"parameters\":{\"ok\":\"1\",\"\\ud800\":\"2\"}}", "the key of parameter 2")]
    [InlineData("{\"parameters\":{\"ok\":\"\\udc00\"}}", "the value of 'ok'")]
    [InlineData("{\"parameters\":{\"ok\":3}}", "the value of 'ok' is not a text")]
    [InlineData("{\"parameters\":", "not JSON")]
    public void A_config_that_does_not_read_is_a_format_error_naming_the_place(string json, string place)
    {
        var e = Assert.Throws<FormatException>(() => ParameterConfig.FromJson(json));
        Assert.StartsWith("plug-in parameters: ", e.Message);
        Assert.Contains(place, e.Message);
    }

    [Fact]
    public void The_json_form_round_trips()
    {
        var c = new ParameterConfig();
        // The quotes inside the value make the trip depend on ToJson escaping them; the debug text
        // below shows them as they are.
        c.SetParams(new Dictionary<string, string> { ["k"] = "v \"q\"", ["z"] = "1" });
        var back = ParameterConfig.FromJson(c.ToJson());
        Assert.Equal(c.parameters, back.parameters);
        Assert.Equal("\tk: v \"q\"\n\tz: 1\n", c.GetDebugString());
    }
}

public class ShippedParameterTests : IDisposable
{
    /// <summary>
    /// Made without a folder of its own, so the parameters come from the shipped resources.
    /// </summary>
    private readonly TestWorld w = new();

    public ShippedParameterTests() => ParameterManager.Reset();

    public void Dispose()
    {
        ParameterManager.Reset();
        w.Dispose();
    }

    [Fact]
    public void The_desktop_build_ships_the_ad_unit_keys()
    {
        var m = ParameterManager.Instance;
        // The key doubles as the assertion message, so a failure says which one is missing.
        foreach (var key in new[] { "ads_admob_app_id", "ads_admob_fs_entry", "ads_admob_fs_ingame", "ads_admob_fs_video" })
            Assert.True(m.Has(key), key);
    }
}
