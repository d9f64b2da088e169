using System.Runtime.CompilerServices;
using System.Numerics;

namespace Tarvik.Engine;

/// <summary>The running tweens of one world, stepped by the world's frame hooks.</summary>
internal sealed class TweenManager
{
    private readonly List<Tween> tweens = new();
    private readonly List<Tween> snapshot = new();

    public TweenManager(World world)
    {
        world.AfterUpdate += () => Tick(TweenPhase.Normal);
        world.AfterLateUpdate += () => Tick(TweenPhase.Late);
    }

    public static TweenManager For(World w) => WorldServices.Get(w, static x => new TweenManager(x));

    public static TweenManager? Existing(World w) => WorldServices.Find<TweenManager>(w);

    public IReadOnlyList<Tween> All => tweens;

    public T Add<T>(T t) where T : Tween
    {
        t.manager = this;
        tweens.Add(t);
        return t;
    }

    public void Detach(Tween t) => tweens.Remove(t);

    private void Tick(TweenPhase phase)
    {
        snapshot.Clear();
        snapshot.AddRange(tweens);
        float scaled = Time.deltaTime;
        float unscaled = Time.unscaledDeltaTime;
        foreach (var t in snapshot)
        {
            if (t.phase != phase || t.manager != this) continue;
            if (AllocationProbe.Enabled) AllocationProbe.Begin(t.ProbeKey);
            try
            {
                t.Tick(Math.Min(t.unscaled ? unscaled : scaled, t.maxStep));
            }
            catch (Exception e)
            {
                // A setter that throws (usually: what it animates is gone) ends its tween quietly.
                EngineLog.Error($"[Tweens] a tween failed and was stopped: {e.Message}");
                t.KillQuietly();
            }
            AllocationProbe.End();
        }
        tweens.RemoveAll(static t => t.killed);
    }

    public int Matching(object idOrTarget, Action<Tween> act)
    {
        int n = 0;
        foreach (var t in tweens.ToArray())
        {
            if (t.killed || !Matches(t, idOrTarget)) continue;
            if (t.TargetGone)
            {
                t.KillQuietly();
                continue;
            }
            act(t);
            n++;
        }
        return n;
    }

    private static bool Matches(Tween t, object key) =>
        ReferenceEquals(t.target, key) || (t.id != null && t.id.Equals(key));
}

/// <summary>
/// Tween factory and global control. <see cref="DefaultEase"/> is <see cref="Ease.OutQuad"/>.
/// Tweens update in scaled time after the frame's updates unless told otherwise (see the engine README).
/// </summary>
public static class Tweens
{
    // One copy for the game, one per test (see Ambient).
    private static readonly Ambient<StrongBox<Ease>> defaultEaseBox = new(static () => new StrongBox<Ease>(Ease.OutQuad));

    private static Ease defaultEase { get => defaultEaseBox.Value.Value; set => defaultEaseBox.Value.Value = value; }

    /// <summary>The ease of tweens that set none (Ease.Unset). Out-quad unless changed.</summary>
    public static Ease DefaultEase
    {
        get => defaultEase;
        set => defaultEase = value is Ease.Unset or Ease.Custom ? Ease.OutQuad : value;
    }

    internal static Ease DefaultEaseSafe => defaultEase;

    /// <summary>
    /// Start-up call of the game. Tweens are never recycled (a killed tween stays dead) and always run
    /// "safe": a tween whose target is gone, or whose setter throws, ends quietly and the frame goes on.
    /// Only the settings the game asks for exist; both are fixed.
    /// </summary>
    public static void Init(bool recycleAllByDefault = false, bool useSafeMode = true)
    {
        if (recycleAllByDefault || !useSafeMode)
            EngineLog.Warning("[Tweens] recycling and unsafe mode are not offered; tweens stay unrecycled and safe.");
        TweenManager.For(World.Current);
    }

    private static TweenManager M => TweenManager.For(World.Current);

