using System.Collections;

namespace Tarvik.Engine;

/// <summary>What a routine can yield to wait across frames.</summary>
public abstract class WaitInstruction
{
}

/// <summary>Wait instructions. Yielding <c>null</c> is the same as <see cref="Frame"/>.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static readonly WaitInstruction Frame = new WaitFrame();

    /// <summary>Resume once this many seconds of scaled game time have passed (never in the same frame).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, false);

    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitSeconds(seconds, true);

    /// <summary>
    /// Resume in a later frame in which at least one fixed step of scaled time (<see cref="Time.fixedDeltaTime"/>)
    /// has passed; at most once per frame, so a slow frame that spans several steps resumes once
    /// (<see cref="Time.fixedStepsThisFrame"/> tells how many).
    /// </summary>
    public static readonly WaitInstruction FixedStep = new WaitFixedStep();

    /// <summary>Resume at the end of this frame, after every late update (at the end of the next frame when yielded there).</summary>
    public static readonly WaitInstruction EndOfFrame = new WaitEndOfFrame();

    /// <summary>Tested at once; when false, tested again once a frame until true.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitCondition(condition, true);

    /// <summary>Tested at once; when true, tested again once a frame until false.</summary>
    public static WaitInstruction While(Func<bool> condition) => new WaitCondition(condition, false);
}

internal sealed class WaitFrame : WaitInstruction
{
}

internal sealed class WaitFixedStep : WaitInstruction
{
}

internal sealed class WaitEndOfFrame : WaitInstruction
{
}

internal sealed class WaitSeconds : WaitInstruction
{
    public readonly float seconds;
    public readonly bool real;

    public WaitSeconds(float seconds, bool real)
    {
        this.seconds = seconds;
        this.real = real;
    }
}

internal sealed class WaitCondition : WaitInstruction
{
    public readonly Func<bool> condition;
    public readonly bool until;

    public WaitCondition(Func<bool> condition, bool until)
    {
        this.condition = condition;
        this.until = until;
    }

    public bool Satisfied() => condition() == until;
}

/// <summary>A running routine: a sequence of steps with waits between them, owned by a component.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal readonly Component owner;
    internal readonly string? key;
    internal readonly long order;
    internal bool running = true;

    // The current wait.
    internal int resumeFrame = -1;
    internal double resumeTime = double.NaN;
    internal bool resumeReal;
    internal int startFrame;
    internal bool fixedStep;
    internal int endOfFrame = -1;
    internal WaitCondition? condition;
    internal Routine? waitingFor;
    internal AsyncOperation? operation;
    internal List<Routine>? waiters;

    internal Routine(Component owner, IEnumerator steps, string? key, long order)
    {
        this.owner = owner;
        this.key = key;
        this.order = order;
        stack.Push(steps);
    }

    /// <summary>False once the routine has run to its end or been stopped.</summary>
    public bool IsRunning => running;

    /// <summary>What a step of the routine threw, which ended it; none while it runs or when it ended otherwise.</summary>
    public Exception? Fault { get; internal set; }

    public string? Key => key;

    /// <summary>Raised once when the routine ends, whether it finished or was stopped.</summary>
    public event Action? Ended;

    internal void RaiseEnded() => Ended?.Invoke();
}
