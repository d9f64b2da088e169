using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tarvik.Engine;

/// <summary>Colours over a particle's life (0 at birth, 1 at death), linear between keys.</summary>
public sealed class ColorGradient
{
    private (float time, Color color)[] keys;

    public ColorGradient(params (float time, Color color)[] keys)
    {
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public static ColorGradient FadeOut(Color c) => new((0f, c), (1f, c.WithAlpha(0f)));

    public Color Evaluate(float t)
    {
        if (keys.Length == 0) return Color.white;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var (t0, c0) = keys[i - 1];
            var (t1, c1) = keys[i];
            return Color.Lerp(c0, c1, t1 <= t0 ? 1f : (t - t0) / (t1 - t0));
        }
        return keys[^1].color;
    }
}

public enum ParticleSpace
{
    /// <summary>Particles move with the emitter.</summary>
    Local,
    /// <summary>Particles stay where they were born when the emitter moves.</summary>
    World,
}

/// <summary>One live particle. Positions are in the emitter's space (see <see cref="ParticleEmitter.space"/>).</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float size;
    public Color startColor;
    public Color color;
    public float age;
    public float lifetime;

    public float normalizedAge => lifetime <= 0f ? 1f : age / lifetime;
}

/// <summary>
/// A CPU particle emitter: particles born at the emitter (continuously at <see cref="rate"/> per
/// second while emitting, or in bursts with <see cref="Emit"/>) fly out in a cone around the local +y
/// axis and die after their lifetime; their colour is the start colour times the colour over life.
/// Simulated in scaled time in the component's update. Drawing reads <see cref="Particles"/>.
/// </summary>
public sealed class ParticleEmitter : Component, IOwnsState
{
    private List<Particle> particles = new();
    private Random random = new(1);
    // Copies made so far, for their seeds: one count for the game, one per test (see Ambient).
    private static readonly Ambient<StrongBox<int>> copies = new(static () => new StrongBox<int>());

    void IOwnsState.AfterCopy()
    {
        particles = new List<Particle>(particles);
        // Copies of one template should not spray in lockstep.
        random = new Random(unchecked(1 + 7919 * Interlocked.Increment(ref copies.Value.Value)));
    }
    private float emitCarry;
    private float emitTime;
    private float stopAt = -1f;
    private bool emitting;

    /// <summary>Particles per second while emitting.</summary>
    public float rate = 10f;
    public float lifetimeMin = 1f;
    public float lifetimeMax = 1f;
    public float speedMin = 1f;
    public float speedMax = 1f;
    public float sizeMin = 0.1f;
    public float sizeMax = 0.1f;
    public Color startColor = Color.white;
    /// <summary>Multiplies the start colour's alpha.</summary>
    public float startAlpha = 1f;
    public ColorGradient? colorOverLife;
    /// <summary>Half-angle in degrees of the emission cone around local +y (180: every direction).</summary>
    public float spreadAngle = 25f;
    public Vector3 gravity = Vector3.Zero;
    public ParticleSpace space = ParticleSpace.Local;
    /// <summary>Emission restarts after <see cref="duration"/>; otherwise it stops there.</summary>
    public bool looping = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float duration = 5f;
    /// <summary>Starts emitting before its first update.</summary>
    public bool playOnAwake = true;
    public int maxParticles = 1000;

    public IReadOnlyList<Particle> Particles => particles;

    public int particleCount => particles.Count;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool isPlaying => emitting || particles.Count > 0;

    public bool isEmitting => emitting;

    /// <summary>A particle's position in world space, whichever space it lives in.</summary>
    public Vector3 WorldPosition(int index) =>
        space == ParticleSpace.Local ? transform.TransformPoint(particles[index].position) : particles[index].position;

    /// <summary>Reseeds the random stream (the default seed is 1, so runs repeat).</summary>
    public void SetSeed(int seed) => random = new Random(seed);

    // Emission begins before the first update, so settings made right after AddComponent count.
    protected override void Start()
    {
        particles.EnsureCapacity(ExpectedLiveParticles);
        if (playOnAwake) Play();
    }

