/*
 * Tests how a camera maps between world, viewport and screen, and how cameras are ordered and the
 * main one chosen. The constructor fixes the screen at 200 by 100, and the expected numbers rest
 * on that and on the lens set in MakeCamera. Viewport points run from 0 to 1 and screen points in
 * pixels, both with the depth along the camera's view as z.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class CameraTests : IDisposable
{
    private readonly TestWorld tw = new();

    public CameraTests() => tw.World.SetScreenSize(200, 100);

    public void Dispose() => tw.Dispose();

    /// <summary>
    /// Sets both lenses whichever is in use. With a 90 degree view the half-height at depth 5 is 5,
    /// the same as the orthographic size, so both kinds of camera agree there.
    /// </summary>
    private static Camera MakeCamera(bool ortho, Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("Cam");
        o.transform.position = position;
        o.transform.eulerAngles = euler;
        var cam = o.AddComponent<Camera>();
        cam.orthographic = ortho;
        cam.orthographicSize = 5f;
        cam.fieldOfView = 90f;
        cam.nearClipPlane = 0.5f;
        return cam;
    }

    /// <summary>
    /// Compares by distance, since projections carry rounding error; pixel checks pass a looser
    /// tolerance because their numbers are larger.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    // Screen 200x100: aspect 2. Perspective fov 90: at depth z the half-height is z and the half-width 2z.
    // Orthographic size 5: half-height 5, half-width 10.
    [Theory]
    [InlineData(false, 0f, 0f, 5f, 0.5f, 0.5f, 5f)]
    [InlineData(false, 10f, 0f, 5f, 1f, 0.5f, 5f)]
    [InlineData(false, 0f, -5f, 5f, 0.5f, 0f, 5f)]
    [InlineData(false, -5f, 2.5f, 5f, 0.25f, 0.75f, 5f)]
    [InlineData(true, 0f, 0f, 3f, 0.5f, 0.5f, 3f)]
    [InlineData(true, 10f, -5f, 3f, 1f, 0f, 3f)]
    [InlineData(true, -5f, 2.5f, 40f, 0.25f, 0.75f, 40f)]
    public void WorldPointLandsOnExpectedViewportPoint(bool ortho, float x, float y, float z, float vx, float vy, float vz)
    {
        var cam = MakeCamera(ortho, Vector3.Zero, Vector3.Zero);

        // For x = -5, y = 2.5 at depth 5: 0.5 - 5/20 = 0.25 and 0.5 + 2.5/10 = 0.75, which is
        // pixel (50, 75). Depth comes back in world units, not scaled to the clip range.
        Near(new Vector3(vx, vy, vz), cam.WorldToViewportPoint(new Vector3(x, y, z)));
        Near(new Vector3(vx * 200f, vy * 100f, vz), cam.WorldToScreenPoint(new Vector3(x, y, z)), 1e-3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TurnedCameraLooksAlongItsForward(bool ortho)
    {
        // A quarter turn about y points the camera along +x; its right is then -z.
        var cam = MakeCamera(ortho, new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f));
        var ahead = new Vector3(1f, 2f, 3f) + new Vector3(5f, 0f, 0f);

        Near(new Vector3(0.5f, 0.5f, 5f), cam.WorldToViewportPoint(ahead));
        // At depth 5 both kinds have a half-width of 10 units.
        Near(new Vector3(0.625f, 0.5f, 5f), cam.WorldToViewportPoint(ahead + new Vector3(0f, 0f, -2.5f)));
    }

    /// <summary>
    /// Points in the camera's own space, all ahead of the near plane at 0.5; the test turns them
    /// into world points.
    /// </summary>
    public static TheoryData<bool, Vector3> RayCases => new()
    {
        { false, new Vector3(3f, -1f, 12f) },
        { false, new Vector3(-7f, 4f, 20f) },
        { true, new Vector3(3f, -1f, 12f) },
        { true, new Vector3(-7f, 4f, 2f) },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void ScreenRayThroughAProjectedPointHitsIt(bool ortho, Vector3 point)
    {
        var cam = MakeCamera(ortho, new Vector3(0.5f, 1f, -2f), new Vector3(10f, 20f, 5f));
        // The camera is moved and turned about all three axes, so a mistake in any part of the
        // transform shows up in the round trip.
        var target = cam.transform.TransformPoint(point);

        var screen = cam.WorldToScreenPoint(target);
        var ray = cam.ScreenPointToRay(screen);

        var box = new Bounds(target, new Vector3(0.05f));
        Assert.True(box.IntersectRay(ray, out float d));
        // The dot product is the distance along the ray to the spot closest to the target. If the
        // ray truly passes through the target, that spot is the target itself.
        Near(target, ray.GetPoint(Vector3.Dot(target - ray.origin, ray.direction)), 1e-3f);
        Assert.True(d > 0f);
        Near(target, cam.ScreenToWorldPoint(screen), 1e-3f);
        Near(target, cam.ViewportToWorldPoint(cam.WorldToViewportPoint(target)), 1e-3f);
    }

    [Fact]
    public void ViewportRectSetsPixelRectAndAspect()
    {
        var cam = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        cam.rect = new Rect(0.5f, 0f, 0.5f, 1f);

        // The right half of a 200 by 100 screen is a 100 by 100 square, hence aspect 1, and a
        // point straight ahead lands in its middle at (150, 50).
        Assert.Equal(new Rect(100f, 0f, 100f, 100f), cam.pixelRect);
        Assert.Equal(1f, cam.aspect, 5);
        Near(new Vector3(150f, 50f, 5f), cam.WorldToScreenPoint(new Vector3(0f, 0f, 5f)), 1e-3f);
        cam.targetTexture = new RenderTexture(64, 32);
        // The same fractions now apply to the 64 by 32 texture instead of the screen.
        Assert.Equal(new Rect(32f, 0f, 32f, 32f), cam.pixelRect);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledTaggedOneByDepth()
    {
        var a = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var b = MakeCamera(false, Vector3.Zero, Vector3.Zero);
        var c = MakeCamera(true, Vector3.Zero, Vector3.Zero);
        a.depth = 5f;
        b.depth = -1f;
        c.depth = 2f;
        a.gameObject.tag = Camera.MainCameraTag;
        c.gameObject.tag = Camera.MainCameraTag;

        Assert.Equal(new[] { b, c, a }, Camera.allCameras.ToArray());
        // b comes first by depth but has no main camera tag, so the choice falls on c.
        Assert.Same(c, Camera.main);
        c.enabled = false;
        Assert.Same(a, Camera.main);
        a.gameObject.SetActive(false);
        // b is still enabled, but an untagged camera never steps in as the main one.
        Assert.Null(Camera.main);
        Assert.Equal(new[] { b }, Camera.allCameras.ToArray());
    }
}
