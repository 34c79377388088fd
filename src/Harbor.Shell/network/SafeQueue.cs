namespace NetWork.UDP;

/// <summary>
/// A first-in-first-out queue guarded by its own lock, handing messages between a worker thread and the
/// main thread. Each operation is atomic on its own; testing <see cref="Count"/> before <see cref="Dequeue"/>
/// is safe only because every queue has a single consumer.
/// </summary>
public sealed class SafeQueue<T> : IDestroy
{
    // The FIFO is its own lock; it is dropped by DestroySelf.
    Queue<T>? list = new();

    public int Count
    {
        get
        {
            var fifo = list;
            if (fifo is null) return 0;
            lock (fifo) return fifo.Count;
        }
    }

    public void Enqueue(T t)
    {
        var fifo = list;
        if (fifo is null) return;
        lock (fifo) fifo.Enqueue(t);
    }

    /// <summary>Removes and returns the head; throws <see cref="InvalidOperationException"/> when empty.</summary>
    public T Dequeue()
    {
        var fifo = list ?? throw Destroyed();
        lock (fifo) return fifo.Dequeue();
    }

    /// <summary>Returns the head without removing it; throws <see cref="InvalidOperationException"/> when empty.</summary>
    public T Peek()
    {
        var fifo = list ?? throw Destroyed();
        lock (fifo) return fifo.Peek();
    }

    public void Clear()
    {
        var fifo = list;
        if (fifo is null) return;
        lock (fifo) fifo.Clear();
    }

    public void DestroySelf()
    {
        var fifo = Interlocked.Exchange(ref list, null);
        if (fifo is null) return;
        lock (fifo) fifo.Clear();
    }

    static InvalidOperationException Destroyed() => new("The queue has been destroyed.");
}
