/*
 * Checks that a change of screen size lays out a floating element and a scaler again in the next
 * frame. The screen goes from 4:3 to 16:9 and back, and both must land where they started, so each
 * resize has to work from the values they were built with.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Menu;

namespace Tarvik.Tests.Game.Menu;

public class ResizeTests
{
    [Fact]
    public void A_resize_moves_a_floating_element_and_scales_a_scaler_again_from_what_they_were_built_with()
    {
        using var rig = new MenuRig(1024, 768);
        var left = new SceneObject("Left");
        left.transform.localPosition = new Vector3(-450f, 10f, 0f);
        var floating = left.AddComponent<UIFloatingElement>();
        floating.side = UIFloatingElement.UIFloatSide.Left;
        var scaled = new SceneObject("Scaled");
        scaled.transform.localScale = new Vector3(2f, 1f, 1f);
        scaled.AddComponent<HorizontalUIScaler>().onlyByX = true;
        rig.Frames(1);
        Assert.Equal(-450f, left.transform.localPosition.X, 1);
        Assert.Equal(2f, scaled.transform.localScale.X, 3);

        rig.World.SetScreenSize(1280, 720);
        rig.Frames(1);
        float wide = 1280f / 720f;
        // 384 is half of 768, and the proportion grows by 1.778 - 1.333 = 0.444, so the element
        // moves out by about 170.7 to -620.7. The scale grows by 1.778 / 1.333, from 2 to about
        // 2.67.
        Assert.Equal(-450f - 384f * (wide - 4f / 3f), left.transform.localPosition.X, 1);
        Assert.Equal(2f * wide / (4f / 3f), scaled.transform.localScale.X, 3);

        rig.World.SetScreenSize(1024, 768);
        rig.Frames(1);
        Assert.Equal(-450f, left.transform.localPosition.X, 1);
        Assert.Equal(2f, scaled.transform.localScale.X, 3);
        Assert.Equal(10f, left.transform.localPosition.Y);
    }
}
