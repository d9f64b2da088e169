/*
 * Converts colours to and from hexadecimal text, two digits per channel, in the order red, green,
 * blue and, when reading, an optional alpha.
 */
using System.Globalization;
using Tarvik.Engine;

namespace Tarvik.Game.Core;

public static partial class FormatHelper
{
    /// <summary>RRGGBB in upper-case hexadecimal; alpha is not written.</summary>
    public static string ColorToHex(Color32 color)
    {
        return color.r.ToString("X2", CultureInfo.InvariantCulture)
            + color.g.ToString("X2", CultureInfo.InvariantCulture)
            + color.b.ToString("X2", CultureInfo.InvariantCulture);
    }

    /// <summary>RRGGBB or RRGGBBAA (either case); anything of another length gives opaque black.</summary>
    public static Color HexToColor(string? hex)
    {
        // Checking the length first keeps the slices below in bounds. Text of the right length
        // with a non-hexadecimal character still throws a FormatException from ParseHexByte.
        if (string.IsNullOrEmpty(hex) || (hex.Length != 6 && hex.Length != 8))
            return new Color(0, 0, 0, 1);
        byte r = ParseHexByte(hex, 0);
        byte g = ParseHexByte(hex, 2);
        byte b = ParseHexByte(hex, 4);
        byte a = hex.Length == 8 ? ParseHexByte(hex, 6) : (byte)255;
        // Bytes 0 to 255 map onto 0 to 1: "80" is 128, giving about 0.502.
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static byte ParseHexByte(string hex, int start)
    {
        return byte.Parse(hex.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
    }
}
