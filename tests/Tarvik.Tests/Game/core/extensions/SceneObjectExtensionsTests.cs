/*
 * Tests helpers that change one part of a transform, colour or hierarchy and must leave the rest
 * alone. Most checks therefore set a full value, change a part of it and compare the whole. The
 * test world is created before each test and disposed after it, and only the child removal test
 * steps it, because that removal waits for the frame to end.
 */
using System.Numerics;
using Tarvik.Engine;
using Tarvik.Game.Core;
using Tarvik.Tests.Engine;

namespace Tarvik.Tests.Game.Core;

public class SceneObjectExtensionsTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    [Fact]
    public void One_coordinate_changes_and_the_others_stay()
    {
        var t = new SceneObject("T").transform;
        t.localPosition = new Vector3(1, 2, 3);
        t.SetLocalPositionX(5);
        Assert.Equal(new Vector3(5, 2, 3), t.localPosition);
        t.position = new Vector3(1, 2, 3);
        // Takes X and Z from the vector and drops its 8, so the height of 2 stays.
        t.SetPositionXZ(new Vector3(7, 8, 9));
        Assert.Equal(new Vector3(7, 2, 9), t.position);
        t.SetPositionXY(new Vector2(4, 5));
        Assert.Equal(new Vector3(4, 5, 9), t.position);
        t.localEulerAngles = new Vector3(10, 20, 30);
        t.SetLocalEulerY(90);
        Assert.Equal(90f, t.localEulerAngles.Y, 3);
        Assert.Equal(10f, t.localEulerAngles.X, 3);
        t.SetScaleX(3);
        Assert.Equal(new Vector3(3, 1, 1), t.localScale);

        t.ResetLocal();
        Assert.Equal(Vector3.Zero, t.localPosition);
        Assert.Equal(Quaternion.Identity, t.localRotation);
        Assert.Equal(Vector3.One, t.localScale);
    }

    [Fact]
    public void Children_go_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("P").transform;
        for (int i = 0; i < 3; i++) new SceneObject("C" + i).transform.SetParent(parent);
        parent.DestroyAllChildren();
        // The children still count until the frame is stepped, so code running in the same frame
        // goes on seeing them.
        Assert.Equal(3, parent.childCount);
        w.Step();
        Assert.Equal(0, parent.childCount);
        Assert.True(parent.IsAlive());
    }

    /// <summary>
    /// The angle from X to Y follows the right-hand rule: X cross Y is +Z, so about +Z it is +90,
    /// and turning the normal round only flips the sign.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 90f)]
    [InlineData(0f, 0f, -1f, -90f)]
    public void Signed_angles_follow_the_normal(float nx, float ny, float nz, float expected) =>
        Assert.Equal(expected, Vector3Helper.AngleSigned(Vector3.UnitX, Vector3.UnitY, new Vector3(nx, ny, nz)), 3);

    [Fact]
    public void Alpha_changes_fail_quietly_on_a_material_without_a_main_colour()
    {
        // The shader declares no properties, so there is no colour to change. The calls must
        // return without throwing, and so must the one on null.
        var noColour = new Material(new Shader("Test/NoColour", "", "", Array.Empty<ShaderProperty>()));
        noColour.SetAlpha(0.5f);
        noColour.SetGray(0.2f);
        ((Material?)null).SetAlpha(0.5f);
        Assert.False(noColour.HasProperty(Material.ColorProperty));

        var m = new Material(BuiltinShaders.UnlitColor) { color = new Color(1f, 0.5f, 0.25f, 1f) };
        m.SetAlpha(0.5f);
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), m.color);
        // Sets the three colour channels to one value and keeps the alpha of 0.5 set just before.
        m.SetGray(0.2f);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f, 0.5f), m.color);
    }

    [Fact]
    public void A_renderer_alpha_change_leaves_the_shared_material_alone()
    {
        var shared = new Material(BuiltinShaders.UnlitColor) { color = Color.white };
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // Must act on a's own material. Writing to the shared one would fade b as well, which
        // still has to read 1.
        a.SetMaterialAlpha(0.25f);
        Assert.Equal(0.25f, a.material.color.a);
        Assert.Equal(1f, b.sharedMaterial.color.a);

        var sprite = new SceneObject("S").AddComponent<SpriteRenderer>();
        sprite.SetSpriteAlpha(0.5f);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), sprite.color);
        var text = new SceneObject("T").AddComponent<TextMesh>();
        text.SetAlpha(0f);
        Assert.Equal(0f, text.color.a);
        // UnitZ.X is 0, so this checks that the right axis of an unturned transform has no Z part.
        Assert.Equal(Vector3.UnitZ.X, new SceneObject("R").transform.GetRight().Z, 3);
    }
}
