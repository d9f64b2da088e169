/*
 * Checks the rotation conventions of MathEx and how transforms combine with their parents. The
 * rotation tests fix the turning direction and the range of angles read back; the parenting tests
 * rest on that same direction for their expected positions. Near does the vector comparisons,
 * since rotations leave small rounding errors.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class TransformTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_positive_turn_about_y_takes_z_toward_x()
    {
        Near(Vector3.UnitX, MathEx.Rotate(MathEx.Euler(0, 90, 0), Vector3.UnitZ));
        Near(-Vector3.UnitY, MathEx.Rotate(MathEx.Euler(90, 0, 0), Vector3.UnitZ));
    }

    /// <summary>
    /// Negative input comes back wrapped, so (-30, -90, -45) reads as (330, 270, 315).
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(350f, 5f, 359f)]
    [InlineData(-30f, -90f, -45f)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var e = MathEx.ToEuler(MathEx.Euler(x, y, z));
        Assert.InRange(e.X, 0f, 359.9999f);
        Assert.InRange(e.Y, 0f, 359.9999f);
        Assert.InRange(e.Z, 0f, 359.9999f);
        Near(new Vector3(MathEx.Wrap360(x), MathEx.Wrap360(y), MathEx.Wrap360(z)), e);
    }

    [Fact]
    public void World_values_follow_the_parent_and_set_parent_keeps_them_or_the_local_ones()
    {
        var parent = new SceneObject("P").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 90, 0);
        parent.localScale = new Vector3(2, 2, 2);

        // The parent's turn takes local z to world x and local x to world -z. The child lies 2
        // along world z, which at parent scale 2 is local x = -1. The other object keeps local (0,
        // 0, 1), doubled and turned to (2, 0, 0), so it lands at x = 12.
        var child = new SceneObject("C").transform;
        child.position = new Vector3(10, 0, 2);
        child.SetParent(parent); // keeps the world placement
        Near(new Vector3(10, 0, 2), child.position);
        Near(new Vector3(-1, 0, 0), child.localPosition);
        Near(new Vector3(0.5f, 0.5f, 0.5f), child.localScale);

        var other = new SceneObject("O").transform;
        other.localPosition = new Vector3(0, 0, 1);
        other.SetParent(parent, worldPositionStays: false);
        Near(new Vector3(0, 0, 1), other.localPosition);
        Near(new Vector3(12, 0, 0), other.position);

        Assert.Equal(2, parent.childCount);
        Assert.Same(other, parent.Find("O"));
        // The child is already below the parent, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void Moving_under_an_inactive_parent_deactivates()
    {
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var o = new SceneObject("O");
        // Added while the object is still active, so Awake and OnEnable run before the move brings
        // OnDisable.
        var r = o.AddComponent<Recorder>();
        o.transform.SetParent(parent.transform);
        Assert.False(o.activeInHierarchy);
        Assert.Equal(new[] { "r.Awake", "r.OnEnable", "r.OnDisable" }, r.log);
    }
}
