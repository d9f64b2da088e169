/*
 * Tests the particle emitter, and the quads built from it, in a simulated TestWorld that is opened
 * before any scene object is made. The emitter tests take a stopped, empty emitter from Make,
 * start it with Play or Emit, advance time with Frames or Step, then read the particle count or
 * the particles themselves. The quad tests add a camera tagged as the main one and call
 * BuildFrame, which fills the mesh they inspect afterwards. Where a test needs exact numbers, the
 * min and max of a range are set equal so that chance plays no part.
 */
using System.Numerics;
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Particles;

public class ParticleEmitterTests
{
    /// <summary>
    /// Stops and empties the emitter before setup runs, so counts start from zero and nothing is
    /// emitted until the test calls Play or Emit. Settings that setup leaves alone keep the
    /// component's defaults.
    /// </summary>
    private static ParticleEmitter Make(Action<ParticleEmitter>? setup = null)
    {
        var obj = new SceneObject("fx");
        var e = obj.AddComponent<ParticleEmitter>();
        e.Stop(clear: true);
        setup?.Invoke(e);
        return e;
    }

    [Fact]
    public void Rate_emits_per_second_and_particles_die_after_their_lifetime()
    {
        using var w = new TestWorld();
        var e = Make(x =>
        {
            x.rate = 20f;
            x.lifetimeMin = x.lifetimeMax = 0.5f;
        });
        e.Play();
        w.Frames(10, 0.025f);                 // 0.25 s
        Assert.Equal(5, e.particleCount);
        w.Frames(40, 0.025f);                 // 1.25 s: only the last 0.5 s of particles live
        // 20 per second times a 0.5 s lifetime gives 10 live particles. 9 is accepted too, because
        // the oldest one is right at the end of its life when the count is taken.
        Assert.InRange(e.particleCount, 9, 10);
        // Without clear, Stop only ends emission: live particles play out, and isPlaying stays
        // true until the last one is gone.
        e.Stop();
        Assert.True(e.isPlaying);
        // 21 frames make 0.525 s, just over the lifetime, so even a particle born right before
        // Stop has died.
        w.Frames(21, 0.025f);
        Assert.Equal(0, e.particleCount);
        Assert.False(e.isPlaying);
    }

    [Fact]
    public void Burst_moves_at_its_speed_and_fades_over_life()
    {
        using var w = new TestWorld();
        var e = Make(x =>
        {
            x.rate = 0f;
            x.speedMin = x.speedMax = 2f;
            x.spreadAngle = 0f;
            x.sizeMin = x.sizeMax = 0.3f;
            x.lifetimeMin = x.lifetimeMax = 1f;
            x.startColor = new Color(1f, 0.5f, 0f);
            x.startAlpha = 0.8f;
            x.colorOverLife = ColorGradient.FadeOut(Color.white);
        });
        // With the rate at zero, these 12 are the only particles, and no frame has passed yet, so
        // the alpha below is still the plain startAlpha.
        e.Emit(12);
        Assert.Equal(12, e.particleCount);
        Assert.Equal(0.8f, e.Particles[0].color.a, 5);
        w.Frames(2, 0.25f);
        var p = e.Particles[3];
        // Half a second at speed 2 is 1 unit, straight up because the spread is zero.
        Assert.Equal(new Vector3(0f, 1f, 0f), p.position);
        Assert.Equal(0.3f, p.size, 5);
        // Start colour and gradient multiply: halfway through life the white fade has alpha 0.5,
        // so 0.8 * 0.5 = 0.4, while green stays 0.5 * 1.
        Assert.Equal(0.4f, p.color.a, 4);
        Assert.Equal(0.5f, p.color.g, 4);
        e.Clear();
        Assert.Equal(0, e.particleCount);
    }

    [Theory]
    [InlineData(ParticleSpace.Local, 11f)]   // carried along with the emitter
    [InlineData(ParticleSpace.World, 1f)]    // left behind where they were born
    public void Simulation_space_decides_whether_particles_follow_the_emitter(ParticleSpace space, float expectedX)
    {
        using var w = new TestWorld();
        var e = Make(x =>
        {
            x.rate = 0f;
            x.space = space;
            x.speedMin = x.speedMax = 0f;
        });
        e.transform.position = new Vector3(1f, 0f, 0f);
        // Born at x = 1 with no speed, so any later change in its world position can only come
        // from the emitter's move to x = 11.
        e.Emit(1);
        e.transform.position = new Vector3(11f, 0f, 0f);
        w.Step(0.1f);
        Assert.Equal(expectedX, e.WorldPosition(0).X, 4);
    }

    [Fact]
    public void Not_looping_emits_for_its_duration_and_stop_after_cuts_it_short()
    {
        using var w = new TestWorld();
        var once = Make(x =>
        {
            x.rate = 10f;
            x.looping = false;
            x.duration = 0.5f;
            // A 10 s lifetime outlasts the 2 s simulated, so no particle dies and the count equals
            // the total ever emitted: 10 per second * 0.5 s = 5.
            x.lifetimeMin = x.lifetimeMax = 10f;
        });
        once.Play();
        w.Frames(20, 0.1f);
        Assert.Equal(5, once.particleCount);
        Assert.False(once.isEmitting);

        var cut = Make(x =>
        {
            x.rate = 10f;
            x.lifetimeMin = x.lifetimeMax = 10f;
        });
        cut.Play();
        // Here looping is left untouched and the delayed stop ends emission instead: 10 per second
        // * 0.3 s = 3 particles.
        cut.StopAfter(0.3f);
        w.Frames(20, 0.1f);
        Assert.Equal(3, cut.particleCount);
        Assert.False(cut.isEmitting);
    }

