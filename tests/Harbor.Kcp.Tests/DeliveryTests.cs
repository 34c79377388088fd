namespace Harbor.Kcp.Tests;

public class DeliveryTests
{
    public static TheoryData<double, bool> Links => new()
    {
        { 0.0, true },
        { 0.1, true },
        { 0.3, true },
        { 0.0, false },
        { 0.1, false },
        { 0.3, false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Every_message_arrives_once_and_in_order_both_ways(double loss, bool fastSettings)
    {
        const int mtu = 470;
        using var pair = new SessionPair(seed: 7, configure: session =>
        {
            if (fastSettings) SessionPair.Fast(session);
            session.SetMtu(mtu);
        });
        // Delays from 5 to 60 ms make datagrams overtake one another; 5 % arrive twice.
        pair.SetLink(loss, 5, 60, duplication: 0.05);
        var largest = 0;
        pair.AToB.Written = d => largest = Math.Max(largest, d.Length);
        pair.BToA.Written = d => largest = Math.Max(largest, d.Length);
        var toB = TestMessages.Batch(1, 200, 2000);
        var toA = TestMessages.Batch(2, 200, 2000);
        var atB = new List<byte[]>();
        var atA = new List<byte[]>();
        var sent = 0;

        var done = pair.RunUntil(() =>
        {
            if (sent < toB.Count && pair.Now % 5 == 0)
            {
                Assert.Equal(0, pair.A.Send(toB[sent]));
                Assert.Equal(0, pair.B.Send(toA[sent]));
                sent++;
            }
            atB.AddRange(SessionPair.ReceiveAll(pair.B));
            atA.AddRange(SessionPair.ReceiveAll(pair.A));
            return atB.Count >= toB.Count && atA.Count >= toA.Count;
        }, maxMilliseconds: 20 * 60 * 1000);

        Assert.True(done, $"delivered {atB.Count} and {atA.Count} of {toB.Count}");
        Assert.Equal(toB, atB);
        Assert.Equal(toA, atA);
        Assert.InRange(largest, 1, mtu);
        // The last acknowledgements may be lost too, and backed-off resends can be seconds apart.
        Assert.True(pair.RunUntil(() => pair.A.WaitingToSend == 0 && pair.B.WaitingToSend == 0, maxMilliseconds: 60_000));
        Assert.Empty(SessionPair.ReceiveAll(pair.B));
    }
}
