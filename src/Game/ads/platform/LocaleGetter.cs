using Tarvik.Engine;
using Tarvik.Game.Core;

namespace Qelvo.Ads.Internal;

/// <summary>The device's locale ("en-GB"), asked of the maker's locale plug-in.</summary>
public static class LocaleGetter
{
    /// <summary>The plug-in's class.</summary>
    public const string PluginClass = "com.qelvogames.localegetter.LocalePlugin";

    public const string GetLocaleMethod = "getCurrentLocaleString";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public AndroidJavaClassCustom? javaClass;
        public bool initialized;
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static AndroidJavaClassCustom? javaClass { get => Local.javaClass; set => Local.javaClass = value; }
    private static bool initialized { get => Local.initialized; set => Local.initialized = value; }

    static LocaleGetter()
    {
        ProcessState.Register(static () =>
        {
            javaClass = null;
            initialized = false;
        });
    }

    /// <summary>The plug-in's locale text: a language and a country joined by a hyphen; none where there is no plug-in.</summary>
    public static string? GetLocale()
    {
        if (!initialized) Init();
        return javaClass!.CallStatic<string>(GetLocaleMethod);
    }

    public static void Init()
    {
        javaClass = new AndroidJavaClassCustom(PluginClass);
        initialized = true;
    }
}
