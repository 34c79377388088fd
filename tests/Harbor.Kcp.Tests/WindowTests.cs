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
}
