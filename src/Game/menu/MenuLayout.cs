using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Game.Menu;

/// <summary>Small layout helpers shared by the menu's panes, popups and bars, on top of the theme.</summary>
public static class MenuLayout
{
    /// <summary>
    /// Depths of the menu's layers along the camera's view (nearer is smaller). Touches go to the nearest collider, so
    /// a layer's blockers must stand in front of every collider of the layers it covers: the info bar's colliders reach
    /// from <see cref="BarDepth"/> - 1 to <see cref="BarDepth"/> + 1.
    /// </summary>
    public const float BarDepth = -2f;

    /// <summary>The blocker over the info bar, in front of the bar's colliders.</summary>
    public const float BarBlockerDepth = -4f;

    /// <summary>The modal windows (quit confirmation, quick upgrades): their blockers stand in front of the info bar.</summary>
    public const float ModalDepth = -6f;

    /// <summary>Half the visible width of the menu camera in units (512 on a 4:3 screen, more on wider ones).</summary>
    public static float HalfWidth => 384f * MathF.Max(4f / 3f, Screen.height > 0 ? (float)Screen.width / Screen.height : 4f / 3f);

    /// <summary>A child object at a local position.</summary>
    public static Transform Child(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name) { layer = parent.gameObject.layer };
        o.transform.SetParent(parent, false);
        o.transform.localPosition = localPosition;
        return o.transform;
    }

    /// <summary>A wrapping rich text of a box <paramref name="width"/> x <paramref name="height"/> units, centred on its position.</summary>
    public static RichTextLabel Rich(Transform parent, string text, float width, float height, Vector3 localPosition, float size,
        Color32? color = null, TextAlignment alignment = TextAlignment.Center, bool bold = false, int order = 12, string name = "Rich")
    {
        var o = Child(parent, name, localPosition);
        // One font pixel of a rich text is a tenth of a unit: scaled by ten, its font size is its height in units.
        o.localScale = new Vector3(10f, 10f, 1f);
        var rich = o.gameObject.AddComponent<RichTextLabel>();
        rich.size = new Vector2(width / 10f, height / 10f);
        rich.alignment = alignment;
        rich.verticalAlignment = VerticalAlignment.Middle;
        rich.font = bold ? MenuTheme.BoldFont : MenuTheme.RegularFont;
        rich.fontSize = size;
        rich.autoSize = true;
        rich.fontSizeMin = MathF.Min(size, 14f);
        rich.fontSizeMax = size;
        rich.wordWrap = true;
        rich.color = color ?? MenuTheme.Text;
        rich.sortingOrder = order;
        rich.text = text;
        return MenuTheme.Fit(rich);
    }

    /// <summary>A touch blocker of a size: it takes presses so nothing behind it gets them, and keyboard focus skips it.</summary>
    public static TouchBlocker Blocker(Transform parent, float width, float height, Vector3 localPosition, string name = "Blocker")
    {
        var o = Child(parent, name, localPosition);
        o.gameObject.AddComponent<BoxCollider>().size = new Vector3(width, height, 1f);
        return o.gameObject.AddComponent<TouchBlocker>();
    }

    /// <summary>A full-screen dimming shade behind a popup.</summary>
    public static SpriteRenderer Shade(Transform parent, float alpha, int order, Vector3 localPosition)
    {
        var sprite = MenuTheme.BackdropSprite();
        var sr = MenuTheme.AddSprite(parent, sprite, localPosition, order, "Shade");
        sr.transform.localScale = new Vector3(2400f / sprite.size.X, 900f / sprite.size.Y, 1f);
        sr.color = new Color(0f, 0f, 0f, alpha);
        return sr;
    }
}

/// <summary>A touch target that does nothing: it keeps presses from what lies behind it.</summary>
public sealed class TouchBlocker : Touchable
{
    public override bool Focusable => false;
}
