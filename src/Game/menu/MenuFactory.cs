using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>Builds the menus' standard pieces in the theme's look: buttons with their press feedback, panels, the backdrop.</summary>
public static class MenuFactory
{
    /// <summary>
    /// A button object: a touch target of type <typeparamref name="T"/> with a collider of the face's size, a themed face
    /// and caption, the press flash on the face and the press scale. The caption is the object's child "Caption".
    /// </summary>
    public static T Button<T>(Transform parent, string caption, ButtonStyle style, int width, int height, Vector3 localPosition,
        Component? control = null, string method = "", int order = 20, string name = "Button") where T : Touchable, new()
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(width, height, 2f);
        var face = MenuTheme.AddSprite(o.transform, MenuTheme.ButtonSprite(width, height, style), Vector3.Zero, order, "Face");
        var text = MenuTheme.AddText(o.transform, caption, TextRole.Button, new Vector3(0f, 1f, 0f), MenuTheme.CaptionOf(style), order: order + 1, name: "Caption");
        FitCaption(text, width - 28f);
        o.AddComponent<MenuButtonFlash>().sprites = [face];
        if (typeof(T) != typeof(MenuButtonScale)) o.AddComponent<ScaleButtonAction>();
        var target = o.AddComponent<T>();
        if (target is Qelvo.Button b)
        {
            b.control = control;
            b.methodToCall = method;
        }
        return target;
    }

    /// <summary>Keeps a one-line text inside a width of its parent's units, whatever it is set to later (the theme's fit rule).</summary>
    public static TextMesh FitCaption(TextMesh text, float width) => MenuTheme.Fit(text, width);

    /// <summary>A panel of the theme with an optional heading in its top band; its content goes on the returned object.</summary>
    public static Transform Panel(Transform parent, int width, int height, Vector3 localPosition, string? heading = null, int order = 0, string name = "Panel")
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        MenuTheme.AddSprite(o.transform, MenuTheme.PanelSprite(width, height), new Vector3(0f, 0f, 1f), order, "Back");
        if (heading != null)
        {
            float top = height / 2f;
            MenuTheme.AddText(o.transform, heading, TextRole.Heading, new Vector3(-width / 2f + 26f, top - 40f, 0f), MenuTheme.Text,
                TextAnchor.MiddleLeft, order + 2, "Heading").transform.localScale = new Vector3(0.72f, 0.72f, 1f);
            var rule = MenuTheme.AddSprite(o.transform, MenuTheme.PillSprite(width - 52, 3, MenuTheme.Confirm), new Vector3(0f, top - 68f, 0f), order + 1, "Rule");
            rule.color = Color.white.WithAlpha(0.55f);
        }
        return o.transform;
    }

    /// <summary>The night backdrop, large enough for any screen proportion, behind everything.</summary>
    public static SpriteRenderer Backdrop(Transform parent)
    {
        var sprite = MenuTheme.BackdropSprite();
        var sr = MenuTheme.AddSprite(parent, sprite, new Vector3(0f, 0f, 50f), -1000, "Backdrop");
        sr.transform.localScale = new Vector3(2200f / sprite.size.X, 800f / sprite.size.Y, 1f);
        return sr;
    }
}
