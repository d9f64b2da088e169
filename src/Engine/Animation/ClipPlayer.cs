using System.Reflection;

namespace Tarvik.Engine;

/// <summary>The play state of one clip in a <see cref="ClipPlayer"/>.</summary>
public sealed class ClipState
{
    internal ClipState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>Seconds into the clip.</summary>
    public float time { get; set; }

    /// <summary>1 plays forward at normal rate; 0 holds the pose.</summary>
    public float speed { get; set; } = 1f;

    public ClipWrap wrapMode { get; set; }

    public float length => clip.length;

    /// <summary>Progress 0..1 through the clip.</summary>
    public float normalizedTime
    {
        get => length <= 0f ? 0f : time / length;
        set => time = value * length;
    }

    public bool enabled { get; internal set; }

    internal bool firstStep;
}

/// <summary>
/// Plays named clips on its object and children. The playing clip advances after the frame's updates
/// (with the tweens), samples its curves and fires the events it passes, each once per pass through
/// the clip, by calling the named method on every component of this object that has one.
/// </summary>
public sealed class ClipPlayer : Component, IOwnsState
{
    private Dictionary<string, ClipState> states = new(StringComparer.Ordinal);
    private ClipState? current;

    /// <summary>Clips added when the component is made in a template, played at start when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip;

    public bool playAutomatically;

    public void AddClip(AnimationClip clip, string name)
    {
        states[name] = new ClipState(name, clip);
        this.clip ??= clip;
    }

    void IOwnsState.AfterCopy()
    {
        var old = states;
        states = new Dictionary<string, ClipState>(StringComparer.Ordinal);
        ClipState? now = null;
        foreach (var (key, st) in old)
        {
            var copy = new ClipState(key, st.clip) { time = st.time, speed = st.speed, wrapMode = st.wrapMode, enabled = st.enabled };
            states[key] = copy;
            if (st == current) now = copy;
        }
        current = now;
    }

    public void RemoveClip(string name)
    {
        if (states.Remove(name, out var s) && current == s) current = null;
    }

    public int clipCount => states.Count;

    public ClipState? this[string name] => states.GetValueOrDefault(name);

    public IEnumerable<ClipState> States => states.Values;

    public bool isPlaying => current != null && current.enabled;

    public bool IsPlaying(string name) => current != null && current.enabled && current.name == name;

    /// <summary>Plays a clip from its start; false when no clip has that name.</summary>
    public bool Play(string name)
    {
        if (!states.TryGetValue(name, out var s)) return false;
        if (current != null && current != s) current.enabled = false;
        current = s;
        s.time = s.speed < 0f ? s.length : 0f;
        s.enabled = true;
        s.firstStep = true;
        Register();
        Sample();
        return true;
    }

    /// <summary>Plays the default clip.</summary>
    public bool Play()
    {
        if (clip == null) return false;
        foreach (var s in states.Values)
            if (s.clip == clip) return Play(s.name);
        AddClip(clip, clip.name);
        return Play(clip.name);
    }

    public void Stop()
    {
        if (current != null) current.enabled = false;
        current = null;
    }

    public void Stop(string name)
    {
        if (current != null && current.name == name) Stop();
    }

    /// <summary>Puts the objects in the pose of the current clip at its current time.</summary>
    public void Sample()
    {
        var s = current ?? (clip != null ? states.Values.FirstOrDefault(x => x.clip == clip) : null);
        s?.clip.SampleAnimation(gameObject, s.time);
    }

    protected override void OnEnable() => Register();

    protected override void Start()
    {
        if (playAutomatically && current == null) Play();
    }

    private void Register() => ClipSystem.For(World.Current).Add(this);

