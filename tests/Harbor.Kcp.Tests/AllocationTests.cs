namespace Harbor.Kcp.Tests;

public class AllocationTests
{
    [Fact]
    public void A_warm_session_pair_allocates_nothing_per_message()
    {
        KcpSession a = null!;
        KcpSession b = null!;
        a = new KcpSession(3, d => b.Input(d));
        b = new KcpSession(3, d => a.Input(d));
        foreach (var session in new[] { a, b })
        {
            session.SetNoDelay(true, 10, 2, true);
            session.SetWindowSize(512, 512);
            session.SetMtu(470);
        }
        var small = TestMessages.Make(1, 300);
        var large = TestMessages.Make(2, 3000);
        var buffer = new byte[4096];
        uint now = 0;
        var received = 0;
        void Exchange(int messages)
        {
            for (var i = 0; i < messages; i++)
            {
                a.Send(i % 4 == 0 ? large : small);
                b.Send(small);
                now += 10;
                a.Update(now);
                b.Update(now);
                while (b.Receive(buffer) > 0) received++;
                while (a.Receive(buffer) > 0) received++;
            }
        }

        Exchange(2000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Exchange(2000);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(received > 7000);
        a.Dispose();
        b.Dispose();
    }
}
