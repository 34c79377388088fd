using System.Collections.Concurrent;
using System.Diagnostics;

namespace Harbor.Kcp.Tests;

public class ConcurrencyTests
{
    /// <summary>One side of the link: a session driven by a sending thread and a receiving thread.</summary>
    private sealed class Side(string name, List<byte[]> outgoing, int seed)
    {
        private readonly Random _loss = new(seed);

        public readonly ConcurrentQueue<byte[]> Inbox = new();
        public readonly List<byte[]> Received = [];
        public readonly List<byte[]> Outgoing = outgoing;
        public KcpSession Session = null!;
        public Side Peer = null!;
        public volatile int ReceivedCount;

        public void Connect(Side peer)
        {
            Peer = peer;
            // The output runs on this side's sending thread only, so the loss generator is not shared.
            Session = new KcpSession(7, d =>
            {
                if (_loss.NextDouble() >= 0.05) peer.Inbox.Enqueue(d.ToArray());
            });
            Session.SetNoDelay(true, 10, 2, true);
            Session.SetWindowSize(512, 512);
            Session.SetMtu(470);
        }

        public Thread SendThread(Stopwatch clock, Func<bool> stop, ConcurrentQueue<Exception> failures) => Start(name + " send", failures, () =>
        {
            var next = 0;
            while (!stop())
            {
                if (next < Outgoing.Count) Session.Send(Outgoing[next++]);
                Session.Update((uint)clock.ElapsedMilliseconds);
                Thread.Sleep(1);
            }
        });

        public Thread ReceiveThread(Func<bool> stop, ConcurrentQueue<Exception> failures) => Start(name + " receive", failures, () =>
        {
            while (!stop())
            {
                var idle = true;
                while (Inbox.TryDequeue(out var datagram))
                {
                    idle = false;
                    Session.Input(datagram);
                    int size;
                    while ((size = Session.PeekSize()) > 0)
                    {
                        var message = new byte[size];
                        Assert.Equal(size, Session.Receive(message));
                        Received.Add(message);
                        ReceivedCount = Received.Count;
                    }
                }
                if (idle) Thread.Sleep(1);
            }
        });

        private static Thread Start(string name, ConcurrentQueue<Exception> failures, Action body)
        {
            var thread = new Thread(() =>
            {
                try
                {
                    body();
                }
                catch (Exception ex)
                {
                    failures.Enqueue(ex);
                }
            }) { Name = name, IsBackground = true };
            thread.Start();
            return thread;
        }
    }

    [Fact]
    public void Send_and_update_on_one_thread_with_input_and_receive_on_another_deliver_every_message_once_in_order()
    {
        var a = new Side("a", TestMessages.Batch(11, 3000, 1200), 1);
        var b = new Side("b", TestMessages.Batch(12, 3000, 1200), 2);
        a.Connect(b);
        b.Connect(a);
        var failures = new ConcurrentQueue<Exception>();
        var stopped = false;
        var clock = Stopwatch.StartNew();
        bool Stop() => Volatile.Read(ref stopped) || !failures.IsEmpty;
        var threads = new[]
        {
            a.SendThread(clock, Stop, failures), a.ReceiveThread(Stop, failures),
            b.SendThread(clock, Stop, failures), b.ReceiveThread(Stop, failures),
        };

        // A generous limit that only guards against a hang; the traffic itself lasts a few seconds.
        var deadline = Stopwatch.StartNew();
        while (!Stop() && (a.ReceivedCount < b.Outgoing.Count || b.ReceivedCount < a.Outgoing.Count) && deadline.Elapsed < TimeSpan.FromMinutes(2))
        {
            Thread.Sleep(10);
        }
        Volatile.Write(ref stopped, true);
        foreach (var thread in threads) thread.Join();

        Assert.Empty(failures);
        Assert.Equal(a.Outgoing, b.Received);
        Assert.Equal(b.Outgoing, a.Received);
        a.Session.Dispose();
        b.Session.Dispose();
    }
}
