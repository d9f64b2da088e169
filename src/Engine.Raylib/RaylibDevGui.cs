/*
 * Turns the commands of one developer GUI pass into raylib draw calls, over the frame the host has
 * just drawn. Draw orders the commands by depth, DrawOne picks shapes and colours for each, and
 * DrawText lays the text out inside the command's rectangle. FontFor fills a static font cache on
 * first use, and later frames share it until Unload empties it. The static state has no locking,
 * so calls belong on the frame loop's thread, while the window is open.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarvik.Engine.Raylib;

using Font = Raylib_cs.Font;

/// <summary>Runs the developer GUI pass and draws its commands over the frame with raylib shapes and the bundled font.</summary>
internal static class RaylibDevGui
{
    private static readonly Dictionary<(int size, bool bold), Font> fonts = new();
    /// <summary>
    /// Scratch for Draw, kept between frames to avoid a new list each time; it holds the distinct
    /// depths of the current pass.
    /// </summary>
    private static readonly List<int> depths = new();

    private static readonly Raylib_cs.Color BoxFill = new(24, 26, 32, 200);
    private static readonly Raylib_cs.Color ButtonFill = new(52, 56, 66, 230);
    private static readonly Raylib_cs.Color ButtonHover = new(70, 76, 90, 235);
    private static readonly Raylib_cs.Color ButtonDown = new(238, 138, 36, 240);
    private static readonly Raylib_cs.Color FieldFill = new(12, 13, 16, 230);
    private static readonly Raylib_cs.Color Edge = new(120, 126, 140, 255);
    private static readonly Raylib_cs.Color Focus = new(238, 138, 36, 255);
    private static readonly Raylib_cs.Color Text = new(232, 234, 240, 255);

    public static void Draw(World world)
    {
        var commands = DevGui.RunPass(world);
        if (commands.Count == 0) return;
        // The deepest first, so that a lower depth is drawn in front; pass order within a depth.
        depths.Clear();
        foreach (var c in commands)
            if (!depths.Contains(c.depth)) depths.Add(c.depth);
        if (depths.Count == 1)
        {
            foreach (var c in commands) DrawOne(c);
            return;
        }
        depths.Sort();
        // Walks the commands once per depth instead of sorting them, since List.Sort is unstable
        // and could swap commands of equal depth. With depths 0, 5, 0 the 5 is drawn first, then
        // both 0s in pass order.
        for (int i = depths.Count - 1; i >= 0; i--)
            foreach (var c in commands)
                if (c.depth == depths[i]) DrawOne(c);
    }

    private static Font FontFor(float size, bool bold)
    {
        // Sizes are rounded to whole pixels, so 15.6 and 16.4 share the atlas for 16.
        var key = ((int)MathF.Round(size), bold);
        if (!fonts.TryGetValue(key, out var f))
        {
            f = RaylibFonts.Load(bold ? BuiltinFonts.Bold : BuiltinFonts.Medium, key.Item1);
            // The fallback font is cached too, so a face that failed to load isn't tried again
            // every frame.
            fonts[key] = f;
        }
        return f;
    }

    /// <summary>Frees the fonts (the host calls this before the window closes).</summary>
    public static void Unload()
    {
        // The cache may hold raylib's default font, which raylib owns, so it is recognised by its
        // texture id and left alone.
        uint builtIn = RL.GetFontDefault().Texture.Id;
        foreach (var f in fonts.Values)
            if (f.Texture.Id != 0 && f.Texture.Id != builtIn) RL.UnloadFont(f);
        fonts.Clear();
    }

    private static Rectangle R(PixelRect r) => new(r.x, r.y, r.width, r.height);

    private static void DrawOne(GuiCommand c)
    {
        var r = R(c.rect);
        switch (c.item)
        {
            case GuiItem.Box:
                RL.DrawRectangleRec(r, BoxFill);
                RL.DrawRectangleLinesEx(r, 1f, Edge);
                DrawText(c, c.text, centreX: true, centreY: c.middle);
                break;
            case GuiItem.Button:
                RL.DrawRectangleRec(r, c.look switch { GuiLook.Active => ButtonDown, GuiLook.Hover => ButtonHover, _ => ButtonFill });
                RL.DrawRectangleLinesEx(r, 1f, Edge);
                DrawText(c, c.text, centreX: true, centreY: true);
                break;
            case GuiItem.Label:
                DrawText(c, c.text, centreX: c.middle, centreY: c.middle);
                break;
            case GuiItem.TextField:
                RL.DrawRectangleRec(r, FieldFill);
                RL.DrawRectangleLinesEx(r, c.look == GuiLook.Active ? 2f : 1f, c.look == GuiLook.Active ? Focus : Edge);
                // The caret flips every half second: at 1.2 s the product truncates to 2, even,
                // and it shows; at 1.7 s it gives 3 and hides.
                DrawText(c, c.look == GuiLook.Active && (int)(RL.GetTime() * 2) % 2 == 0 ? c.text + "|" : c.text, centreX: false, centreY: true);
                break;
            case GuiItem.SliderTrack:
            {
                float cy = c.rect.y + c.rect.height / 2f;
                RL.DrawRectangleRec(new Rectangle(c.rect.x, cy - 3f, c.rect.width, 6f), FieldFill);
                RL.DrawRectangleLinesEx(new Rectangle(c.rect.x, cy - 3f, c.rect.width, 6f), 1f, Edge);
                break;
            }
            case GuiItem.SliderThumb:
                RL.DrawRectangleRec(r, c.look == GuiLook.Active ? ButtonDown : c.look == GuiLook.Hover ? ButtonHover : ButtonFill);
                RL.DrawRectangleLinesEx(r, 1f, Edge);
                break;
        }
    }

    private static void DrawText(GuiCommand c, string text, bool centreX, bool centreY)
    {
        if (string.IsNullOrEmpty(text)) return;
        var r = c.rect;
        var lines = text.Split('\n');
        float size = c.fontSize > 0f ? c.fontSize : DevGui.FontSize;
        var font = FontFor(size, c.bold);
        float lineH = size * 1.15f;
        float total = lines.Length * lineH;
        // Two lines at size 20 take 46 pixels, so in a 60 pixel rectangle they start 7 below its
        // top. Taller text starts above the rectangle, and the scissor cuts it.
        float y = centreY ? r.y + (r.height - total) / 2f : r.y + 4f;
        RL.BeginScissorMode((int)r.x, (int)r.y, (int)MathF.Ceiling(r.width), (int)MathF.Ceiling(r.height));
        foreach (var line in lines)
        {
            var m = RL.MeasureTextEx(font, line, size, 0f);
            float x = centreX ? r.x + (r.width - m.X) / 2f : r.x + 4f;
            RL.DrawTextEx(font, line, new Vector2(x, y), size, 0f, Text);
            y += lineH;
        }
        RL.EndScissorMode();
    }
}
