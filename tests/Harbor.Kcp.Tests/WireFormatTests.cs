namespace Harbor.Kcp.Tests;

public class WireFormatTests
{
    [Fact]
    public void A_push_and_its_acknowledgement_have_the_protocol_layout()
    {
        var written = new List<byte[]>();
        using var sender = new KcpSession(0x01020304, d => written.Add(d.ToArray()));
        sender.Update(1000);
        sender.Send("hello"u8);
        sender.Update(1100);

        byte[] push =
        [
            0x04, 0x03, 0x02, 0x01, // conversation
            81, 0, // push, last fragment
            128, 0, // window: 128 free
            0x4C, 0x04, 0, 0, // timestamp 1100
            0, 0, 0, 0, // sequence number
            0, 0, 0, 0, // unacknowledged
            5, 0, 0, 0, // length
            (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o',
        ];
        Assert.Equal(push, Assert.Single(written));

        written.Clear();
        using var receiver = new KcpSession(0x01020304, d => written.Add(d.ToArray()));
        receiver.Update(5000);
        Assert.Equal(0, receiver.Input(push));
        var buffer = new byte[16];
        Assert.Equal(5, receiver.Receive(buffer));
        Assert.Equal("hello"u8.ToArray(), buffer[..5]);
        receiver.Update(5100);

        byte[] ack =
        [
            0x04, 0x03, 0x02, 0x01,
            82, 0,
            128, 0,
            0x4C, 0x04, 0, 0, // the push's timestamp, echoed
            0, 0, 0, 0, // the acknowledged sequence number
            1, 0, 0, 0, // everything below 1 has arrived
            0, 0, 0, 0,
        ];
        Assert.Equal(ack, Assert.Single(written));
    }

    private static byte[] Push(uint conversation = SessionPair.ConversationId, byte command = WireSegment.Push, byte fragment = 0,
        uint sn = 0, int length = 3) =>
        new WireSegment(conversation, command, fragment, 128, 0, sn, 0, TestMessages.Make(length, length)).ToBytes();

    public static TheoryData<string, byte[], int> Datagrams => new()
    {
        { "well formed", Push(), 0 },
        { "empty", [], -2 },
        { "shorter than a header", Push()[..23], -2 },
        { "another conversation", Push(conversation: 7), -3 },
        { "unknown command below", Push(command: 80), -2 },
        { "unknown command above", Push(command: 85), -2 },
        { "payload cut short", Push()[..^1], -2 },
        { "fragment number past the limit", Push(fragment: 128), -2 },
        { "trailing bytes", [.. Push(), 1, 2, 3], -2 },
        { "second segment cut short", [.. Push(), .. Push(sn: 1)[..^1]], -2 },
        { "second segment of another conversation", [.. Push(), .. Push(conversation: 7, sn: 1)], -3 },
    };

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void A_datagram_is_applied_whole_or_not_at_all(string kind, byte[] datagram, int expected)
    {
        var written = 0;
        using var session = new KcpSession(SessionPair.ConversationId, _ => written++);
        session.Update(1000);

        Assert.True(expected == session.Input(datagram), kind);
        session.Update(2000);

        var accepted = expected == 0;
        Assert.Equal(accepted, session.PeekSize() == 3);
        Assert.Equal(accepted ? 1 : 0, written); // an acknowledgement only for an accepted push
    }
}
