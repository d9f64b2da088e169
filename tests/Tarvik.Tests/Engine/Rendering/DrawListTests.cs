using System.Numerics;
using System.Runtime.CompilerServices;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class DrawListTests : IDisposable
{
    private readonly TestWorld tw = new();
    private readonly Sprite sprite;

    public DrawListTests()
    {
        tw.World.SetScreenSize(400, 300);
        sprite = Sprite.Create(new Texture2D(10, 10), pixelsPerUnit: 10f, name: "dot");
    }

    public void Dispose() => tw.Dispose();

    private static Camera MakeCamera(float depth = 0f, bool ortho = true, int mask = -1)
    {
        var o = new SceneObject("Cam");
        o.transform.position = new Vector3(0f, 0f, -10f);
        var c = o.AddComponent<Camera>();
        c.orthographic = ortho;
        c.orthographicSize = 5f;
        c.depth = depth;
        c.cullingMask = mask;
        return c;
    }

    private SpriteRenderer MakeSprite(string name, Vector3 pos, int order = 0, int layer = 0, Transform? parent = null)
    {
        var o = new SceneObject(name) { layer = layer };
        if (parent != null) o.transform.SetParent(parent, false);
        o.transform.localPosition = pos;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.sortingOrder = order;
        return sr;
    }

    private static string[] Names(CameraDrawList list) => list.Items.ToArray().Select(i => i.renderer.name).ToArray();

    private static string[] Build(int index = 0) => Names(RenderWorld.Current.BuildFrame()[index]);

    [Fact]
    public void ACopyOfADrawnRendererIsDrawnAndItsDestructionLeavesTheOthersDrawn()
    {
        MakeCamera();
        var a = MakeSprite("a", new Vector3(0, 0, 3));
        MakeSprite("b", new Vector3(0, 0, 2));
        Build();
        var copy = SceneObject.Instantiate(a.gameObject);
        copy.name = "copy";
        Assert.Contains("copy", Build());
        EngineObject.Destroy(copy);
        tw.World.Step(0.016f);
        Assert.Equal(new[] { "a", "b" }, Build());
    }

    [Fact]
    public void BlendedItemsSortBySortingOrderThenFarToNearThenCreation()
    {
        MakeCamera();
        MakeSprite("near0", new Vector3(0, 0, 1), order: 0);
        MakeSprite("far0", new Vector3(0, 0, 5), order: 0);
        MakeSprite("front", new Vector3(0, 0, 9), order: 3);
        MakeSprite("back", new Vector3(0, 0, -5), order: -2);
        MakeSprite("tieA", new Vector3(1, 0, 1), order: 0);
        var layered = MakeSprite("layered", new Vector3(0, 0, 0), order: -100);
        layered.sortingLayer = 1;

        Assert.Equal(new[] { "back", "far0", "near0", "tieA", "front", "layered" }, Build());
    }

    [Fact]
    public void OpaqueMeshesComeBeforeBlendedWorkNearToFar()
    {
        MakeCamera(ortho: false);
        MakeSprite("sprite", new Vector3(0, 0, 5), order: -10);
        foreach (var (name, z) in new[] { ("farBox", 8f), ("nearBox", 2f) })
        {
            var o = new SceneObject(name);
            o.transform.position = new Vector3(0, 0, z);
            o.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(1f);
            o.AddComponent<MeshRenderer>();
        }

        Assert.Equal(new[] { "nearBox", "farBox", "sprite" }, Build());
    }

    [Fact]
    public void CullingMaskStateAndViewDecideWhatIsListed()
    {
        MakeCamera(mask: 1 << 3);
        MakeSprite("onLayer", new Vector3(0, 0, 0), layer: 3);
        MakeSprite("otherLayer", new Vector3(0, 0, 0), layer: 4);
        var off = MakeSprite("disabled", new Vector3(0, 0, 0), layer: 3);
        off.enabled = false;
        MakeSprite("inactive", new Vector3(0, 0, 0), layer: 3).gameObject.SetActive(false);
        MakeSprite("behind", new Vector3(0, 0, -20), layer: 3);
        MakeSprite("aside", new Vector3(40, 0, 0), layer: 3);
        MakeSprite("clear", new Vector3(0, 0, 0), layer: 3).color = Color.clear;
        MakeSprite("empty", new Vector3(0, 0, 0), layer: 3).sprite = null;

        Assert.Equal(new[] { "onLayer" }, Build());
        off.enabled = true;
        Assert.Equal(new[] { "onLayer", "disabled" }, Build());
        Assert.True(off.isVisible);
    }

    private static MeshRenderer MakeBox(string name, Vector3 pos, Vector3 size)
    {
        var o = new SceneObject(name);
        o.transform.position = pos;
        o.AddComponent<MeshFilter>().sharedMesh = MeshBuilder.Box(size);
        return o.AddComponent<MeshRenderer>();
    }

    // A perspective camera at z = -10 looking along +z (60 degrees high, 4:3, far plane at 1000); positions are
    // given from the camera.
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, 1f, 1f, true)] // ahead
    [InlineData(0f, 0f, -5f, 1f, 1f, 1f, false)] // behind
    [InlineData(0f, 0f, 0.1f, 1f, 1f, 1f, true)] // round the camera, reaching past the near plane
    [InlineData(0f, 0f, 1200f, 1f, 1f, 1f, false)] // past the far plane
    [InlineData(0f, 0f, 1100f, 500f, 500f, 500f, true)] // reaching back over the far plane
    [InlineData(30f, 0f, 10f, 1f, 1f, 1f, false)] // beside, out of the right side
    [InlineData(-30f, 0f, 10f, 1f, 1f, 1f, false)] // out of the left side
    [InlineData(9f, 0f, 10f, 4f, 1f, 1f, true)] // across the right edge
    [InlineData(0f, -9f, 10f, 1f, 1f, 1f, false)] // below
    [InlineData(40f, 0f, 10f, 1f, 1f, 200f, true)] // a long rail beside the camera, seen further ahead
    [InlineData(0f, 20f, 10f, 200f, 1f, 1f, false)] // a long beam above the view (a sphere around it would reach in)
    [InlineData(0f, -20f, 10f, 1f, 200f, 1f, true)] // a tall mast below the view that reaches up into it
    public void MeshesOutsideTheViewAreNotDrawn(float x, float y, float z, float w, float h, float d, bool drawn)
    {
        MakeCamera(ortho: false);
        var box = MakeBox("box", new Vector3(x, y, z - 10f), new Vector3(w, h, d));

        Assert.Equal(drawn ? new[] { "box" } : [], Build());
        Assert.Equal(drawn, box.isVisible);
    }

    // The same camera turned 8 degrees to the right about y (a chase camera a little off the line it follows), and
    // pitched down by the given degrees; boxes given by their world middle and size, as a stretch of roadside or a
    // patch of ground under a car.
    [Theory]
    [InlineData(0f, 31f, 3f, -73f, 323f, 12.3f, 105f, false)] // a wide slab wholly behind the camera, reaching far out to both sides
    [InlineData(0f, 3.7f, 46f, -811f, 2800f, 102f, 1378f, false)] // the ground and the hills behind, wider and deeper still
    [InlineData(0f, 0f, 0f, -10f, 600f, 10f, 40f, true)] // a wide slab round the camera: what lies ahead of it shows
    [InlineData(0f, 250f, 0f, 30f, 100f, 10f, 60f, false)] // a block far out to the right, beside the camera
    [InlineData(0f, -200f, 0f, 330f, 100f, 10f, 60f, true)] // the same out to the left, far enough ahead to be seen
    [InlineData(20f, 0f, 4.5f, 12f, 2f, 1.5f, 4.5f, false)] // a car above the view (the camera pitched down)...
    [InlineData(20f, 0f, -1.9f, 12f, 2.5f, 0f, 5.2f, true)] // ...its shadow patch on the ground below it, in the view
    [InlineData(20f, 0f, -1.9f, -4f, 2.5f, 0f, 5.2f, false)] // a shadow patch behind the camera
    public void BoxesAreDrawnWhenTheTurnedViewMeetsThem(float pitch, float x, float y, float z, float w, float h, float d, bool drawn)
    {
        var cam = MakeCamera(ortho: false);
        cam.transform.position = new Vector3(0f, 0f, 0f);
        cam.transform.rotation = MathEx.Euler(pitch, 8f, 0f);
        var box = MakeBox("box", new Vector3(x, y, z), new Vector3(w, h, d));

        Assert.Equal(drawn ? new[] { "box" } : [], Build());
        Assert.Equal(drawn, box.isVisible);
    }

    [Fact]
    public void ABoxPastTheFarCornerOfAShortSightedViewIsNotDrawn()
    {
        // Far plane 20 ahead: the view ends 15.4 to the right there. The box reaches over the far plane and over the
        // right side plane, each alone, yet meets the view nowhere.
        var cam = MakeCamera(ortho: false);
        cam.transform.position = Vector3.Zero;
        cam.farClipPlane = 20f;
        var box = MakeBox("box", new Vector3(28f, 0f, 27.5f), new Vector3(24f, 2f, 25f));
        var inside = MakeBox("inside", new Vector3(14f, 0f, 19f), new Vector3(2f, 2f, 2f));

        Assert.Equal(new[] { "inside" }, Build());
        Assert.False(box.isVisible);
    }

    [Theory]
    [InlineData(0f, "near")]
    [InlineData(49.9f, "near")]
    [InlineData(50f, "far")]
    [InlineData(400f, "far")]
    [InlineData(900f, "")]
    public void NearAndFarFormsAtOnePlaceAreDrawnByTheCamerasDistance(float distance, string drawn)
    {
        var cam = MakeCamera(ortho: false);
        cam.transform.position = new Vector3(0f, 0f, -distance);
        var near = MakeBox("near", Vector3.Zero, new Vector3(1f, 1f, 1f));
        near.maxDrawDistance = 50f;
        var far = MakeBox("far", Vector3.Zero, new Vector3(1f, 1f, 1f));
        far.minDrawDistance = 50f;
        far.maxDrawDistance = 800f;

        Assert.Equal(drawn.Length == 0 ? [] : new[] { drawn }, Build());
    }

    [Fact]
    public void RectClipDropsWhatLiesWhollyOutside()
    {
        MakeCamera();
        var list = new SceneObject("List");
        list.AddComponent<RectClip>().rect = new Rect(-2f, -2f, 4f, 4f);
        MakeSprite("inside", new Vector3(0, 1, 0), parent: list.transform);
        MakeSprite("edge", new Vector3(2.2f, 0, 0), parent: list.transform);
        MakeSprite("outside", new Vector3(0, 3, 0), parent: list.transform);
        MakeSprite("free", new Vector3(0, 3, 0));

        Assert.Equal(new[] { "inside", "edge", "free" }, Build());
        list.transform.position = new Vector3(0f, -1f, 0f); // the clip moves with its content
        Assert.Equal(new[] { "inside", "edge", "free" }, Build());
    }

    [Fact]
    public void CamerasAreListedByDepthWithOneOffRendersFirst()
    {
        var ui = MakeCamera(depth: 2f);
        ui.name = "ui";
        var world = MakeCamera(depth: -1f);
        world.name = "world";
        var preview = MakeCamera(depth: 0f);
        preview.name = "preview";
        preview.enabled = false;
        var seen = new List<string>();
        Camera.onPreRender += c => seen.Add(c.name);
        RenderTexture? delivered = null;
        var rt = preview.RenderToNewTexture(64, 32, t => delivered = t);

        var frame = RenderWorld.Current.BuildFrame();

        Assert.Equal(3, frame.count);
        Assert.Equal(new[] { "preview", "world", "ui" }, Enumerable.Range(0, 3).Select(i => frame[i].camera.name).ToArray());
        Assert.True(frame[0].oneShot);
        Assert.Same(rt, frame[0].target);
        Assert.Same(rt, delivered);
        Assert.Equal(1, rt.renderCount);
        Assert.Equal(new[] { "preview", "world", "ui" }, seen.ToArray());
        Assert.Equal(2, RenderWorld.Current.BuildFrame().count); // the one-off render happened once
    }

    [Fact]
    public void HeadlessOneOffRendersFinishWithTheFrame()
    {
        var cam = MakeCamera();
        cam.enabled = false;
        int calls = 0;
        var rt = new RenderTexture(32, 32);
        cam.RenderOnce(rt, _ => calls++);

        tw.Step();

        Assert.Equal(1, calls);
        rt.Release();
        Assert.False(rt.IsCreated());
        Assert.Throws<InvalidOperationException>(() => cam.RenderOnce(rt));
        var freed = new List<Texture>();
        RenderWorld.Current.DrainReleases(freed.Add);
        Assert.Equal(new Texture[] { rt }, freed.ToArray());
    }

    [Fact]
    public void WorldBoundsFollowTheHierarchy()
    {
        var parent = new SceneObject("P");
        parent.transform.position = new Vector3(10f, 0f, 0f);
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        var sr = MakeSprite("s", new Vector3(1f, 0f, 0f), parent: parent.transform);
        sr.transform.localEulerAngles = new Vector3(0f, 0f, 90f);

        var b = sr.bounds;

        Assert.Equal(new Vector3(12f, 0f, 0f), b.center);
        Assert.True(Vector3.Distance(new Vector3(1f, 1f, 0f), b.extents) < 1e-4f, b.ToString());
    }

    [Fact]
    public void TargetTextureCamerasDrawIntoTheirTextureUntilItIsReleased()
    {
        var cam = MakeCamera();
        var rt = new RenderTexture(128, 64);
        cam.targetTexture = rt;
        MakeSprite("s", Vector3.Zero);

        var frame = RenderWorld.Current.BuildFrame();
        Assert.Equal(1, frame.count);
        Assert.Same(rt, frame[0].target);
        Assert.False(frame[0].oneShot);
        Assert.Equal(2f, cam.aspect, 5); // the texture's shape, not the screen's

        rt.Release();
        Assert.Equal(0, RenderWorld.Current.BuildFrame().count);
    }

    [Fact]
    public void CameraPreRenderRunsBeforeItsListIsBuilt()
    {
        var cam = MakeCamera();
        var s = MakeSprite("late", new Vector3(0f, 0f, 0f));
        s.enabled = false;
        cam.preRender += _ => s.enabled = true;

        Assert.Equal(new[] { "late" }, Build());
    }

    [Fact]
    public void DrawListsKeptForLaterFramesLetDestroyedCamerasAndRenderersBeCollected()
    {
        MakeCamera();
        MakeSprite("stays", Vector3.Zero);
        var gone = DrawThenDestroyASecondCameraAndItsSprites();
        tw.Frames(3);

        Assert.Equal(new[] { "stays" }, Build());
        Assert.Equal(1, RenderWorld.Current.BuildFrame().count);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Empty(gone.Where(w => w.IsAlive).Select(w => w.Target?.ToString()));
    }

    // A call of its own, so that no local of the test keeps them reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference[] DrawThenDestroyASecondCameraAndItsSprites()
    {
        var cam = MakeCamera(depth: 1f);
        var sprites = Enumerable.Range(0, 5).Select(i => MakeSprite("gone" + i, new Vector3(i * 0.5f, 0f, 1f))).ToArray();
        var frame = RenderWorld.Current.BuildFrame();
        Assert.Equal((2, 6, 6), (frame.count, frame[0].count, frame[1].count));
        EngineObject.Destroy(cam.gameObject);
        foreach (var s in sprites) EngineObject.Destroy(s.gameObject);
        return sprites.Select(s => new WeakReference(s)).Append(new WeakReference(cam)).ToArray();
    }
}
