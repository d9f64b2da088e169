/*
 * Checks the button, panel, pill and disc faces the menu theme paints, how it reuses them, and the
 * material it hands out. Sizes are given in layout units, and a sprite's texture covers the face
 * plus a shadow margin on each side at a set density of pixels per unit. Each test makes its own
 * game world, since the theme keeps its sprites only as long as one lasts.
 */
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class MenuThemeTests
{
    [Theory]
    [InlineData(300, 76)]
    [InlineData(41, 17)]
    public void A_button_face_is_the_asked_size_inside_its_shadow_margin(int width, int height)
    {
        using var game = new GameWorld();
        var s = MenuTheme.ButtonSprite(width, height, ButtonStyle.Confirm);
        // The tolerance leaves room for rounding to whole pixels: a width of 41 does not come out
        // even.
        Assert.Equal(width + 2 * MenuTheme.ShadowMargin, s.size.X, 0.7f);
        Assert.Equal(height + 2 * MenuTheme.ShadowMargin, s.size.Y, 0.7f);

        var tex = (Texture2D)s.texture;
        Assert.Equal(1f, tex.GetPixel(tex.width / 2, tex.height / 2).a, 3);
        // Outside the face and its shadow: clear; just below the face: shadow only.
        Assert.Equal(0f, tex.GetPixel(0, tex.height - 1).a, 3);
        // Rows count up from the bottom, so this point lies three units below the face's lower
        // edge, inside the margin.
        var under = tex.GetPixel(tex.width / 2, (int)((MenuTheme.ShadowMargin - 3) * MenuTheme.Density));
        Assert.InRange(under.a, 0.05f, 0.9f);
        Assert.True(under.r < 0.05f);
    }

    // Fingerprints of the faces as the theme has always painted them: a faster painting must keep every pixel.
    [Theory]
    [InlineData("button", 300, 76, 0, "492x156:a9cc171f615e95e9")]
    [InlineData("button", 41, 17, 1, "104x68:345bbcee6c3d8b10")]
    [InlineData("panel", 200, 120, 20, "342x222:cce11e5edf98ed25")]
    [InlineData("panel", 700, 330, 20, "728x358:77aab81eaf7744bd")]
    [InlineData("panel", 90, 40, 4, "177x102:fd5dbdaedcc170cb")]
    [InlineData("pill", 600, 14, 0, "942x63:84b9c4ae0b54ddd1")]
    [InlineData("pill", 30, 80, 0, "87x162:7f2023f1585ed391")]
    [InlineData("disc", 64, 0, 0, "138x138:5df877db7e0eb1cd")]
    public void Faces_keep_their_exact_pixels(string kind, int width, int height, int extra, string fingerprint)
    {
        using var game = new GameWorld();
        var sprite = kind switch
        {
            "button" => MenuTheme.ButtonSprite(width, height, (ButtonStyle)extra),
            "panel" => MenuTheme.PanelSprite(width, height, extra),
            "pill" => MenuTheme.PillSprite(width, height, MenuTheme.Confirm),
            _ => MenuTheme.DiscSprite(width, MenuTheme.Positive),
        };
        var tex = (Texture2D)sprite.texture;
        // A 64-bit FNV-1a hash over the bytes in the order r, g, b, a; the multiplication is meant
        // to wrap. Another channel or pixel order would change each fingerprint.
        ulong h = 14695981039346656037UL;
        foreach (var p in tex.GetPixels32())
        {
            h = (h ^ p.r) * 1099511628211UL;
            h = (h ^ p.g) * 1099511628211UL;
            h = (h ^ p.b) * 1099511628211UL;
            h = (h ^ p.a) * 1099511628211UL;
        }
        // The size is part of the fingerprint because the hash sees only a flat run of pixels and
        // not where rows end.
        Assert.Equal(fingerprint, $"{tex.width}x{tex.height}:{h:x16}");
    }

    [Fact]
    public void Sprites_are_made_once_per_size_and_world()
    {
        Sprite first, again, other;
        using (var game = new GameWorld())
        {
            first = MenuTheme.PanelSprite(200, 120);
            again = MenuTheme.PanelSprite(200, 120);
            other = MenuTheme.PanelSprite(200, 121);
        }
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        using var next = new GameWorld();
        // The same size in a new world must be painted again, not taken from the world that has
        // ended.
        Assert.NotSame(first, MenuTheme.PanelSprite(200, 120));
    }

    [Fact]
    public void The_menu_material_starts_at_plain_brightness_with_the_shine_off_the_sprite()
    {
        using var game = new GameWorld();
        var m = MenuTheme.NewMaterial();
        Assert.True(m.HasProperty(MenuTheme.ColorAmp));
        Assert.True(m.HasProperty(MenuTheme.Progress));
        Assert.Equal(1f, m.GetFloat(MenuTheme.ColorAmp));
        // Below zero the shine has not yet reached the sprite.
        Assert.True(m.GetFloat(MenuTheme.Progress) < 0f);
        // Each caller gets its own material, so changing one does not change the others.
        Assert.NotSame(m, MenuTheme.NewMaterial());
    }
}
