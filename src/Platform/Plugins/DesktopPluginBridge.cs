using System.Globalization;

namespace Tarvik.Platform.Plugins;

/// <summary>
/// The desktop's own plug-in classes: the locale plug-in answers the system's locale; every other class and method
/// answers none.
/// </summary>
public sealed class DesktopPluginBridge : IPluginBridge
{
    /// <summary>The maker's locale plug-in class.</summary>
    public const string LocaleClass = "com.qelvogames.localegetter.LocalePlugin";

    public const string LocaleMethod = "getCurrentLocaleString";

    public object? CallStatic(string className, string method, params object?[] args)
    {
        if (className == LocaleClass && method == LocaleMethod) return SystemLocale.Current();
        return null;
    }
}

/// <summary>The system's locale as language-hyphen-country ("pt-BR", or "de" without a country).</summary>
public static class SystemLocale
{
    private static readonly string[] LinuxVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>
    /// Read when asked, never from the current culture (the game sets the invariant one): on Linux from the first of
    /// LC_ALL, LC_MESSAGES and LANG that is set and not empty, elsewhere from the installed UI culture. None for the
    /// C and POSIX locales and for a value that does not read as a locale.
    /// </summary>
    public static string? Current()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (string variable in LinuxVariables)
            {
                string? value = Environment.GetEnvironmentVariable(variable);
                if (!string.IsNullOrEmpty(value)) return FromPosix(value);
            }
            return null;
        }
        return FromCultureName(CultureInfo.InstalledUICulture.Name);
    }

    /// <summary>A POSIX locale name (language[_COUNTRY][.codeset][@modifier]) as language-hyphen-country.</summary>
    public static string? FromPosix(string? value)
    {
        if (string.IsNullOrEmpty(value)) return null;
        int end = value.IndexOfAny(new[] { '.', '@' });
        string name = end < 0 ? value : value[..end];
        if (name is "C" or "POSIX") return null;
        int sep = name.IndexOf('_');
        return sep < 0 ? Compose(name, null) : Compose(name[..sep], name[(sep + 1)..]);
    }

    /// <summary>A culture name ("en-GB", "zh-Hans-CN" gives "zh-CN") as language-hyphen-country; none for the invariant one.</summary>
    public static string? FromCultureName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        string[] parts = name.Split('-');
        string? country = null;
        for (int i = parts.Length - 1; i >= 1; i--)
        {
            if (IsCountry(parts[i]))
            {
                country = parts[i];
                break;
            }
        }
        return Compose(parts[0], country);
    }

    private static string? Compose(string language, string? country)
    {
        if (language.Length is < 2 or > 3 || !language.All(char.IsAsciiLetter)) return null;
        if (country == null) return language.ToLowerInvariant();
        if (!IsCountry(country)) return null;
        return language.ToLowerInvariant() + "-" + country.ToUpperInvariant();
    }

    // Two letters, or the three digits of a region ("419").
    private static bool IsCountry(string code) =>
        (code.Length == 2 && code.All(char.IsAsciiLetter)) || (code.Length == 3 && code.All(char.IsAsciiDigit));
}
