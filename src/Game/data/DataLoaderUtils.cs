using System.Globalization;

namespace Tarvik.Game.Data;

/// <summary>Small readers of the texts found in the catalogue and its tables.</summary>
public static class DataLoaderUtils
{
    /// <summary>The text as a decimal 32-bit integer; 0 when it does not read as one.</summary>
    public static int ToInt(string? text)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) ? value : 0;
}
