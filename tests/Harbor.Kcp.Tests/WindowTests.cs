namespace Harbor.Kcp.Tests;

public class WindowTests
{
    [Theory]
    [InlineData(8, true, 8)]
    [InlineData(32, true, 32)]
    [InlineData(512, true, 128)] // the remote window is 128 until the other side tells its own
    [InlineData(32, false, 1)] // congestion control starts with one segment
    public void Without_acknowledgements_no_more_than_the_window_is_sent(int sendWindow, bool noCongestionControl, int expected)
    {
        using var pair = new SessionPair(configure: s =>
        {
            s.SetNoDelay(true, 10, 2, noCongestionControl);
            s.SetWindowSize(sendWindow, 128);
        });
        pair.BToA.Drop = _ => true;
        var sequenceNumbers = new HashSet<uint>();
        pair.AToB.Written = d =>
        {
            foreach (var segment in WireSegment.Parse(d).Where(s => s.Command == WireSegment.Push)) sequenceNumbers.Add(segment.SequenceNumber);
        };

        for (var i = 0; i < 1000; i++) pair.A.Send(TestMessages.Make(i, 100));
        pair.Step(3000);

        Assert.Equal(expected, sequenceNumbers.Count);
        Assert.Equal(1000, pair.A.WaitingToSend);
    }

    [Fact]
    public void A_receiver_that_stops_reading_closes_the_window_and_reopens_it_when_it_reads()
    {
        using var pair = new SessionPair(configure: s =>
        {
            SessionPair.Fast(s);
            s.SetWindowSize(512, 128);
        });
        var sequenceNumbers = new HashSet<uint>();
        var probes = 0;
        pair.AToB.Written = d =>
        {
            foreach (var segment in WireSegment.Parse(d))
            {
                if (segment.Command == WireSegment.Push) sequenceNumbers.Add(segment.SequenceNumber);
                if (segment.Command == WireSegment.WindowProbe) probes++;
            }
        };
        var messages = TestMessages.Batch(3, 1000, 400);
        foreach (var message in messages) pair.A.Send(message);

        pair.Step(20000);
        Assert.Equal(128, sequenceNumbers.Count);
        Assert.True(probes > 0, "the sender asks for the window while it is closed");

        var received = new List<byte[]>();
        Assert.True(pair.RunUntil(() =>
        {
            received.AddRange(SessionPair.ReceiveAll(pair.B));
            return received.Count == messages.Count;
        }, 60000));
        Assert.Equal(messages, received);
    }

    [Fact]
    public void The_congestion_window_opens_once_per_input_however_many_segments_it_acknowledges()
    {
        var pushes = new List<WireSegment>();
        using var session = new KcpSession(SessionPair.ConversationId, d => pushes.AddRange(WireSegment.Parse(d.ToArray()).Where(s => s.Command == WireSegment.Push)));
        session.SetNoDelay(false, 10, 0, false);
        session.SetWindowSize(128, 128);
        for (var i = 0; i < 20; i++) session.Send(TestMessages.Make(i, 10));
        uint now = 1000;
        var seen = new HashSet<uint>();
        List<uint> NewSegments()
        {
            pushes.Clear();
            for (var rounds = 0; rounds < 3 && pushes.Count == 0; rounds++) session.Update(now += 10);
            return [.. pushes.Select(p => p.SequenceNumber).Where(seen.Add)];
        }
        byte[] Acks(params uint[] sns) => [.. sns.SelectMany(sn => new WireSegment(SessionPair.ConversationId, WireSegment.Ack, 0, 128, now, sn, sns.Max() + 1, []).ToBytes())];

        var rounds = new List<int> { NewSegments().Count };
        session.Input(Acks(0));
        rounds.Add(NewSegments().Count);
        // Both acknowledgements in one datagram: one step of congestion avoidance, not two.
        session.Input(Acks(1, 2));
        rounds.Add(NewSegments().Count);
        // The same two acknowledgements in two datagrams: two steps.
        session.Input(Acks(3));
        session.Input(Acks(4));
        rounds.Add(NewSegments().Count);

        // One segment at first, two after slow start (threshold 2), still two after the shared datagram, then
        // the window follows incr: mss + mss, + mss²/incr + mss/16 twice, rounded up to whole segments.
        Assert.Equal([1, 2, 2, 4], rounds);
    }

    [Fact]
    public void A_time_out_drops_the_window_to_one_segment_and_slow_start_climbs_one_per_input_to_half_the_old_window()
    {
        var pushes = new List<WireSegment>();
        using var session = new KcpSession(SessionPair.ConversationId, d => pushes.AddRange(WireSegment.Parse(d.ToArray()).Where(s => s.Command == WireSegment.Push)));
        session.SetNoDelay(false, 10, 0, false);
        session.SetWindowSize(128, 128);
        for (var i = 0; i < 300; i++) session.Send(TestMessages.Make(i, 10));
        uint now = 1000;
        // One flush per call; everything a round sends is acknowledged in one datagram, so each round is one input.
        List<WireSegment> Round()
        {
            pushes.Clear();
            session.Update(now += 10);
            return [.. pushes];
        }
        void AcknowledgeAll(List<WireSegment> sent) => session.Input([.. sent.SelectMany(p =>
            new WireSegment(SessionPair.ConversationId, WireSegment.Ack, 0, 128, p.Timestamp, p.SequenceNumber, sent.Max(q => q.SequenceNumber) + 1, []).ToBytes())]);

        var window = new List<WireSegment>();
        for (var rounds = 0; rounds < 200 && window.Count < 8; rounds++)
        {
            if (window.Count > 0) AcknowledgeAll(window);
            window = Round();
        }
        Assert.True(window.Count >= 8, "the window opens while every round is acknowledged");

        // Nothing acknowledged: the whole window times out together and is resent, nothing new goes with it.
        var resent = new List<WireSegment>();
        for (var rounds = 0; rounds < 100 && resent.Count == 0; rounds++) resent = Round();
        Assert.Equal(window.Select(p => p.SequenceNumber), resent.Select(p => p.SequenceNumber));
        Assert.Empty(Round());

        AcknowledgeAll(resent);
        var after = new List<int>();
        for (var rounds = 0; rounds < window.Count / 2; rounds++)
        {
            var sent = Round();
            after.Add(sent.Count);
            AcknowledgeAll(sent);
        }

        // Back to one segment, one more per input up to half the window in force at the time-out, and there the
        // growth slows to less than a segment per input.
        var half = window.Count / 2;
        Assert.Equal([.. Enumerable.Range(2, half - 1), half], after);
    }
}
