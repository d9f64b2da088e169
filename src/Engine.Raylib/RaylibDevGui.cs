using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Tarvik.Engine.Raylib;

using Font = Raylib_cs.Font;

/// <summary>Runs the developer GUI pass and draws its commands over the frame with raylib shapes and the bundled font.</summary>
internal static class RaylibDevGui
{
    private static Font font;
    private static bool loaded;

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
        if (!loaded)
        {
            font = RaylibFonts.Load(BuiltinFonts.Medium, (int)DevGui.FontSize);
            loaded = true;
        }
        foreach (var c in commands) DrawOne(c);
    }

    /// <summary>Frees the font (the host calls this before the window closes).</summary>
    public static void Unload()
    {
        if (loaded && font.Texture.Id != 0 && font.Texture.Id != RL.GetFontDefault().Texture.Id) RL.UnloadFont(font);
        loaded = false;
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
                DrawText(c.rect, c.text, centreX: true, centreY: false);
                break;
            case GuiItem.Button:
                RL.DrawRectangleRec(r, c.look switch { GuiLook.Active => ButtonDown, GuiLook.Hover => ButtonHover, _ => ButtonFill });
                RL.DrawRectangleLinesEx(r, 1f, Edge);
                DrawText(c.rect, c.text, centreX: true, centreY: true);
                break;
            case GuiItem.Label:
                DrawText(c.rect, c.text, centreX: false, centreY: false);
                break;
            case GuiItem.TextField:
                RL.DrawRectangleRec(r, FieldFill);
                RL.DrawRectangleLinesEx(r, c.look == GuiLook.Active ? 2f : 1f, c.look == GuiLook.Active ? Focus : Edge);
                DrawText(c.rect, c.look == GuiLook.Active && (int)(RL.GetTime() * 2) % 2 == 0 ? c.text + "|" : c.text, centreX: false, centreY: true);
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

    private static void DrawText(PixelRect r, string text, bool centreX, bool centreY)
    {
        if (string.IsNullOrEmpty(text)) return;
        var lines = text.Split('\n');
        float size = DevGui.FontSize;
        float lineH = size * 1.15f;
        float total = lines.Length * lineH;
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
