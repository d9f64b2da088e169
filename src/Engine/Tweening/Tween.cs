namespace Tarvik.Engine;

/// <summary>Which pass of the frame updates a tween.</summary>
public enum TweenPhase
{
    /// <summary>After the updates and routines of the frame (<see cref="World.AfterUpdate"/>).</summary>
    Normal,
    /// <summary>After the late updates (<see cref="World.AfterLateUpdate"/>).</summary>
    Late,
}

/// <summary>
/// A value animated over time: a <see cref="Tweener{T}"/> or a <see cref="Sequence"/>.
/// Made by <see cref="Tweens"/> and the transform shortcuts; configured with the fluent Set*/On* calls.
/// A tween starts playing at once (unless paused), reads its start value when its delay is over,
/// and is killed when it completes unless <see cref="SetAutoKill{T}"/> said otherwise.
/// </summary>
public abstract class Tween
{
    internal TweenManager? manager;
    internal Sequence? parent;

    internal object? id;
    internal object? target;
    internal float delay;
    internal float duration;
    internal Ease ease = Ease.Unset;
    internal Func<float, float>? customEase;
    internal float overshoot = EaseFunctions.DefaultOvershoot;
    internal int loops = 1;
    internal bool autoKill = true;
    internal TweenPhase phase = TweenPhase.Normal;
    internal bool unscaled;

    /// <summary>The most the tween advances in one frame (no limit unless set).</summary>
    internal float maxStep = float.PositiveInfinity;
    internal bool relative;

    internal bool playing = true;
    internal bool killed;
    internal bool started;
    internal bool completed;
    internal float delayElapsed;
    internal float position;
    internal int completedLoops;

    internal Action? onStartup;   // the shortcuts' own start hook, before onStart
    internal Action? onStart;
    internal Action? onUpdate;
    internal Action? onStepComplete;
    internal Action? onComplete;
    internal Action? onKill;

    public object? Id => id;

    public object? Target => target;

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => duration;

    public float Delay => delay;

    public int Loops => loops;

    /// <summary>Seconds into the current loop.</summary>
    public float Elapsed => position;

    public int CompletedLoops => completedLoops;

    /// <summary>Not killed (a completed tween kept with auto-kill off is still active).</summary>
    public bool IsActive => !killed;

    public bool IsPlaying => !killed && playing && !completed;

    public bool IsComplete => completed;

    /// <summary>Gone for good: killed, or its target was destroyed.</summary>
    public bool IsKilled => killed;

    /// <summary>What the allocation probe charges this tween's steps to.</summary>
    internal virtual object ProbeKey => (object?)onUpdate?.Method ?? (object?)onComplete?.Method ?? GetType();

    internal bool TargetGone => target is EngineObject eo && !eo.IsAlive();

    // ------------------------------------------------------------------ what the subclasses do

    /// <summary>Reads the start value (once, when the delay is first over).</summary>
    internal abstract void Startup();

    /// <summary>Shows the state at a time within one loop (0..duration).</summary>
    internal abstract void ApplyAt(float time);

    /// <summary>A loop ended and the next begins from the start.</summary>
    internal virtual void OnLoopRestart() { }

    /// <summary>Back to the state before the first step (restart).</summary>
    internal virtual void Rewind()
    {
        if (started) ApplyAt(0f);
    }

    internal float Eased(float time)
    {
        if (duration <= 0f) return 1f;
        float t = Math.Clamp(time / duration, 0f, 1f);
        if (customEase != null) return t <= 0f ? customEase(0f) : customEase(t);
        var e = ease == Ease.Unset ? Tweens.DefaultEaseSafe : ease;
        return EaseFunctions.Evaluate(e, t, overshoot);
    }

    /// <summary>Seconds of all loops and the delay, as a part of a sequence (endless loops count once).</summary>
    internal float FullDuration => delay + duration * Math.Max(1, loops);

    // ------------------------------------------------------------------ control

    public void Play()
    {
        if (killed) return;
        playing = true;
    }

    public void Pause()
    {
        if (killed) return;
        playing = false;
    }

    public void TogglePause()
    {
        if (playing) Pause();
        else Play();
    }

