/*
 * Covers the frame-timed waits of routines and the bending of the world around a pivot. The
 * fixture's TestWorld must exist before a test makes scene objects, and nothing advances until the
 * test steps it. The timing tests start a routine on a component and log or count its resumes; the
 * bend tests compare single points and then the render list of a whole frame.
 */
using System.Collections;
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine;

public class FixedStepAndBendTests : IDisposable
{
    private readonly TestWorld w = new();

    public void Dispose() => w.Dispose();

    private sealed class Host : Component
    {
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    public void A_fixed_step_wait_counts_fifty_steps_a_second_resuming_at_most_once_a_frame(int fps)
    {
        var host = new SceneObject("Host").AddComponent<Host>();
        w.Step(1f / fps);
        int resumes = 0;
        long steps = 0;
        var seenFrames = new HashSet<int>();
        IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                resumes++;
                // Adds the whole frame's steps per resume: at 30 frames a second one frame covers
                // one or two of the fifty steps, while at 144 many frames cover none and must not
                // resume the loop.
                steps += Time.fixedStepsThisFrame;
                Assert.True(seenFrames.Add(Time.frameCount));
                Assert.True(Time.fixedStepsThisFrame > 0);
            }
        }
        host.StartRoutine(Loop());
        w.Frames(fps, 1f / fps);
        Assert.InRange(steps, 49, 51);
        // The lower of frame rate and step rate limits the resumes, so 30 gives 29 to 31 and 144
        // gives 49 to 51.
        Assert.InRange(resumes, Math.Min(fps, 50) - 1, Math.Min(fps, 50) + 1);
    }

    [Fact]
    public void An_end_of_frame_wait_resumes_after_the_late_updates_of_that_frame()
    {
        var log = new List<string>();
        var late = new SceneObject("Late").AddComponent<LateLogger>();
        late.log = log;
        w.Step();
        log.Clear();
        IEnumerator Steps()
        {
            log.Add("start");
            yield return Wait.EndOfFrame;
            log.Add("end@" + Time.frameCount);
            yield return Wait.EndOfFrame;
            log.Add("end@" + Time.frameCount);
        }
        late.StartRoutine(Steps());
        // Read before stepping, so the frame run by the next step carries this number plus one.
        int frame = Time.frameCount;
        w.Step();
        Assert.Equal(new[] { "start", "late@" + (frame + 1), "end@" + (frame + 1) }, log.Take(3));
        w.Step();
        Assert.Equal("end@" + (frame + 2), log[^1]);
        Assert.Equal("late@" + (frame + 2), log[^2]);
    }

    private sealed class LateLogger : Component
    {
        public List<string> log = null!;

        protected override void LateUpdate() => log.Add("late@" + Time.frameCount);
    }

    [Fact]
    public void The_bend_reads_back_shifts_points_ahead_only_and_ignores_a_value_that_is_not_a_number()
    {
        var o = new SceneObject("Bender");
        var c = o.AddComponent<CurvedWorldController>();
        var pivot = new SceneObject("Pivot").transform;
        pivot.position = new Vector3(10f, 0f, 0f);
        c.SetPivotPoint(pivot);
        c.bendVector = new Vector3(2f, 0.5f, 0f);
        Assert.Equal(new Vector3(2f, 0.5f, 0f), c.bendVector);
        // The point lies 100 ahead of the pivot at X 10, and the shift grows with the square of
        // that distance, hence 10000. A positive Y bend lowers the point, and X stays as it was.
        var ahead = c.BentPosition(new Vector3(110f, 0f, 0f));
        Assert.Equal(110f, ahead.X, 3);
        Assert.Equal(-0.5f * 10000f * CurvedWorldController.BendScale, ahead.Y, 4);
        Assert.Equal(2f * 10000f * CurvedWorldController.BendScale, ahead.Z, 4);
        // X 5 is behind the pivot, so the point comes back unchanged.
        Assert.Equal(new Vector3(5f, 1f, 1f), c.BentPosition(new Vector3(5f, 1f, 1f)));
        // One bad component clears the whole vector, the valid 1 included.
        c.bendVector = new Vector3(float.NaN, 1f, 0f);
        Assert.Equal(Vector3.Zero, c.bendVector);
    }

    [Fact]
    public void A_bent_frame_draws_every_slab_ahead_once_as_the_straight_one_does()
    {
        var camObj = new SceneObject("Cam");
        var cam = camObj.AddComponent<Camera>();
        cam.drawsWorld = true;
        cam.farClipPlane = 3000f;
        camObj.transform.position = new Vector3(0f, 2f, 0f);
        // The quarter turn points the camera along +X, where the slabs lie.
        camObj.transform.rotation = MathEx.Euler(0f, 90f, 0f);
        var mesh = new MeshBuilder();
        mesh.AddVertex(new Vector3(-5f, 0f, -5f), Vector3.UnitY, Vector2.Zero);
        mesh.AddVertex(new Vector3(5f, 0f, 5f), Vector3.UnitY, Vector2.One);
        mesh.AddVertex(new Vector3(5f, 0f, -5f), Vector3.UnitY, Vector2.One);
        // This order winds the triangle so that its front faces up, towards the camera at height
        // 2.
        mesh.AddTriangle(0, 1, 2);
        var m = mesh.Build("slab");
        for (int i = 0; i < 40; i++)
        {
            var s = new SceneObject("Slab" + i);
            // Centres run from X 10 to 790, well inside the far plane at 3000.
            s.transform.position = new Vector3(10f + i * 20f, 0f, 0f);
            s.AddComponent<MeshFilter>().sharedMesh = m;
            s.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Lit);
        }
        var bender = new SceneObject("Bender").AddComponent<CurvedWorldController>();
        bender.SetPivotPoint(camObj.transform);
        w.Step();
        // Counted before a bend is set, as the baseline for the bent frame.
        int straight = RenderWorld.Current.BuildFrame()[0].count;
        // Bent hard to the left and over a crest: the far slabs leave the straight view, yet all stay in the list.
        bender.bendVector = new Vector3(3f, 0.6f, 0f);
        var bent = RenderWorld.Current.BuildFrame()[0];
        Assert.Equal(40, straight);
        Assert.Equal(40, bent.count);
        // The count alone would miss one slab listed twice in place of another.
        Assert.Equal(40, bent.Items.ToArray().Select(i => i.renderer).Distinct().Count());
    }
}
