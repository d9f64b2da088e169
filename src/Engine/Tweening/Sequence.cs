/*
 * Runs child tweens and callbacks from one playhead. The building calls store each item with an
 * absolute start time and grow the inherited duration; the base class then advances the position
 * and calls ApplyAt, which passes every reached child its local time through SeekLocal. A loop or
 * restart resets the items, so callbacks can fire again while children keep the start values they
 * first read.
 */
namespace Tarvik.Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline. Appended tweens follow each other, joined ones start
/// with the last appended one, inserted ones start at a given time. A tween placed in a sequence is
/// driven by it alone (its own delay and loops still count; endless loops count once).
/// </summary>
public sealed class Sequence : Tween
{
    private sealed class Item
    {
        public float start;
        public Tween? tween;
        public Action? callback;
        public bool fired;
    }

    private readonly List<Item> items = new();
    private float lastStart;

    internal Sequence()
    {
    }

    /// <summary>
    /// Nothing to read here: each child reads its own start value in SeekLocal, once its start and
    /// delay have passed.
    /// </summary>
    internal override void Startup()
    {
    }

    private Tween Adopt(Tween t)
    {
        if (t.parent != null || t.killed) throw new InvalidOperationException("A tween can belong to one sequence only, and must be alive.");
        // Leaving the manager's list keeps the child from being stepped twice per frame; the
        // parent set below blocks a second adoption.
        t.manager?.Detach(t);
        t.manager = null;
        t.parent = this;
        return t;
    }

    public Sequence Append(Tween t)
    {
        Adopt(t);
        lastStart = duration;
        items.Add(new Item { start = duration, tween = t });
        // The length is taken now, so delay or loops set on the child later do not extend the
        // timeline.
        duration += t.FullDuration;
        return this;
    }

    /// <summary>Starts with the last appended (or inserted) item.</summary>
    public Sequence Join(Tween t)
    {
        Adopt(t);
        items.Add(new Item { start = lastStart, tween = t });
        // After appending 2 s at 0, joining 3 s starts at 0 and gives duration 3, where the next
        // append begins.
        duration = Math.Max(duration, lastStart + t.FullDuration);
        return this;
    }

    public Sequence Insert(float atSeconds, Tween t)
    {
        Adopt(t);
        atSeconds = Math.Max(0f, atSeconds);
        lastStart = atSeconds;
        items.Add(new Item { start = atSeconds, tween = t });
        duration = Math.Max(duration, atSeconds + t.FullDuration);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        // lastStart stays put, so a Join after the interval still starts with the earlier tween.
        duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Moves everything placed so far later by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        seconds = Math.Max(0f, seconds);
        foreach (var i in items) i.start += seconds;
        lastStart += seconds;
        duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        items.Add(new Item { start = duration, callback = callback });
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        atSeconds = Math.Max(0f, atSeconds);
        items.Add(new Item { start = atSeconds, callback = callback });
        duration = Math.Max(duration, atSeconds);
        return this;
    }

    internal override void ApplyAt(float time)
    {
        // Items run in the order added, not by start time; finished children are still applied, so
        // the later-added one wins on a shared value.
        foreach (var item in items)
        {
            if (killed) return;
            if (time < item.start) continue;
            if (item.callback != null)
            {
                if (item.fired) continue;
                // Set before the call, so a callback that completes this sequence does not run
                // itself again.
                item.fired = true;
                Callbacks.Run(item.callback);
            }
            else if (item.tween != null)
            {
                try
                {
                    item.tween.SeekLocal(time - item.start);
                }
                catch (Exception e)
                {
                    EngineLog.Error($"[Tweens] a tween in a sequence failed and was stopped: {e.Message}");
                    // Only this child stops; uncaught, the exception would make the manager kill
                    // the whole sequence.
                    item.tween.KillQuietly();
                }
            }
        }
    }

    internal override void OnLoopRestart() => ResetItems();

    internal override void Rewind() => ResetItems();

    private void ResetItems()
    {
        // Backwards, so the earliest item writes last: after moves 0 to 5 and 5 to 9, the value
        // returns to 0, not 5.
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            item.fired = false;
            if (item.tween != null && !item.tween.killed) item.tween.ResetNested();
        }
    }
}
