namespace Harbor.Kcp.Tests;

/// <summary>Two sessions of one conversation joined by a simulated link, driven one millisecond at a time.</summary>
internal sealed class SessionPair : IDisposable
{
    public const uint ConversationId = 0x11223344;

    public SessionPair(int seed = 1, Action<KcpSession>? configure = null)
    {
        var random = new Random(seed);
        AToB = new LinkDirection(random);
        BToA = new LinkDirection(random);
        A = new KcpSession(ConversationId, AToB.Write);
        B = new KcpSession(ConversationId, BToA.Write);
        configure?.Invoke(A);
        configure?.Invoke(B);
    }

    public KcpSession A { get; }
    public KcpSession B { get; }
    public LinkDirection AToB { get; }
    public LinkDirection BToA { get; }
    public uint Now { get; private set; } = 1000;

    /// <summary>Shell settings: no-delay, 10 ms, fast resend 2, no congestion window.</summary>
    public static void Fast(KcpSession session) => session.SetNoDelay(true, 10, 2, true);

    public void SetLink(double loss, int minDelayMs, int maxDelayMs, double duplication)
    {
        foreach (var direction in new[] { AToB, BToA })
        {
            direction.Loss = loss;
            direction.MinDelayMs = minDelayMs;
            direction.MaxDelayMs = maxDelayMs;
            direction.Duplication = duplication;
        }
    }

    public void Step(int milliseconds = 1)
    {
        for (var i = 0; i < milliseconds; i++)
        {
            Now++;
            AToB.Now = Now;
            BToA.Now = Now;
            A.Update(Now);
            B.Update(Now);
            AToB.DeliverDue(Now, d => B.Input(d));
            BToA.DeliverDue(Now, d => A.Input(d));
        }
    }

    /// <summary>Steps until the condition holds; false when it still does not after the given virtual time.</summary>
    public bool RunUntil(Func<bool> condition, int maxMilliseconds)
    {
        for (var elapsed = 0; elapsed < maxMilliseconds; elapsed++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public static List<byte[]> ReceiveAll(KcpSession session)
    {
        var messages = new List<byte[]>();
        int size;
        while ((size = session.PeekSize()) > 0)
        {
            var buffer = new byte[size];
            Assert.Equal(size, session.Receive(buffer));
            messages.Add(buffer);
        }
        return messages;
    }

    public void Dispose()
    {
        A.Dispose();
        B.Dispose();
    }
}