    /// <summary>Back to the start (the delay included) and playing; the start value read before is kept.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (killed) return;
        Rewind();
        position = 0f;
        completedLoops = 0;
        completed = false;
        if (includeDelay) delayElapsed = 0f;
        playing = true;
    }

    /// <summary>Jumps to the end of the last loop, calls the completion callback and is killed unless kept.</summary>
    public void Complete()
    {
        if (killed || completed) return;
        if (TargetGone)
        {
            KillQuietly();
            return;
        }
        delayElapsed = delay;
        if (!started) StartNow();
        position = duration;
        ApplyAt(duration);
        Callbacks.Run(onUpdate);
        Finish();
    }

    /// <summary>Ends the tween; with <paramref name="complete"/> it first jumps to its end (with the completion callback).</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete)
        {
            bool keep = autoKill;
            autoKill = false;
            Complete();
            autoKill = keep;
            if (killed) return;
        }
        killed = true;
        playing = false;
        Callbacks.Run(onKill);
    }

    internal void KillQuietly()
    {
        killed = true;
        playing = false;
    }

    internal void StartNow()
    {
        started = true;
        Startup();
        onStartup?.Invoke();
        Callbacks.Run(onStart);
    }

    private void Finish()
    {
        completed = true;
        completedLoops = loops < 0 ? completedLoops + 1 : loops;
        Callbacks.Run(onComplete);
        if (autoKill) Kill();
        else playing = false;
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Tick(float dt)
    {
        if (killed) return;
        // Checked before the pause: a paused or kept tween of a destroyed object would otherwise stay
        // in the manager for good, holding its callbacks and what they reach.
        if (TargetGone)
        {
            KillQuietly();
            return;
        }
        if (!playing || completed) return;
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayElapsed = delay;
        }
        if (!started) StartNow();
        if (killed) return;

        position += dt;
        // Very short loops are wrapped arithmetically beyond a bound, so a frame never spins.
        if (duration > 0f && position > duration * 64f && loops < 0) position %= duration;
        while (duration > 0f && position >= duration && (loops < 0 || completedLoops + 1 < loops))
        {
            ApplyAt(duration);
            completedLoops++;
            Callbacks.Run(onStepComplete);
            position -= duration;
            OnLoopRestart();
            if (killed) return;
        }

        bool done = loops >= 0 && position >= duration;
        if (done) position = duration;
        else if (duration <= 0f) position = 0f;
        ApplyAt(position);
        Callbacks.Run(onUpdate);
        if (done && !killed) Finish();
    }

    /// <summary>Drives a tween nested in a sequence to a time measured from its place in the sequence.</summary>
    internal void SeekLocal(float local)
    {
        if (killed) return;
        if (TargetGone)
        {
            KillQuietly();
            return;
        }
        local -= delay;
        if (local < 0f) return;
        if (!started) StartNow();
        int count = Math.Max(1, loops);
        bool done = local >= duration * count;
        float pos;
        if (done || duration <= 0f) pos = duration;
        else
        {
            int loop = (int)(local / duration);
            pos = local - loop * duration;
            if (loop > completedLoops)
            {
                completedLoops = loop;
                OnLoopRestart();
            }
        }
        ApplyAt(pos);
        position = pos;
        Callbacks.Run(onUpdate);
        if (done && !completed)
        {
            completed = true;
            completedLoops = count;
            Callbacks.Run(onComplete);
        }
    }

    /// <summary>Resets a nested tween when its sequence loops or restarts.</summary>
    internal void ResetNested()
    {
        if (started) Rewind();
        completed = false;
        completedLoops = 0;
        position = 0f;
    }
}

internal static class Callbacks
{
    public static void Run(Action? a)
    {
        if (a == null) return;
        try
        {
            a();
        }
        catch (Exception e)
        {
            EngineLog.Error($"[Tweens] a tween callback threw: {e}");
        }
    }
}

/// <summary>A tween of one value of type <typeparamref name="T"/> through a getter and a setter.</summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private readonly Func<T, T, T>? add;

    internal override object ProbeKey => setter.Method;
    private T startValue = default!;
    private T endValue;
    private readonly T requestedEnd;
    private bool hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp, Func<T, T, T>? add)
    {
        this.getter = getter;
        this.setter = setter;
        this.lerp = lerp;
        this.add = add;
        endValue = end;
        requestedEnd = end;
        this.duration = Math.Max(0f, duration);
    }

    public T StartValue => startValue;

    public T EndValue => endValue;

    internal override void Startup()
    {
        if (!hasFrom) startValue = getter();
        if (relative && add != null) endValue = add(startValue, requestedEnd);
    }

    internal override void ApplyAt(float time) => setter(lerp(startValue, endValue, Eased(time)));

    /// <summary>Starts from this value instead of the one the getter reads (and shows it at once).</summary>
    public Tweener<T> From(T value)
    {
        startValue = value;
        hasFrom = true;
        if (!started) setter(value);
        return this;
    }

    /// <summary>A new start value (and, when given, a new duration); the tween rewinds and keeps its play state.</summary>
    public Tweener<T> ChangeStartValue(T value, float newDuration = -1f)
    {
        startValue = value;
        hasFrom = true;
        if (!started) started = true;
        if (newDuration >= 0f) duration = newDuration;
        position = 0f;
        completedLoops = 0;
        completed = false;
        delayElapsed = 0f;
        return this;
    }

    public Tweener<T> ChangeEndValue(T value, float newDuration = -1f)
    {
        endValue = value;
        if (newDuration >= 0f) duration = newDuration;
        return this;
    }

    public Tweener<T> ChangeValues(T start, T end, float newDuration = -1f)
    {
        ChangeStartValue(start, newDuration);
        endValue = end;
        return this;
    }
}