    // ------------------------------------------------------------------ generic tweens

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        M.Add(new Tweener<float>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        M.Add(new Tweener<int>(getter, setter, end, duration, static (a, b, t) => (int)MathF.Round(a + (b - a) * t), static (a, b) => a + b));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        M.Add(new Tweener<Vector2>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        M.Add(new Tweener<Vector3>(getter, setter, end, duration, static (a, b, t) => a + (b - a) * t, static (a, b) => a + b));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        M.Add(new Tweener<Color>(getter, setter, end, duration, static (a, b, t) => Color.LerpUnclamped(a, b, t), static (a, b) => a + b));

    /// <summary>Tweens only the alpha of a colour reached through a getter and setter.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        To(() => getter().a, a => setter(getter().WithAlpha(a)), endAlpha, duration);

    /// <summary>A tween of a value that lives nowhere: <paramref name="onValue"/> gets each step.</summary>
    public static Tweener<float> Value(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        return To(() => v, x =>
        {
            v = x;
            onValue(x);
        }, to, duration);
    }

    /// <summary>A tween that only waits, then completes (for callbacks after a time).</summary>
    public static Tweener<float> Delay(float seconds, Action onComplete)
    {
        float v = 0f;
        var t = To(() => v, x => v = x, 1f, seconds).SetEase(Ease.Linear);
        t.onComplete = onComplete;
        return t;
    }

    public static Sequence Sequence() => M.Add(new Sequence());

    // ------------------------------------------------------------------ global control

    /// <summary>Kills the tweens with this id or target; returns how many.</summary>
    public static int Kill(object idOrTarget, bool complete = false) =>
        TweenManager.Existing(World.Current)?.Matching(idOrTarget, t => t.Kill(complete)) ?? 0;

    public static int Complete(object idOrTarget) =>
        TweenManager.Existing(World.Current)?.Matching(idOrTarget, t => t.Complete()) ?? 0;

    public static int Pause(object idOrTarget) =>
        TweenManager.Existing(World.Current)?.Matching(idOrTarget, t => t.Pause()) ?? 0;

    public static int Play(object idOrTarget) =>
        TweenManager.Existing(World.Current)?.Matching(idOrTarget, t => t.Play()) ?? 0;

    public static int Restart(object idOrTarget) =>
        TweenManager.Existing(World.Current)?.Matching(idOrTarget, t => t.Restart()) ?? 0;

    /// <summary>Jumps every running tween to its end (completion callbacks run).</summary>
    public static int CompleteAll()
    {
        var m = TweenManager.Existing(World.Current);
        if (m == null) return 0;
        int n = 0;
        foreach (var t in m.All.ToArray())
        {
            if (t.killed || t.completed) continue;
            t.Complete();
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        var m = TweenManager.Existing(World.Current);
        if (m == null) return 0;
        int n = 0;
        foreach (var t in m.All.ToArray())
        {
            if (t.killed) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Whether a live tween with this id or target exists (playing only, when asked).</summary>
    public static bool IsTweening(object idOrTarget, bool playingOnly = false)
    {
        bool found = false;
        TweenManager.Existing(World.Current)?.Matching(idOrTarget, t =>
        {
            if (!playingOnly || t.IsPlaying) found = true;
        });
        return found;
    }

    /// <summary>Tweens alive at top level (not counting tweens inside sequences).</summary>
    public static int ActiveCount => TweenManager.Existing(World.Current)?.All.Count(t => !t.killed) ?? 0;
}

/// <summary>The fluent settings of tweens; each returns the tween it was called on.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease, float overshoot = EaseFunctions.DefaultOvershoot) where T : Tween
    {
        t.ease = ease;
        t.customEase = null;
        t.overshoot = overshoot;
        return t;
    }

    public static T SetEase<T>(this T t, AnimationCurve curve) where T : Tween
    {
        t.ease = Ease.Custom;
        t.customEase = curve.Evaluate;
        return t;
    }

    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        t.ease = Ease.Custom;
        t.customEase = ease;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.delay = Math.Max(0f, seconds);
        return t;
    }

    /// <summary>Plays <paramref name="count"/> times in all (-1: endless), each loop from the start.</summary>
    public static T SetLoops<T>(this T t, int count) where T : Tween
    {
        t.loops = count < 0 ? -1 : Math.Max(1, count);
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>The object the tween belongs to: the tween dies quietly once an engine object target is gone.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    /// <summary>Keep the tween after it completes (for reuse with Restart).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill) where T : Tween
    {
        t.autoKill = autoKill;
        return t;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        t.relative = relative;
        return t;
    }

    /// <summary>
    /// Advances the tween by at most <paramref name="seconds"/> in any one frame, so that a slow frame cannot skip
    /// what it shows: a short effect then plays over as many frames as that takes.
    /// </summary>
    public static T SetMaxStep<T>(this T t, float seconds) where T : Tween
    {
        t.maxStep = seconds > 0f ? seconds : float.PositiveInfinity;
        return t;
    }

    /// <summary>Update in unscaled time (true) or scaled time (false, the default).</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween
    {
        t.unscaled = unscaledTime;
        return t;
    }

    public static T SetUpdate<T>(this T t, TweenPhase phase, bool unscaledTime = false) where T : Tween
    {
        t.phase = phase;
        t.unscaled = unscaledTime;
        return t;
    }

    public static T OnStart<T>(this T t, Action a) where T : Tween
    {
        t.onStart = a;
        return t;
    }

    public static T OnUpdate<T>(this T t, Action a) where T : Tween
    {
        t.onUpdate = a;
        return t;
    }

    /// <summary>Called at the end of every loop but the last.</summary>
    public static T OnStepComplete<T>(this T t, Action a) where T : Tween
    {
        t.onStepComplete = a;
        return t;
    }

    public static T OnComplete<T>(this T t, Action a) where T : Tween
    {
        t.onComplete = a;
        return t;
    }

    public static T OnKill<T>(this T t, Action a) where T : Tween
    {
        t.onKill = a;
        return t;
    }

    /// <summary>Creates the tween paused (with auto-kill off it can be restarted again and again).</summary>
    public static T Paused<T>(this T t) where T : Tween
    {
        t.Pause();
        return t;
    }
}
