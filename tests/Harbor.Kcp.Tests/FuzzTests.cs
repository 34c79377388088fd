using System.Buffers.Binary;

namespace Harbor.Kcp.Tests;

public class FuzzTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_and_damaged_datagrams_never_crash_hang_or_deliver_what_was_not_sent(int seed)
    {
        using var pair = new SessionPair(seed, SessionPair.Fast);
        pair.SetLink(0.1, 5, 40, 0.05);
        var random = new Random(seed);
        var recentToB = new List<byte[]>();
        var recentToA = new List<byte[]>();
        pair.AToB.Written = d => Remember(recentToB, d);
        pair.BToA.Written = d => Remember(recentToA, d);
        var messages = TestMessages.Batch(seed, 300, 1500);
        var received = new List<byte[]>();
        var sent = 0;
        var damaged = 0;

        var done = pair.RunUntil(() =>
        {
            if (sent < messages.Count && pair.Now % 10 == 0) pair.A.Send(messages[sent++]);
            for (var i = 0; i < 3; i++)
            {
                Inject(random, pair.B, recentToB, ref damaged);
                Inject(random, pair.A, recentToA, ref damaged);
            }
            received.AddRange(SessionPair.ReceiveAll(pair.B));
            return received.Count >= messages.Count;
        }, 10 * 60 * 1000);

        Assert.True(done, $"delivered {received.Count} of {messages.Count}");
        Assert.Equal(messages, received);
        Assert.True(damaged > 1000);
    }

    private static void Remember(List<byte[]> recent, byte[] datagram)
    {
        if (recent.Count == 64) recent.RemoveAt(0);
        recent.Add(datagram);
    }

    /// <summary>Feeds one damaged datagram; every kind except a cut at a segment boundary must be refused.</summary>
    private static void Inject(Random random, KcpSession target, List<byte[]> recent, ref int damaged)
    {
        var original = recent.Count > 0 ? recent[random.Next(recent.Count)] : new byte[24];
        byte[] datagram;
        var mayBeValid = false;
        switch (random.Next(4))
        {
            case 0:
                datagram = new byte[random.Next(0, 600)];
                random.NextBytes(datagram);
                break;
            case 1:
                datagram = original[..random.Next(0, original.Length)];
                mayBeValid = true;
                break;
            case 2:
                var junk = new byte[random.Next(1, 24)];
                random.NextBytes(junk);
                datagram = [.. original, .. junk];
                break;
            default:
                datagram = (byte[])original.Clone();
                // The first segment claims more payload than the datagram holds.
                BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(20), (uint)(datagram.Length - 24 + random.Next(1, 100000)));
                break;
        }
        var result = target.Input(datagram);
        if (!mayBeValid || !EndsOnSegmentBoundary(datagram)) Assert.True(result < 0, "a damaged datagram is refused");
        damaged++;
    }

    private static bool EndsOnSegmentBoundary(byte[] datagram)
    {
        long offset = 0;
        while (datagram.Length - offset >= 24) offset += 24 + (long)BinaryPrimitives.ReadUInt32LittleEndian(datagram.AsSpan((int)offset + 20));
        return datagram.Length > 0 && offset == datagram.Length;
    }
}
