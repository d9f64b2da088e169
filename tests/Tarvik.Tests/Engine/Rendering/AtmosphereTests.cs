/*
 * Tests distance fog, the scene component that sets it, and the soft shadow picture laid under
 * objects. Fog values pass through a global shader vector, which the tests read back and hand to
 * Fog.Amount; the test world is made anew for each case and disposed after it.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class AtmosphereTests : IDisposable
{
    private readonly TestWorld tw = new();

    public void Dispose() => tw.Dispose();

    [Theory]
    // distance, height: clear before the start, two-thirds thick one fog distance past it, nearly full far off, thinner up high.
    [InlineData(30f, 0f, 0f, 0.001f)]
    [InlineData(1040f, 0f, 0.632f, 0.633f)]
    [InlineData(4000f, 0f, 0.999f, 1f)]
    [InlineData(4000f, 200f, 0.30f, 0.31f)]
    public void Fog_grows_with_distance_and_thins_with_height(float distance, float height, float min, float max)
    {
        // Fog starts at 40, so 1040 is one fog distance of 1000 in, where the amount is 1 - 1/e,
        // about 0.632. At height 200 the thinning is e^(-0.006 * 200), about 0.30.
        Fog.Set(Color.white, 1000f, 40f, 0.006f);
        Assert.InRange(Fog.Amount(distance, height, Shader.GetGlobalVector(BuiltinShaders.FogParams)), min, max);
    }

    [Fact]
    public void A_scene_fog_lasts_as_long_as_its_object()
    {
        var o = new SceneObject("Fog");
        var fog = o.AddComponent<SceneFog>();
        fog.color = new Color(0.9f, 0.8f, 0.7f);
        fog.distance = 500f;
        // The component's values are read back only after a step, as is their removal once the
        // object is destroyed.
        tw.Step();
        Assert.Equal(new Vector4(1f / 500f, 0f, 0f, 0f), Shader.GetGlobalVector(BuiltinShaders.FogParams));
        EngineObject.Destroy(o);
        tw.Step();
        Assert.Equal(0f, Fog.Amount(5000f, 0f, Shader.GetGlobalVector(BuiltinShaders.FogParams)));
    }

    [Fact]
    public void A_contact_shadow_is_darkest_in_the_middle_and_fades_to_nothing_at_its_edge()
    {
        var t = ContactShadow.Picture(64, 64);
        Assert.Equal(1f, t.GetPixel(32, 32).a, 3);
        Assert.True(t.GetPixel(0, 32).a < 0.05f);
        Assert.True(t.GetPixel(0, 0).a < 0.01f);
        Assert.True(t.GetPixel(8, 32).a < t.GetPixel(16, 32).a);

        var r = ContactShadow.Add(new SceneObject("Car").transform, new Vector2(2f, 4f), new Vector3(0f, 0.02f, -1f), 0.6f);
        Assert.Equal(0.6f, r.sharedMaterial!.color.a, 4);
        // The 2 by 4 size lies flat: width along x, length along z, no height.
        Assert.Equal(new Vector3(2f, 0f, 4f), r.localBounds.size);
    }
}
