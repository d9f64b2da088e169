/*
 * Pins down the contract of BlockingQueue: order, empty items, sharing between peers, closing, and
 * waking by an item, a time-out, a shutdown event or a close. The first class drives the queue
 * from one thread, where no call should have to wait for another thread. The second starts named
 * background threads through Start, uses UntilWaiting to be sure a consumer is blocked before the
 * test acts on it, and ends with Join, after which results written by the threads can be read.
 */
using Qelvo.Networking;

namespace Tarvik.Tests.Game.Ads;

public class BlockingQueueTests
{
    /// <summary>
    /// Items are told apart by reference through Assert.Same; these two are never run.
    /// </summary>
    private static readonly Action A = static () => { };
    private static readonly Action B = static () => { };

    [Fact]
    public void Items_come_out_oldest_first_and_an_empty_queue_answers_none_at_once()
    {
        using var q = new BlockingQueue<Action>();
        Assert.Null(q.DequeueNonBlocking());
        Assert.Null(q.Dequeue(0));
        q.Enqueue(A);
        q.Enqueue(B);
        Assert.Same(A, q.DequeueNonBlocking());
        Assert.Same(B, q.Dequeue(0));
        Assert.Null(q.DequeueNonBlocking());
    }

    [Fact]
    public void An_empty_item_reads_as_an_empty_queue_without_waiting_and_the_waiting_forms_pass_over_it()
    {
        using var q = new BlockingQueue<Action>();
        q.Enqueue(null);
        q.Enqueue(A);
        // The empty item is used up by this call although the answer is null, which is why the
        // next call reaches A. A null answer therefore does not prove that the queue is empty.
        Assert.Null(q.DequeueNonBlocking());
        Assert.Same(A, q.DequeueNonBlocking());

        q.Enqueue(null);
        q.Enqueue(null);
        q.Enqueue(B);
        // Dequeue without a limit drops both empty items and goes on to B; it does not hand a null
        // back to the caller.
        Assert.Same(B, q.Dequeue());

        q.Enqueue(null);
        // With a limit of 0 there is nothing behind the empty item to pass on to, so the answer is
        // null, as for an empty queue.
        Assert.Null(q.Dequeue(0));
        Assert.Null(q.DequeueNonBlocking());
    }

    [Fact]
    public void Every_peer_shares_the_one_queue()
    {
        using var q = new BlockingQueue<Action>();
        var peer = q.GetForNewPeer();
        Assert.Same(q, peer);
        peer.Enqueue(A);
        q.Enqueue(B);
        Assert.Same(A, q.DequeueNonBlocking());
        Assert.Same(B, peer.DequeueNonBlocking());
    }

    public static TheoryData<string> Calls => new() { "Enqueue", "DequeueNonBlocking", "Dequeue", "Dequeue(timeout)" };

    [Theory]
    [MemberData(nameof(Calls))]
    public void After_the_close_every_call_throws_the_named_error(string call)
    {
        var q = new BlockingQueue<Action>();
        // Left in the queue on purpose: after the close even an item already queued is refused
        // with the error.
        q.Enqueue(A);
        q.Close();
        q.Close(); // a second close does nothing
        q.Dispose();
        Action act = call switch
        {
            "Enqueue" => () => q.Enqueue(B),
            "DequeueNonBlocking" => () => q.DequeueNonBlocking(),
            "Dequeue" => () => q.Dequeue(),
            _ => () => q.Dequeue(0),
        };
        // The name is checked as well, so an ObjectDisposedException naming some other object does
        // not pass.
        var e = Assert.Throws<ObjectDisposedException>(act);
        Assert.Equal("MessageQueue.waitHandle", e.ObjectName);
    }

    [Fact]
    public void A_shutdown_event_already_signalled_stops_the_wait_but_not_the_taking_of_a_queued_item()
    {
        using var q = new BlockingQueue<Action>();
        // A manual-reset event stays signalled, so it ends both of the empty waits below, not just
        // the first.
        using var shutdown = new ManualResetEvent(true);
        q.SetShutdownWaitHandle(shutdown);
        q.Enqueue(A);
        // The queue is looked at before the event counts, so A comes out despite the shutdown. The
        // next call finds no item and, having no time limit, can return only because of the event.
        Assert.Same(A, q.Dequeue());
        Assert.Null(q.Dequeue());
        Assert.Null(q.Dequeue(60_000));
    }
}

// These tests run real threads against each other (up to nine at once, busy-looping); they stay out of the parallel
// run so that they neither crowd the other tests' cores nor get starved by them. The joins' limits only turn a hang
// into a failure; nothing here measures time.
[Collection("Environment")]
public class BlockingQueueThreadTests
{
    private static readonly TimeSpan HangLimit = TimeSpan.FromMinutes(2);

    private static readonly Action A = static () => { };

    private static void Join(Thread t) => Assert.True(t.Join(HangLimit), $"thread {t.Name} hung");

    private static Thread Start(string name, ThreadStart body)
    {
        var t = new Thread(body) { Name = name, IsBackground = true };
        t.Start();
        return t;
    }

    // Spins (no sleeping) until the thread is blocked in a wait; a thread that ends instead is a failure.
    private static void UntilWaiting(Thread t)
    {
        // ThreadState is a set of flags, so the wait bit is masked out: a blocked background
        // thread reads Background + WaitSleepJoin, 4 + 32 = 36, and would not equal WaitSleepJoin
        // alone.
        while ((t.ThreadState & ThreadState.WaitSleepJoin) == 0)
        {
            Assert.True(t.IsAlive, $"thread {t.Name} ended before it waited");
            Thread.Yield();
        }
    }

