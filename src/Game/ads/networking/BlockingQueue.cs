namespace Qelvo.Networking;

/// <summary>A first-in-first-out queue that any number of threads fill while others take from it.</summary>
public interface IBlockingQueue<T> where T : class
{
    void Enqueue(T? message);

    /// <summary>The oldest item, waiting while there is none; none once the shutdown event is signalled.</summary>
    T? Dequeue();

    /// <summary>As <see cref="Dequeue()"/>, but each wait lasts at most <paramref name="timeout"/> ms; none on a time-out.</summary>
    T? Dequeue(int timeout);

    /// <summary>The oldest item, or none at once when the queue is empty.</summary>
    T? DequeueNonBlocking();

    void Close();

    IBlockingQueue<T> GetForNewPeer();

    void SetShutdownWaitHandle(ManualResetEvent shutdownHandle);
}

/// <summary>
/// The queue that carries work from other threads (the ad network's callbacks) to the frame loop. The lock is held
/// only to append or remove one item, never while waiting or signalling; each added item signals an auto-reset event
/// that releases one waiting consumer. A consumer also stops waiting when the owner's shutdown event is signalled.
/// An item that is itself null counts as no item: the waiting forms drop it and go on, the non-blocking form
/// returns it (which reads as an empty queue). A waiting consumer that takes an item while others are left signals the
/// event again, so that items added in quick succession (whose signals can merge) never wait beside a waiting consumer.
/// </summary>
/// <remarks>
/// Once <see cref="Close"/> has run, every call throws <see cref="ObjectDisposedException"/> naming
/// "MessageQueue.waitHandle". A consumer that is already waiting when the queue closes returns none at once.
/// Closing does not signal the owner's shutdown event.
/// </remarks>
public sealed class BlockingQueue<T> : IBlockingQueue<T>, IDisposable where T : class
{
    /// <summary>The name the disposed-object error carries.</summary>
    public const string DisposedName = "MessageQueue.waitHandle";

    private const int ItemSignalled = 0;

    private readonly Queue<T?> _queue = new();

    // 0 open, 1 closed: read without the lock (volatile), written with an interlocked exchange.
    private int disposed;

    private readonly Lock _lock = new();

    private readonly AutoResetEvent _waitHandle = new(false);

    private ManualResetEvent _shutdownHandle = new(false);

    // Set by Close so that a consumer waiting at that moment wakes; never closed itself, so a consumer that reaches its
    // wait just after the close still finds it signalled.
    private readonly ManualResetEvent _closedHandle = new(false);

    // What a consumer waits on: the item event, the shutdown event, the close. Replaced whole (never changed in place)
    // when the owner gives its own shutdown event, so a consumer reads one consistent set.
    private volatile WaitHandle[] waitSet;

    public BlockingQueue()
    {
        waitSet = new WaitHandle[] { _waitHandle, _shutdownHandle, _closedHandle };
    }

    private bool IsDisposed => Volatile.Read(ref disposed) != 0;

    private void ThrowIfDisposed()
    {
        if (IsDisposed) throw new ObjectDisposedException(DisposedName);
    }

    public void Enqueue(T? message)
    {
        ThrowIfDisposed();
        lock (_lock) _queue.Enqueue(message);
        try
        {
            _waitHandle.Set();
        }
        catch (ObjectDisposedException)
        {
            // The queue closed between the check and the signal.
            throw new ObjectDisposedException(DisposedName);
        }
    }

    public T? DequeueNonBlocking()
    {
        ThrowIfDisposed();
        lock (_lock) return _queue.TryDequeue(out var item) ? item : null;
    }

    public T? Dequeue() => Dequeue(Timeout.Infinite);

    public T? Dequeue(int timeout)
    {
        while (true)
        {
            ThrowIfDisposed();
            bool taken, more;
            T? item;
            lock (_lock)
            {
                taken = _queue.TryDequeue(out item);
                more = _queue.Count > 0;
            }
            if (taken)
            {
                if (item == null) continue; // an empty item: dropped, the next one (or the wait) follows
                // Signals of items added in quick succession can merge into one; pass the wake-up on while items are
                // left, so that no other consumer waits beside a waiting item.
                if (more) PassOnWakeUp();
                return item;
            }
            int woken;
            try
            {
                woken = WaitHandle.WaitAny(waitSet, timeout);
            }
            catch (ObjectDisposedException) when (IsDisposed)
            {
                return null; // closed while this consumer was on its way into the wait
            }
            if (woken != ItemSignalled) return null; // the shutdown event, the close, or the time-out
        }
    }

    private void PassOnWakeUp()
    {
        try
        {
            _waitHandle.Set();
        }
        catch (ObjectDisposedException)
        {
            // Closed meanwhile: every consumer stops anyway.
        }
    }

    /// <summary>Ends the queue's use; there is no way to open it again. A second close does nothing.</summary>
    public void Close()
    {
        if (IsDisposed) return;
        try
        {
            _waitHandle.Reset();
        }
        catch (ObjectDisposedException)
        {
            // Another close got there first.
        }
        Interlocked.Exchange(ref disposed, 1);
        _closedHandle.Set();
        try
        {
            _waitHandle.Close();
        }
        catch (Exception)
        {
            // Whatever closing the item event raises changes nothing: the queue is closed.
        }
    }

    /// <summary>Every peer shares the one queue.</summary>
    public IBlockingQueue<T> GetForNewPeer() => this;

    /// <summary>The owner's event replaces the queue's own shutdown event for every later wait.</summary>
    public void SetShutdownWaitHandle(ManualResetEvent shutdownHandle)
    {
        ArgumentNullException.ThrowIfNull(shutdownHandle);
        _shutdownHandle = shutdownHandle;
        waitSet = new WaitHandle[] { _waitHandle, shutdownHandle, _closedHandle };
    }

    public void Dispose() => Close();
}
