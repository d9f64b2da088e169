/*
 * Checks that QuickTween scales an object, tints it together with its child, and lets a new scale
 * request take over from the running one.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Tweening;

public class QuickTweenTests
{
    private sealed class Tint : Component, IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    [Fact]
    public void Scale_to_and_colour_to_drive_the_object_and_a_new_request_replaces_the_old()
    {
        using var w = new TestWorld();
        var item = new SceneObject("item");
        var child = new SceneObject("label");
        child.transform.SetParent(item.transform, false);
        var a = item.AddComponent<Tint>();
        var b = child.AddComponent<Tint>();
        b.color = Color.black;

        // Both run linearly, so after 0.5 s the scale is 1.5, the white parent's green has fallen
        // to 0.5 and the black child's red has risen to 0.5.
        QuickTween.ScaleTo(item, 2f, 1f);
        QuickTween.ColorTo(item, new Color(1f, 0f, 0f, 0f), 1f);
        w.Frames(2, 0.25f);
        Assert.Equal(new Vector3(1.5f), item.transform.localScale);
        Assert.Equal(0.5f, a.color.g, 4);
        Assert.Equal(0.5f, b.color.r, 4);

        QuickTween.ScaleTo(item, 1f, 0.5f);          // replaces the running scale-to
        // One second covers the new 0.5 s scale and the colour's remaining 0.5 s, so nothing may
        // be left active.
        w.Frames(4, 0.25f);
        Assert.Equal(Vector3.One, item.transform.localScale);
        Assert.Equal(new Color(1f, 0f, 0f, 0f), b.color);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
