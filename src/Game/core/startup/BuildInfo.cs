using System.Globalization;
using Tarvik.Engine;
using Tarvik.Platform.Plugins;

namespace Tarvik.Game.Core;

/// <summary>A build's major, minor and build numbers.</summary>
public struct BuildVersion : IEquatable<BuildVersion>
{
    public int majorVersion;
    public int minorVersion;
    public int build;

    /// <summary>From a text of whole numbers separated by '.'; the first three are taken.</summary>
    public BuildVersion(string versionString)
    {
        int[] parts = Helper.ParseStringToIntArray(versionString, '.');
        if (parts.Length < 3) throw new FormatException($"'{versionString}' does not hold three numbers");
        majorVersion = parts[0];
        minorVersion = parts[1];
        build = parts[2];
    }

    public BuildVersion(int majorVersion, int minorVersion, int build)
    {
        this.majorVersion = majorVersion;
        this.minorVersion = minorVersion;
        this.build = build;
    }

    public readonly BuildVersion IncrementBuild() => new(majorVersion, minorVersion, build + 1);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2:0000}", majorVersion, minorVersion, build);

    public readonly bool Equals(BuildVersion other) =>
        majorVersion == other.majorVersion && minorVersion == other.minorVersion && build == other.build;

    public override readonly bool Equals(object? obj) => obj is BuildVersion v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(majorVersion, minorVersion, build);
}

/// <summary>The build's version and texture tag, read once from the built-in text "Build/build_info".</summary>
public static class BuildInfo
{
    public const int VersionCode = 1;
    public const string ResourcePath = "Build/build_info";

    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool loaded;
        public BuildVersion versionValue;
        public string textureCompressionValue = "N";
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static bool loaded { get => Local.loaded; set => Local.loaded = value; }
    private static BuildVersion versionValue { get => Local.versionValue; set => Local.versionValue = value; }
    private static string textureCompressionValue { get => Local.textureCompressionValue; set => Local.textureCompressionValue = value; }

    public static BuildVersion version
    {
        get
        {
            EnsureLoaded();
            return versionValue;
        }
    }

    public static string textureCompression
    {
        get
        {
            EnsureLoaded();
            return textureCompressionValue;
        }
    }

    private static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        LoadFromText(EngineSeams.LoadTextResource(ResourcePath));
    }

    /// <summary>
    /// Reads the text cut at blanks and line ends: part 2 is the version, part 6 the tag. A failure
    /// ends the reading quietly and keeps what was set before it.
    /// </summary>
    internal static void LoadFromText(string? text)
    {
        loaded = true;
        versionValue = default;
        textureCompressionValue = "N";
        if (text == null) return;
        // A Windows line end counts as one line end, so a text saved there reads the same.
        string[] parts = text.Replace("\r\n", "\n").Split(new[] { ' ', '\n' });
        try
        {
            if (parts.Length < 2) return;
            versionValue = new BuildVersion(parts[1]);
            if (parts.Length < 6) return;
            textureCompressionValue = parts[5];
        }
        catch (FormatException)
        {
        }
        catch (OverflowException)
        {
        }
    }

    /// <summary>Forgets what was read, so the next use reads the resource again (tests).</summary>
    internal static void Reset() => loaded = false;
}

/// <summary>The application's version code, from the platform.</summary>
public static class VersionChecker
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public bool initialized;
        public IVersionCodeSource Source = new FixedVersionCode(BuildInfo.VersionCode);
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    private static bool initialized { get => Local.initialized; set => Local.initialized = value; }

    /// <summary>Where the version code comes from; the desktop build knows its own.</summary>
    public static IVersionCodeSource Source { get => Local.Source; set => Local.Source = value; }

    public static void Init() => initialized = true;

    public static int GetBundleVersionCode()
    {
        if (!initialized) Init();
        return Source.GetVersionCode();
    }
}

/// <summary>Hands a message to the platform's share dialog (on the desktop, the mail program).</summary>
public static class SharePlugin
{
    // Process-wide state: one copy for the game, one per test (see Ambient).
    private sealed class ProcessLocals
    {
        public IShareService Service = new MailtoShareService();
    }

    private static readonly Ambient<ProcessLocals> processLocals = new(static () => new ProcessLocals());

    private static ProcessLocals Local => processLocals.Value;

    public static IShareService Service { get => Local.Service; set => Local.Service = value; }

    public static void Share(string recipient, string subject, string message, string filePath, bool emailAppsOnly) =>
        Service.Share(recipient, subject, message, filePath, emailAppsOnly);
}

public static class PlayerPrefsHelper
{
    public static int GetIntClamped(string key, int defaultValue, int min, int max) =>
        Math.Clamp(DeviceStore.GetInt(key, defaultValue), min, max);
}

/// <summary>A hidden touch target: holding it for 2 s of game time switches the developer widgets on or off.</summary>
public sealed class DebugEnabler : Tarvik.Game.Menu.Touchable
{
    public const float HoldSeconds = 2f;

    /// <summary>Hidden: keyboard focus never lands on it.</summary>
    public override bool Focusable => false;

    public override void OnTouchDown()
    {
        base.OnTouchDown();
        Invoke(HeldLongEnough, HoldSeconds);
    }

    public override void OnTouchUp()
    {
        base.OnTouchUp();
        CancelInvoke(HeldLongEnough);
    }

    private void HeldLongEnough() => Global.debugGUIEnabled = !Global.debugGUIEnabled;
}
