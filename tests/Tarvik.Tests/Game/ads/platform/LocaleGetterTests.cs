/*
 * Checks the route from typed plug-in calls to the system's locale. AndroidJavaClassCustom passes
 * a class, a method and arguments to the static Bridge and converts the answer; LocaleGetter asks
 * for the locale the same way. The first class uses no bridge, a recording one or a desktop bridge
 * called directly. The second installs the desktop bridge, sets the process's locale variables for
 * each case and restores them in Dispose.
 */
using Qelvo.Ads.Internal;
using Tarvik.Platform.Plugins;

namespace Tarvik.Tests.Game.Ads;

public class AndroidJavaClassCustomTests : IDisposable
{
    private readonly GameWorld game = new();

    public void Dispose() => game.Dispose();

    private sealed class RecordingBridge : IPluginBridge
    {
        public readonly List<string> calls = new();
        public object? answer;

        public object? CallStatic(string className, string method, params object?[] args)
        {
            // The call is noted before any answer is converted, so it is listed even when the
            // caller's cast fails. Arguments are joined as text: true and 2 become (True,2).
            calls.Add($"{className}.{method}({string.Join(",", args)})");
            return answer;
        }
    }

    [Fact]
    public void Without_a_bridge_nothing_is_called_and_typed_calls_answer_the_default()
    {
        var c = new AndroidJavaClassCustom("com.example.Plugin");
        Assert.False(c.IsBound);
        c.CallStatic("init", true);
        Assert.Null(c.CallStatic<string>("name"));
        // Without a bridge a typed call gives the type's default, so 0 here cannot be told from a
        // real count of 0.
        Assert.Equal(0, c.CallStatic<int>("count"));
        Assert.Null(LocaleGetter.GetLocale());
    }

    [Fact]
    public void Calls_reach_the_bridge_with_their_class_and_a_result_of_another_type_is_an_error()
    {
        var bridge = new RecordingBridge { answer = 7 };
        AndroidJavaClassCustom.Bridge = bridge;
        var c = new AndroidJavaClassCustom("com.example.Plugin");
        c.CallStatic("init", true, 2);
        Assert.Equal(7, c.CallStatic<int>("count"));
        // The boxed int 7 is not converted to a string. The call still reaches the bridge, so
        // name() appears in the list below.
        Assert.Throws<InvalidCastException>(() => c.CallStatic<string>("name"));
        // A null answer is no type error: it becomes the default, 0 for an int.
        bridge.answer = null;
        Assert.Equal(0, c.CallStatic<int>("count"));
        Assert.Equal(new[] { "com.example.Plugin.init(True,2)", "com.example.Plugin.count()", "com.example.Plugin.name()", "com.example.Plugin.count()" }, bridge.calls);
    }

    [Fact]
    public void The_desktop_bridge_serves_only_the_locale_plug_ins_one_method()
    {
        var bridge = new DesktopPluginBridge();
        // The class name is held in two constants, which must stay equal or the bridge would not
        // recognise the getter's calls.
        Assert.Equal(LocaleGetter.PluginClass, DesktopPluginBridge.LocaleClass);
        // One half is wrong at a time: first the right class with another method, then another
        // class with the right method. Both must match to get an answer.
        Assert.Null(bridge.CallStatic(LocaleGetter.PluginClass, "getVersionCode"));
        Assert.Null(bridge.CallStatic("com.qelvogames.connectivity.UnityPlugin", LocaleGetter.GetLocaleMethod));
    }
}

// Sets LC_ALL, LC_MESSAGES and LANG of the whole process (and puts them back): no other test may read or set them
// meanwhile.
[Collection("Environment")]
public class LocaleGetterTests : IDisposable
{
    private static readonly string[] Variables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    private readonly GameWorld game = new();
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so these are the values
    /// from before the case. A variable that was not set is kept as null.
    /// </summary>
    private readonly string?[] saved = Variables.Select(Environment.GetEnvironmentVariable).ToArray();

    public LocaleGetterTests() => AndroidJavaClassCustom.Bridge = new DesktopPluginBridge();

    public void Dispose()
    {
        // Passing null removes a variable, so one that was not set before is unset again.
        for (int i = 0; i < Variables.Length; i++) Environment.SetEnvironmentVariable(Variables[i], saved[i]);
        game.Dispose();
    }

    private static void Set(string? all, string? messages, string? lang)
    {
        Environment.SetEnvironmentVariable("LC_ALL", all);
        Environment.SetEnvironmentVariable("LC_MESSAGES", messages);
        Environment.SetEnvironmentVariable("LANG", lang);
    }

    // An empty variable counts as one not set, as for the C library; the first set one decides.
    [Theory]
    [InlineData(null, null, "pt_BR.UTF-8", "pt-BR")]
    [InlineData(null, null, "de", "de")]
    [InlineData(null, null, "sr_RS@latin", "sr-RS")]
    [InlineData(null, null, "es_419.UTF-8", "es-419")]
    [InlineData(null, null, "C", null)]
    [InlineData(null, null, "C.UTF-8", null)]
    [InlineData(null, null, "POSIX", null)]
    [InlineData(null, null, "", null)]
    [InlineData(null, null, null, null)]
    [InlineData(null, null, "../../etc", null)]
    [InlineData(null, null, "english", null)]
    [InlineData(null, null, "en_GBR", null)]
    [InlineData("fr_FR.UTF-8", "de_DE.UTF-8", "en_US.UTF-8", "fr-FR")]
    [InlineData(null, "de_AT@euro", "en_US.UTF-8", "de-AT")]
    [InlineData("", "", "es_ES", "es-ES")]
    [InlineData("C", null, "en_US.UTF-8", null)]
    public void The_locale_plug_in_answers_the_systems_locale(string? all, string? messages, string? lang, string? expected)
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere the installed UI culture answers
        // LC_ALL goes before LC_MESSAGES and that before LANG. With LC_ALL at C the answer is null
        // although LANG names en_US: the first set variable decides even when it names no locale.
        Set(all, messages, lang);
        // The part from the dot or @ on is dropped and the underscore becomes a hyphen:
        // sr_RS@latin gives sr-RS. Text of another shape gives null, such as english, whose
        // language part is too long, or en_GBR, whose region is.
        Assert.Equal(expected, LocaleGetter.GetLocale());
    }

    [Fact]
    public void The_locale_is_read_when_asked()
    {
        if (!OperatingSystem.IsLinux()) return;
        Set(null, null, "en_GB.UTF-8");
        Assert.Equal("en-GB", LocaleGetter.GetLocale());
        // Changed within one test, so a locale remembered from the first call would show up as
        // en-GB again.
        Set(null, null, "tr_TR.UTF-8");
        Assert.Equal("tr-TR", LocaleGetter.GetLocale());
    }
}