    [Fact]
    public void Emission_cone_keeps_directions_within_the_spread()
    {
        using var w = new TestWorld();
        var e = Make(x =>
        {
            x.rate = 0f;
            x.spreadAngle = 30f;
            x.speedMin = x.speedMax = 1f;
        });
        e.Emit(200);
        float cos30 = MathF.Cos(30f * MathEx.Deg2Rad);
        // At speed 1 the velocity is a unit vector, so its Y is the cosine of the angle from
        // straight up; within 30 degrees it can't fall below about 0.866.
        Assert.All(e.Particles, p => Assert.True(p.velocity.Y >= cos30 - 1e-4f));
        // A Y under 0.95 means more than about 18 degrees off the axis. This guards against a cone
        // that passes the check above by sending everything straight up.
        Assert.Contains(e.Particles, p => p.velocity.Y < 0.95f);
    }
}

public class ParticleQuadsTests
{
    [Fact]
    public void Quads_face_the_main_camera_with_the_particles_sizes_and_colours()
    {
        using var w = new TestWorld();
        var camObj = new SceneObject("cam") { tag = Camera.MainCameraTag };
        camObj.transform.position = new Vector3(-10f, 0f, 0f);
        camObj.transform.rotation = MathEx.Euler(0f, 90f, 0f);   // looking along +x: right is -z
        camObj.AddComponent<Camera>();

        var fx = new SceneObject("fx");
        fx.transform.position = new Vector3(5f, 0f, 0f);
        var e = fx.AddComponent<ParticleEmitter>();
        e.rate = 0f;
        // Without speed all three particles stay at the emitter's origin, so their quads coincide
        // and any vertex can be checked against the same plane.
        e.speedMin = e.speedMax = 0f;
        e.sizeMin = e.sizeMax = 2f;
        e.startColor = new Color(1f, 0f, 0f, 0.5f);
        var quads = fx.AddComponent<ParticleQuads>();
        e.Emit(3);

        var lists = RenderWorld.Current.BuildFrame();
        var mesh = quads.Mesh!;
        // Four vertices and six indices per particle: 3 * 4 = 12 and 3 * 6 = 18.
        Assert.Equal(12, mesh.vertexCount);
        Assert.Equal(18, mesh.Triangles.Length);
        var v = mesh.Vertices;
        // A 2 x 2 quad around the emitter, in the camera's right-up plane (x stays 0).
        Assert.All(v.ToArray(), p => Assert.Equal(0f, p.X, 4));
        // Vertices 0 and 1 span the width, which lies along world z for this camera; 0 and 3 span
        // the height.
        Assert.Equal(2f, MathF.Abs(v[1].Z - v[0].Z), 4);
        Assert.Equal(2f, MathF.Abs(v[3].Y - v[0].Y), 4);
        // Vertex 5 belongs to the second quad, so this also shows that colour is written past the
        // first particle. Alpha 0.5 * 255 = 127.5 becomes 128.
        Assert.Equal(new Color32(255, 0, 0, 128), mesh.Colors[5]);

        bool drawn = false;
        for (int i = 0; i < lists.count; i++)
            foreach (var item in lists[i].Items)
                if (item.renderer.gameObject == fx) drawn = true;
        Assert.True(drawn);

        e.Clear();
        RenderWorld.Current.BuildFrame();
        Assert.Equal(12, mesh.vertexCount);   // built once per frame
        // Only a new frame lets the mesh be rebuilt; now it takes up the Clear and becomes empty.
        w.Step();
        RenderWorld.Current.BuildFrame();
        Assert.Equal(0, mesh.vertexCount);
    }

    // A copy of a drawn effect builds its own quads: neither mesh shows the other's particles.
    [Fact]
    public void A_copy_of_a_drawn_effect_keeps_its_quads_apart()
    {
        using var w = new TestWorld();
        var camObj = new SceneObject("cam") { tag = Camera.MainCameraTag };
        camObj.transform.position = new Vector3(0f, 0f, -10f);
        camObj.AddComponent<Camera>();
        var fx = new SceneObject("fx");
        var e = fx.AddComponent<ParticleEmitter>();
        e.rate = 0f;
        e.speedMin = e.speedMax = 0f;
        e.sizeMin = e.sizeMax = 1f;
        var quads = fx.AddComponent<ParticleQuads>();
        w.Step();
        e.Emit(2);
        RenderWorld.Current.BuildFrame();

        var copy = SceneObject.Instantiate(fx);
        var copyEmitter = copy.GetComponent<ParticleEmitter>()!;
        copyEmitter.sizeMin = copyEmitter.sizeMax = 6f;
        // Emptied first so that the copy holds exactly one particle, whatever it took over from
        // the source.
        copyEmitter.Clear();
        copyEmitter.Emit(1);
        w.Step();
        RenderWorld.Current.BuildFrame();

        var mine = quads.Mesh!;
        var theirs = copy.GetComponent<ParticleQuads>()!.Mesh!;
        Assert.NotSame(mine, theirs);
        Assert.Equal(8, mine.vertexCount);
        Assert.Equal(4, theirs.vertexCount);
        // The source's quads reach 0.5 from the centre and the copy's 3, so a vertex beyond 1
        // would betray the copy's geometry in the wrong mesh.
        Assert.All(mine.Vertices.ToArray(), v => Assert.True(MathF.Abs(v.X) < 1f, $"{v}"));
    }
}
