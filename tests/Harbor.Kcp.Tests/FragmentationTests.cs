namespace Harbor.Kcp.Tests;

public class FragmentationTests
{
    private const int Mtu = 100;
    private const int Mss = Mtu - 24;

    [Theory]
    [InlineData(1, 1)]
    [InlineData(Mss, 1)]
    [InlineData(Mss + 1, 2)]
    [InlineData(127 * Mss + 1, 128)]
    [InlineData(128 * Mss, 128)]
    public void A_message_of_up_to_128_segments_arrives_whole(int size, int segments)
    {
        using var pair = new SessionPair(configure: s => s.SetMtu(Mtu));
        var pushes = new HashSet<uint>();
        pair.AToB.Written = d =>
        {
            foreach (var segment in WireSegment.Parse(d).Where(s => s.Command == WireSegment.Push))
            {
                Assert.True(segment.Payload.Length <= Mss);
                pushes.Add(segment.SequenceNumber);
            }
        };
        var message = TestMessages.Make(size, size);

        Assert.Equal(0, pair.A.Send(message));
        var received = new List<byte[]>();
        Assert.True(pair.RunUntil(() =>
        {
            received.AddRange(SessionPair.ReceiveAll(pair.B));
            return received.Count > 0;
        }, 60000));

        Assert.Equal(message, Assert.Single(received));
        Assert.Equal(segments, pushes.Count);
    }

    [Theory]
    [InlineData(128 * Mss + 1, -2)]
    [InlineData(1000 * Mss, -2)]
    [InlineData(0, -3)]
    public void A_message_over_128_segments_or_empty_is_refused_and_nothing_is_queued(int size, int expected)
    {
        using var pair = new SessionPair(configure: s => s.SetMtu(Mtu));
        var written = 0;
        pair.AToB.Written = _ => written++;

        Assert.Equal(expected, pair.A.Send(new byte[size]));
        Assert.Equal(0, pair.A.WaitingToSend);
        pair.Step(1000);
        Assert.Equal(0, written);
    }

    [Fact]
    public void The_receiving_buffer_must_hold_the_whole_message()
    {
        using var pair = new SessionPair(configure: s => s.SetMtu(Mtu));
        var message = TestMessages.Make(5, 3 * Mss);
        pair.A.Send(message);
        Assert.True(pair.RunUntil(() => pair.B.PeekSize() > 0, 10000));

        Assert.Equal(message.Length, pair.B.PeekSize());
        Assert.Equal(-2, pair.B.Receive(new byte[message.Length - 1]));
        var buffer = new byte[message.Length + 10];
        Assert.Equal(message.Length, pair.B.Receive(buffer));
        Assert.Equal(message, buffer[..message.Length]);
        Assert.Equal(-1, pair.B.PeekSize());
        Assert.Equal(-1, pair.B.Receive(buffer));
    }
}
