/*
 * Checks the sprites and materials that MenuTheme makes, by reading sizes, pixels and shader
 * values. Each test opens a GameWorld first, since sprites are kept per world.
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
        // The sprite is larger than the face by the margin on both sides, with a tolerance of 0.7
        // on each total.
        Assert.Equal(width + 2 * MenuTheme.ShadowMargin, s.size.X, 0.7f);
        Assert.Equal(height + 2 * MenuTheme.ShadowMargin, s.size.Y, 0.7f);

        var tex = (Texture2D)s.texture;
        Assert.Equal(1f, tex.GetPixel(tex.width / 2, tex.height / 2).a, 3);
        // Outside the face and its shadow: clear; just below the face: shadow only.
        Assert.Equal(0f, tex.GetPixel(0, tex.height - 1).a, 3);
        // Samples three units below the lower edge of the face; Density turns units into texture
        // pixels. The result must be partly transparent and nearly black.
        var under = tex.GetPixel(tex.width / 2, (int)((MenuTheme.ShadowMargin - 3) * MenuTheme.Density));
        Assert.InRange(under.a, 0.05f, 0.9f);
        Assert.True(under.r < 0.05f);
    }

    [Fact]
    public void Sprites_are_made_once_per_size_and_world()
    {
        // Declared outside the block because they are compared after their world has been
        // disposed.
        Sprite first, again, other;
        using (var game = new GameWorld())
        {
            first = MenuTheme.PanelSprite(200, 120);
            again = MenuTheme.PanelSprite(200, 120);
            // One unit more in height is already another size and needs its own sprite.
            other = MenuTheme.PanelSprite(200, 121);
        }
        Assert.Same(first, again);
        Assert.NotSame(first, other);
        using var next = new GameWorld();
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
        // A negative progress keeps the shine off the sprite until something moves it.
        Assert.True(m.GetFloat(MenuTheme.Progress) < 0f);
        // Each call gives a separate material, so changing the values of one leaves the others
        // alone.
        Assert.NotSame(m, MenuTheme.NewMaterial());
    }
}
