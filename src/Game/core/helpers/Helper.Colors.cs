using Tarvik.Engine;

namespace Tarvik.Game.Core;

public static partial class Helper
{
    /// <summary>A packed 0xRRGGBB integer as an opaque colour.</summary>
    public static Color ColorFromInt(int colorInt)
    {
        int red = colorInt / 65536;
        int green = colorInt / 256 - red * 256;
        int blue = colorInt % 256;
        return new Color(red / 255f, green / 255f, blue / 255f, 1);
    }

    /// <summary>The colour packed as 0xRRGGBB, each channel truncated; alpha is ignored.</summary>
    public static int IntFromColor(Color color)
    {
        return (int)(color.b * 255) + (int)(color.r * 255) * 65536 + (int)(color.g * 255) * 256;
    }
}
