/*
 * Builds the star artwork shared by both rating windows and recolours a star row when a rating is
 * chosen. The builders each hang a new child under the given parent, place sprites in it and keep
 * no state, so the caller owns what they return. RaterWindow passes itself to StarRow, keeps the
 * returned renderers and hands them to Light on showing and on a choice. ImprovedRaterWindow
 * passes no control and drops the array, so its row stays a fixed picture.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Game.Store;

/// <summary>The rating windows' shared pieces: the game's emblem, the star row and the thanks art, in the menu theme.</summary>
public static class RaterLook
{
    public const int StarSize = 64;
    public const int StarButton = 92;

    /// <summary>The game's emblem: an orange medal with a star, ringed in the panel's edge colour.</summary>
    public static Transform Emblem(Transform parent, Vector3 at, int order, float size = 96f)
    {
        var root = MenuLayout.Child(parent, "Emblem", at);
        // The discs take whole sizes, so a fraction is cut off here, while the star's scale below
        // uses the uncut size. At 96 the ring is 106, the medal 96 and the inner disc 80.
        int s = (int)size;
        MenuTheme.AddSprite(root, MenuTheme.DiscSprite(s + 10, MenuTheme.PanelEdge), new Vector3(0f, 0f, 0.2f), order, "Ring");
        MenuTheme.AddSprite(root, MenuTheme.DiscSprite(s, MenuTheme.Confirm), new Vector3(0f, 0f, 0.1f), order + 1, "Medal");
        MenuTheme.AddSprite(root, MenuTheme.DiscSprite(s - 16, MenuTheme.Scale(MenuTheme.Confirm, 0.78f)), Vector3.Zero, order + 2, "Inner");
        var star = MenuTheme.AddSprite(root, MenuSprites.StarSprite(StarSize), new Vector3(0f, 1f, -0.1f), order + 3, "Star");
        // Scales the star to 62% of the medal: 96 gives 59.52 / 64 = 0.93, and 88 gives 0.8525.
        float k = (size * 0.62f) / StarSize;
        star.transform.localScale = new Vector3(k, k, 1f);
        return root;
    }

    /// <summary>Five stars in a row: buttons calling <c>Star1Action</c> to <c>Star5Action</c> when <paramref name="control"/> is given, else plain pictures.</summary>
    public static SpriteRenderer[] StarRow(Transform parent, Vector3 at, int order, Component? control, List<MenuButton>? buttons = null)
    {
        var row = MenuLayout.Child(parent, "Stars", at);
        var stars = new SpriteRenderer[5];
        for (int i = 0; i < 5; i++)
        {
            // Index 2 sits at the centre and the step is 92 + 10 = 102, so x runs -204, -102, 0,
            // 102, 204.
            var p = new Vector3((i - 2) * (StarButton + 10f), 0f, 0f);
            Transform holder;
            if (control != null)
            {
                // The handler is named by a string built from the index, so the compiler does not
                // tie it to the control's methods; renaming Star1Action to Star5Action there must
                // be matched here.
                var b = MenuFactory.Button<MenuButton>(row, "", ButtonStyle.Neutral, StarButton, StarButton, p - new Vector3(0f, 0f, 0.5f), control,
                    "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + "Action", order, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                buttons?.Add(b);
                holder = b.transform;
                // Clickable stars start unlit, whereas the plain ones below start lit.
                stars[i] = MenuTheme.AddSprite(holder, MenuArt.StarDisabled(StarSize), new Vector3(0f, 0f, -0.2f), order + 3, "Picture");
            }
            else
            {
                holder = row;
                stars[i] = MenuTheme.AddSprite(holder, MenuSprites.StarSprite(StarSize), p, order + 3, "Star" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                stars[i].transform.localScale = new Vector3(0.8f, 0.8f, 1f);
            }
        }
        return stars;
    }

    /// <summary>Lights the first <paramref name="count"/> stars.</summary>
    public static void Light(SpriteRenderer[] stars, int count)
    {
        // A count of 0 darkens the whole row, and one above the length lights it all. Only the
        // sprite changes, so position and scale stay.
        for (int i = 0; i < stars.Length; i++)
            if (stars[i].IsAlive()) stars[i].sprite = i < count ? MenuSprites.StarSprite(StarSize) : MenuArt.StarDisabled(StarSize);
    }

    /// <summary>The thanks art: a big star in a glow with two small ones beside it.</summary>
    public static Transform ThanksArt(Transform parent, Vector3 at, int order)
    {
        var root = MenuLayout.Child(parent, "ThanksArt", at);
        MenuTheme.AddSprite(root, MenuSprites.GlowSprite(220, MenuTheme.Confirm, 12), new Vector3(0f, 0f, 0.2f), order, "Glow");
        var big = MenuTheme.AddSprite(root, MenuSprites.StarSprite(StarSize), Vector3.Zero, order + 2, "Star");
        big.transform.localScale = new Vector3(1.7f, 1.7f, 1f);
        var left = MenuTheme.AddSprite(root, MenuSprites.StarSprite(StarSize), new Vector3(-110f, -22f, 0f), order + 1, "StarLeft");
        left.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        var right = MenuTheme.AddSprite(root, MenuSprites.StarSprite(StarSize), new Vector3(110f, -22f, 0f), order + 1, "StarRight");
        right.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        return root;
    }
}
