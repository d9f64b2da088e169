/*
 * Checks the tween shortcuts for materials, sprites, texts and cameras. Linear easing makes the
 * halfway values plain averages, read after two frames of 0.25 s in a test world. The tests also
 * cover tweens ending with a destroyed component and a colour request on an object reaching a text
 * below it.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Tweening;

public class RenderTweenTests
{
    [Fact]
    public void Material_colour_alpha_and_named_float_tween()
    {
        using var w = new TestWorld();
        var m = new Material(BuiltinShaders.SpritesGrayscale) { color = new Color(1f, 1f, 1f, 1f) };
        // Halfway from -0.4 to 1.4 is 0.5.
        m.SetFloat("_GrayscaleFactor", -0.4f);
        m.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        m.TweenFloat(1.4f, "_GrayscaleFactor", 1f).SetEase(Ease.Linear);
        w.Frames(2, 0.25f);
        Assert.Equal(0.5f, m.color.a, 4);
        Assert.Equal(1f, m.color.r, 4);
        Assert.Equal(0.5f, m.GetFloat("_GrayscaleFactor"), 4);
        // The alpha tween is still heading for 0 and would end at the same moment, so the expected
        // alpha of 1 requires the colour tween's value to be the one that stands.
        m.TweenColor(new Color(0f, 0f, 1f, 1f), 0.5f).SetEase(Ease.Linear);
        w.Frames(2, 0.25f);
        Assert.Equal(new Color(0f, 0f, 1f, 1f), m.color);
    }

    [Fact]
    public void Sprite_text_and_camera_tweens_end_with_their_components()
    {
        using var w = new TestWorld();
        var sprite = new SceneObject("s").AddComponent<SpriteRenderer>();
        var text = new SceneObject("t").AddComponent<TextMesh>();
        var cam = new SceneObject("c").AddComponent<Camera>();
        sprite.TweenColor(Color.black, 1f).SetEase(Ease.Linear);
        text.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        cam.TweenFieldOfView(80f, 1f).SetEase(Ease.Linear);
        w.Frames(2, 0.25f);
        Assert.Equal(0.5f, sprite.color.g, 4);
        Assert.Equal(0.5f, text.color.a, 4);
        // Halfway to 80 is 70 because the camera starts at 60, a default this test depends on.
        Assert.Equal(70f, cam.fieldOfView, 3);

        EngineObject.Destroy(cam.gameObject);
        // The step gives the destruction a frame to take effect before the tween is looked up. The
        // sprite's tween has to outlive it.
        w.Step();
        Assert.False(Tweens.IsTweening(cam));
        Assert.True(Tweens.IsTweening(sprite));
    }

    [Fact]
    public void Colour_to_by_object_reaches_sprites_and_texts_below_it()
    {
        using var w = new TestWorld();
        var item = new SceneObject("item");
        var sprite = item.AddComponent<SpriteRenderer>();
        var label = new SceneObject("label");
        label.transform.SetParent(item.transform, false);
        var text = label.AddComponent<TextMesh>();
        QuickTween.ColorTo(item, new Color(1f, 1f, 1f, 0f), 0.5f);
        w.Frames(2, 0.25f);
        Assert.Equal(0f, sprite.color.a, 4);
        Assert.Equal(0f, text.color.a, 4);
    }
}
