namespace Harbor.Kcp.Tests;

public class RetransmissionTests
{
    /// <summary>Times at which A wrote the push of the given sequence number.</summary>
    private static List<uint> WatchPushes(SessionPair pair, uint sequenceNumber)
    {
        var times = new List<uint>();
        pair.AToB.Written = d =>
        {
            if (WireSegment.Parse(d).Any(s => s.Command == WireSegment.Push && s.SequenceNumber == sequenceNumber)) times.Add(pair.Now);
        };
        return times;
    }

    private static void WarmUp(SessionPair pair, int messages)
    {
        for (var i = 0; i < messages; i++)
        {
            pair.A.Send(TestMessages.Make(i, 50));
            pair.Step(20);
        }
        Assert.Equal(messages, SessionPair.ReceiveAll(pair.B).Count);
        Assert.Equal(0, pair.A.WaitingToSend);
    }

    [Theory]
    // No-delay: at least 30 ms, then growing by half; otherwise at least 100 ms (plus an eighth at first), then doubling.
    [InlineData(true, 30, 45)]
    [InlineData(false, 112, 200)]
    public void A_lost_segment_is_resent_after_the_retransmission_timeout(bool noDelay, int firstGap, int secondGap)
    {
        using var pair = new SessionPair(configure: s => s.SetNoDelay(noDelay, 10, 0, true));
        WarmUp(pair, 20);
        var times = WatchPushes(pair, 20);
        pair.AToB.Drop = d => WireSegment.Parse(d).Any(s => s.Command == WireSegment.Push);

        pair.A.Send(TestMessages.Make(99, 50));
        pair.Step(1000);

        Assert.True(times.Count >= 3);
        Assert.InRange((int)(times[1] - times[0]), firstGap, firstGap + 10);
        Assert.InRange((int)(times[2] - times[1]), secondGap, secondGap + 10);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void Fast_resend_repeats_a_segment_that_later_acknowledgements_skipped(int fastResend, bool beforeTimeout)
    {
        using var pair = new SessionPair(configure: s => s.SetNoDelay(false, 10, fastResend, true));
        pair.SetLink(0, 5, 5, 0);
        WarmUp(pair, 20);
        var times = WatchPushes(pair, 20);
        var dropped = false;
        pair.AToB.Drop = d =>
        {
            if (dropped || !WireSegment.Parse(d).Any(s => s.SequenceNumber == 20 && s.Command == WireSegment.Push)) return false;
            return dropped = true;
        };

        for (var i = 0; i < 10; i++)
        {
            pair.A.Send(TestMessages.Make(100 + i, 50));
            pair.Step(10);
        }
        pair.Step(500);

        Assert.True(times.Count >= 2);
        Assert.Equal(beforeTimeout, times[1] - times[0] < 100);
        Assert.Equal(10, SessionPair.ReceiveAll(pair.B).Count);
    }

    [Fact]
    public void A_link_that_never_acknowledges_is_reported_dead_after_twenty_transmissions()
    {
        using var pair = new SessionPair(configure: SessionPair.Fast);
        var times = WatchPushes(pair, 0);
        pair.AToB.Drop = _ => true;

        pair.A.Send([1, 2, 3]);
        Assert.True(pair.RunUntil(() => times.Count == 19, 600000));
        Assert.False(pair.A.IsLinkDead);
        Assert.True(pair.RunUntil(() => times.Count == 20, 600000));
        Assert.True(pair.A.IsLinkDead);
    }
}