    /// <summary>
    /// How many particles live at once at most while it emits at its rate (one cycle's worth when it does not loop),
    /// within <see cref="maxParticles"/>; the list is reserved for that many before the first update.
    /// </summary>
    public int ExpectedLiveParticles
    {
        get
        {
            float span = looping ? lifetimeMax : Math.Min(duration, lifetimeMax);
            float live = Math.Max(0f, rate) * Math.Max(0f, span);
            return (int)Math.Clamp(MathF.Ceiling(live) + 1f, 0f, Math.Max(0, maxParticles));
        }
    }

    /// <summary>Starts emitting (a new cycle); nothing when it is emitting already.</summary>
    public void Play()
    {
        if (emitting) return;
        emitting = true;
        emitTime = 0f;
        emitCarry = 0f;
        stopAt = -1f;
    }

    /// <summary>Stops emitting; live particles finish their lives (or vanish at once with <paramref name="clear"/>).</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        stopAt = -1f;
        if (clear) Clear();
    }

    /// <summary>Stops emitting after this many seconds of simulated time.</summary>
    public void StopAfter(float seconds) => stopAt = emitTime + Math.Max(0f, seconds);

    public void Clear() => particles.Clear();

    /// <summary>Spawns <paramref name="count"/> particles at once (whether or not it is emitting).</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && particles.Count < maxParticles; i++) Spawn();
    }

    /// <summary>Runs the simulation by <paramref name="dt"/> seconds (the update does this each frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        for (int i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles.RemoveAt(i);
                continue;
            }
            p.velocity += gravity * dt;
            p.position += p.velocity * dt;
            p.color = colorOverLife == null ? p.startColor : p.startColor * colorOverLife.Evaluate(p.normalizedAge);
            particles[i] = p;
        }

        if (!emitting) return;
        float remaining = dt;
        // Emission stops part-way through the step when a stop time or the end of the cycle falls inside it.
        if (stopAt >= 0f && emitTime + remaining >= stopAt)
        {
            remaining = Math.Max(0f, stopAt - emitTime);
            EmitFor(remaining);
            emitting = false;
            return;
        }
        if (!looping && emitTime + remaining >= duration)
        {
            remaining = Math.Max(0f, duration - emitTime);
            EmitFor(remaining);
            emitting = false;
            return;
        }
        EmitFor(remaining);
    }

    private void EmitFor(float dt)
    {
        emitTime += dt;
        emitCarry += rate * dt;
        // A hair of slack so sums like 10 x 0.1 s x 10/s give their whole count despite rounding.
        int n = (int)(emitCarry + 1e-4f);
        emitCarry -= n;
        Emit(n);
    }

    protected override void Update() => Simulate(Time.deltaTime);

    private float Range(float a, float b) => a + (float)random.NextDouble() * (b - a);

    private void Spawn()
    {
        float spread = Math.Clamp(spreadAngle, 0f, 180f) * MathEx.Deg2Rad;
        float cosMax = MathF.Cos(spread);
        float cz = Range(cosMax, 1f);
        float phi = Range(0f, 2f * MathF.PI);
        float sz = MathF.Sqrt(Math.Max(0f, 1f - cz * cz));
        var dir = new Vector3(sz * MathF.Cos(phi), cz, sz * MathF.Sin(phi));
        float speed = Range(speedMin, speedMax);
        var colour = startColor.WithAlpha(startColor.a * startAlpha);
        var p = new Particle
        {
            lifetime = Math.Max(0.0001f, Range(lifetimeMin, lifetimeMax)),
            size = Range(sizeMin, sizeMax),
            startColor = colour,
            color = colorOverLife == null ? colour : colour * colorOverLife.Evaluate(0f),
        };
        if (space == ParticleSpace.Local)
        {
            p.position = Vector3.Zero;
            p.velocity = dir * speed;
        }
        else
        {
            p.position = transform.position;
            p.velocity = transform.TransformDirection(dir) * speed;
        }
        particles.Add(p);
    }
}