    [Fact]
    public void Eight_producers_reach_a_draining_consumer_with_every_item_once_in_each_producers_order()
    {
        const int producers = 8;
        const int perProducer = 10_000;
        using var q = new BlockingQueue<Action>();
        var seen = new List<(int producer, int seq)>(producers * perProducer);
        int finished = 0;
        Exception? failure = null;
        var threads = new Thread[producers];
        for (int p = 0; p < producers; p++)
        {
            // The loop variable of a for is shared by the lambdas that capture it; the copy gives
            // each thread its own number.
            int producer = p;
            threads[p] = Start("producer " + p, () =>
            {
                try
                {
                    for (int i = 0; i < perProducer; i++)
                    {
                        int seq = i;
                        // The item runs on the consumer's thread, not here, so only one thread
                        // touches the list and it needs no lock. The copy in seq keeps the number
                        // from the time of queueing, since i has moved on by the time the item
                        // runs.
                        q.Enqueue(() => seen.Add((producer, seq)));
                    }
                }
                catch (Exception e)
                {
                    failure = e;
                }
                // Outside the try, so a producer that failed is counted too; otherwise the drain
                // loop below would never end.
                Interlocked.Increment(ref finished);
            });
        }
        // The frame loop's drain: take until empty, then go on with the next frame.
        while (true)
        {
            // Must be read before the drain. If all producers are done here, all their items are
            // already queued and the drain that follows takes the last of them. Read after the
            // drain, it could miss items queued between the last empty answer and the read.
            bool allDone = Volatile.Read(ref finished) == producers;
            Action? item;
            while ((item = q.DequeueNonBlocking()) != null) item();
            if (allDone) break;
            Thread.Yield();
        }
        foreach (var t in threads) Join(t);
        Assert.Null(failure);

        // 8 × 10,000 = 80,000 items; the loop below then checks which ones they are.
        Assert.Equal(producers * perProducer, seen.Count);
        var next = new int[producers];
        foreach (var (producer, seq) in seen)
        {
            // next holds the number due from each producer, so a loss, a repeat or a swap fails:
            // after 0 and 1, a 3 fails against the 2 that is due. Producers may interleave freely.
            Assert.Equal(next[producer], seq);
            next[producer]++;
        }
        Assert.All(next, n => Assert.Equal(perProducer, n));
    }

    [Fact]
    public void A_wait_ends_with_none_on_its_time_out_and_with_the_item_that_arrives_during_it()
    {
        using var q = new BlockingQueue<Action>();
        Assert.Null(q.Dequeue(1));

        Action? got = null;
        // int.MaxValue milliseconds is about 24.8 days, far beyond the join's limit, so the
        // consumer ends in time only if the item wakes it.
        var consumer = Start("consumer", () => got = q.Dequeue(int.MaxValue));
        UntilWaiting(consumer);
        q.Enqueue(A);
        Join(consumer);
        Assert.Same(A, got);
    }

    [Fact]
    public void One_item_releases_exactly_one_of_two_waiting_consumers()
    {
        using var q = new BlockingQueue<Action>();
        using var shutdown = new ManualResetEvent(false);
        q.SetShutdownWaitHandle(shutdown);
        var got = new Action?[2];
        var consumers = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            int slot = i;
            consumers[i] = Start("consumer " + i, () => got[slot] = q.Dequeue());
        }
        // Both must be blocked before the item is added; otherwise one could take it without
        // waiting and the wake-up would go untested.
        foreach (var c in consumers) UntilWaiting(c);

        q.Enqueue(A);
        // Whichever took it ends; the other waits on until the owner shuts down.
        while (consumers[0].IsAlive && consumers[1].IsAlive) Thread.Yield();
        var stillWaiting = consumers[0].IsAlive ? consumers[0] : consumers[1];
        // One item must not end both waits. The event set next is what lets the other consumer
        // return, with null.
        Assert.True(stillWaiting.IsAlive);
        shutdown.Set();
        foreach (var c in consumers) Join(c);

        Assert.Single(got, g => g == A);
        Assert.Single(got, g => g == null);
    }

    [Fact]
    public void Two_items_added_at_once_reach_both_waiting_consumers()
    {
        using var q = new BlockingQueue<Action>();
        Action b = static () => { };
        var got = new Action?[2];
        var consumers = new Thread[2];
        for (int i = 0; i < 2; i++)
        {
            int slot = i;
            consumers[i] = Start("consumer " + i, () => got[slot] = q.Dequeue());
        }
        foreach (var c in consumers) UntilWaiting(c);
        q.Enqueue(A);
        q.Enqueue(b);
        foreach (var c in consumers) Join(c);
        // Either consumer may be woken first, so both pairings are right; one item delivered twice
        // or lost is not.
        Assert.True((got[0] == A && got[1] == b) || (got[0] == b && got[1] == A), "each consumer takes one of the two");
    }

    [Theory]
    [InlineData("the shutdown event")]
    [InlineData("the close")]
    public void A_waiting_consumer_returns_none_when_woken_without_an_item(string by)
    {
        var q = new BlockingQueue<Action>();
        using var owners = new ManualResetEvent(false);
        q.SetShutdownWaitHandle(owners);
        bool returned = false;
        // Starts as A so that the null checked below can only come from Dequeue.
        Action? got = A;
        Exception? failure = null;
        var consumer = Start("consumer", () =>
        {
            try
            {
                got = q.Dequeue();
                returned = true;
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        UntilWaiting(consumer);
        // A close during a wait ends that wait with null, whereas a call made after the close
        // throws, as the last line shows.
        if (by == "the close") q.Close();
        else owners.Set();
        Join(consumer);
        Assert.Null(failure);
        Assert.True(returned);
        Assert.Null(got);
        // Closes the queue in the shutdown case; in the close case it is a second close, which
        // does nothing.
        q.Close();
        Assert.Throws<ObjectDisposedException>(() => q.Dequeue());
    }
}
