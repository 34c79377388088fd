using NetWork.UDP;

namespace Harbor.Shell.Tests.Network;

public sealed class SafeQueueTests
{
    [Fact]
    public void Entries_leave_in_the_order_they_came()
    {
        var queue = new SafeQueue<byte[]>();
        byte[] first = [1], second = [2];
        queue.Enqueue(first);
        queue.Enqueue(second);

        Assert.Same(first, queue.Peek());
        Assert.Equal(2, queue.Count);
        Assert.Same(first, queue.Dequeue());
        Assert.Same(second, queue.Dequeue());
        Assert.Equal(0, queue.Count);
    }

    [Fact]
    public void Taking_from_an_empty_queue_fails_and_leaves_it_usable()
    {
        var queue = new SafeQueue<int>();

        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
        Assert.Throws<InvalidOperationException>(() => queue.Peek());

        queue.Enqueue(7);
        Assert.Equal(7, queue.Dequeue());
    }

    [Fact]
    public void Clear_and_destroy_drop_every_entry()
    {
        var queue = new SafeQueue<int>();
        queue.Enqueue(1);
        queue.Enqueue(2);
        queue.Clear();
        Assert.Equal(0, queue.Count);

        queue.Enqueue(3);
        queue.DestroySelf();
        queue.DestroySelf();
        queue.Enqueue(4);

        Assert.Equal(0, queue.Count);
        Assert.Throws<InvalidOperationException>(() => queue.Dequeue());
    }

    [Fact]
    public void Producers_on_other_threads_hand_every_entry_to_one_consumer_in_their_order()
    {
        const int producers = 4, perProducer = 5000;
        var queue = new SafeQueue<(int Producer, int Index)>();
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < perProducer; i++) queue.Enqueue((p, i));
        })).ToList();
        threads.ForEach(t => t.Start());

        var next = new int[producers];
        int taken = 0;
        // The consumer tests Count before taking, as the shell's consumers do.
        while (taken < producers * perProducer)
        {
            if (queue.Count == 0)
            {
                Thread.Yield();
                continue;
            }
            var (producer, index) = queue.Dequeue();
            Assert.Equal(next[producer]++, index);
            taken++;
        }
        threads.ForEach(t => t.Join());

        Assert.All(next, count => Assert.Equal(perProducer, count));
        Assert.Equal(0, queue.Count);
    }
}