    internal void Advance(float dt)
    {
        var s = current;
        if (s == null || !s.enabled) return;
        float length = s.length;
        float from = s.time;
        float to = from + dt * s.speed;
        bool first = s.firstStep;
        s.firstStep = false;

        if (s.speed == 0f)
        {
            if (first) FireEvents(s, from, from, true);
            Sample();
            return;
        }

        if (s.wrapMode == ClipWrap.Loop && length > 0f)
        {
            // Pass by pass, so each event fires once each time round.
            int guard = 0;
            while (to >= length && guard++ < 64)
            {
                FireEvents(s, from, length, first);
                first = true;
                from = 0f;
                to -= length;
            }
            FireEvents(s, from, to, first);
            s.time = to;
            Sample();
            return;
        }

        if (to >= length)
        {
            to = length;
            FireEvents(s, from, to, first, includeEnd: true);
            s.time = to;
            Sample();
            if (s.wrapMode == ClipWrap.Once) s.enabled = false;
            return;
        }
        if (to < 0f) to = 0f;
        FireEvents(s, from, to, first);
        s.time = to;
        Sample();
    }

    private void FireEvents(ClipState s, float from, float to, bool includeStart, bool includeEnd = false)
    {
        float lo = Math.Min(from, to), hi = Math.Max(from, to);
        foreach (var e in s.clip.events)
        {
            bool hit = (e.time > lo || (includeStart && e.time == lo)) && (e.time < hi || (includeEnd && e.time == hi));
            if (!hit) continue;
            Fire(e);
            if (current != s || !s.enabled) return; // an event switched clips
        }
    }

    private void Fire(ClipEvent e)
    {
        foreach (var c in gameObject.GetComponents<Component>())
        {
            var m = FindMethod(c.GetType(), e.function);
            if (m == null) continue;
            try
            {
                var ps = m.GetParameters();
                m.Invoke(c, ps.Length == 0 ? null : new[] { ConvertArg(e.parameter, ps[0].ParameterType) });
            }
            catch (TargetInvocationException ex)
            {
                EngineLog.Error($"[Clips] event '{e.function}' on '{name}' threw: {ex.InnerException}");
            }
        }
    }

    private static object? ConvertArg(object? p, Type t)
    {
        if (p == null) return t.IsValueType ? Activator.CreateInstance(t) : null;
        if (t.IsInstanceOfType(p)) return p;
        return Convert.ChangeType(p, t, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static readonly Dictionary<(Type, string), MethodInfo?> methods = new();

    private static MethodInfo? FindMethod(Type type, string name)
    {
        lock (methods)
        {
            if (methods.TryGetValue((type, name), out var m)) return m;
            m = type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
                .Where(x => x.Name == name && x.GetParameters().Length <= 1)
                .OrderBy(x => x.GetParameters().Length)
                .FirstOrDefault();
            methods[(type, name)] = m;
            return m;
        }
    }
}

/// <summary>Advances the clip players of one world after the frame's updates.</summary>
internal sealed class ClipSystem
{
    private readonly List<ClipPlayer> players = new();

    private ClipSystem(World w)
    {
        // Tweens first, then clips, whichever was used first.
        TweenManager.For(w);
        w.AfterUpdate += Tick;
    }

    public static ClipSystem For(World w) => WorldServices.Get(w, static x => new ClipSystem(x));

    public void Add(ClipPlayer p)
    {
        if (!players.Contains(p)) players.Add(p);
    }

    // The players as they stood when the pass began (a player may add or remove others): a list kept between
    // frames, so a pass allocates nothing.
    private readonly List<ClipPlayer> pass = new();

    private void Tick()
    {
        float dt = Time.deltaTime;
        pass.Clear();
        pass.AddRange(players);
        foreach (var p in pass)
        {
            if (!p.IsAlive())
            {
                players.Remove(p);
                continue;
            }
            if (!p.isActiveAndEnabled) continue;
            try
            {
                p.Advance(dt);
            }
            catch (Exception e)
            {
                EngineLog.Error($"[Clips] '{p.name}' failed: {e}");
            }
        }
        pass.Clear();
    }
}
