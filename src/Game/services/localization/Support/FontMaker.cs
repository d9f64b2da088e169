using Tarvik.Engine;

namespace Qelvo.Localization.Support;

/// <summary>Where the library makes its fonts from TrueType data.</summary>
public static class FontMaker
{
    public static string GetTag() => "[FontMaker] ";

    /// <summary>
    /// A font from TrueType bytes whose texts default to <paramref name="size"/>; none when there are no
    /// bytes or they are not a font the engine can read.
    /// </summary>
    public static Font? FromBytes(string name, byte[]? data, int size)
    {
        if (data == null || data.Length == 0) return null;
        try
        {
            var font = Font.FromBytes(name, data);
            if (size > 0) font.defaultSize = size;
            return font;
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            Tarvik.Engine.Debug.LogWarning(GetTag() + "'" + name + "' is not a usable font: " + e.Message);
            return null;
        }
    }
}
