using System.Runtime.CompilerServices;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

// The fuel gauge's pictures beside the drop: the infinity sign of unlimited fuel.
public sealed partial class MenuSprites
{
    /// <summary>The infinity sign: a thick lemniscate in the fuel drop's orange to red, lit from above; its height is about a third of its width.</summary>
    public static Sprite InfinitySprite(int size) => Cached($"infinity:{size}", () => Sprite.Create(Paint(size * 2, "icon_infinity", [MethodImpl(MethodImplOptions.AggressiveOptimization)] (u, v) =>
    {
        // (x² + y²)² = a² (x² - y²): the distance to the curve is about |f| / |grad f|.
        const float a = 0.84f, half = 0.11f;
        float x = u, y = v;
        float r2 = x * x + y * y;
        float f = r2 * r2 - a * a * (x * x - y * y);
        float gx = 4f * x * r2 - 2f * a * a * x, gy = 4f * y * r2 + 2f * a * a * y;
        float g = MathF.Sqrt(gx * gx + gy * gy);
        // At the crossing the gradient vanishes; there the distance is the one to the two crossing lines.
        float dist = g < 1e-4f ? MathF.Abs(MathF.Abs(x) - MathF.Abs(y)) / MathF.Sqrt(2f) : MathF.Abs(f) / g;
        float cross = MathF.Abs(MathF.Abs(x) - MathF.Abs(y)) / MathF.Sqrt(2f);
        if (MathF.Abs(x) < 0.2f) dist = MathF.Min(dist, cross);
        if (dist > half) return Color.clear;
        float light = Math.Clamp(0.55f + 1.6f * v - 0.15f * u, 0f, 1f);
        Color c = Color.Lerp(MenuTheme.Decline, MenuTheme.Confirm, light);
        c = Color.Lerp(c, Color.white, MathF.Max(0f, 1f - dist / half * 2.2f) * 0.25f);
        return c.WithAlpha(Math.Clamp((half - dist) * 60f, 0f, 1f));
    }), 2f, "icon_infinity"));
}
