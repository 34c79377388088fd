using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Harbor.Engine.Diagnostics;
using Harbor.Kcp;
using NetWork.UDP;
using UdpClient = NetWork.UDP.UdpClient;

namespace Harbor.Shell.Tests.Network;

/// <summary>The realtime client against a scripted KCP server on loopback.</summary>
public sealed class UdpClientTests : IDisposable
{
    const uint Conversation = 0x1234;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    readonly KcpPeer _peer = new(Conversation);
    readonly UdpClient _client = new();
    readonly BlockingCollection<string> _received = new();
    readonly ConcurrentQueue<(int Code, string Text)> _errors = new();
    readonly ConcurrentQueue<string> _log = new();

    public UdpClientTests()
    {
        EngineLog.MessageLogged += OnLog;
        _client.RegisterPackageRecv(package => _received.Add(Encoding.UTF8.GetString(package)));
        _client.RegisterErrorConnect((code, text) => _errors.Enqueue((code, text)));
        _client.DoInit("127.0.0.1", _peer.Port, Conversation);
    }

    public void Dispose()
    {
        _client.Closed();
        _peer.Dispose();
        EngineLog.MessageLogged -= OnLog;
    }

    [Fact]
    public void Messages_cross_as_one_gzip_member_each_way()
    {
        _client.SendMessage(Encoding.UTF8.GetBytes("hello 你好"));
        byte[] packed = _peer.NextRaw();
        Assert.Equal([0x1F, 0x8B], packed[..2]);
        Assert.Equal("hello 你好", KcpPeer.Gunzip(packed));

        _peer.SendTexts("back");
        Assert.Equal("back", NextReceived());
        Assert.Empty(_errors);
    }

    [Fact]
    public void Messages_completed_by_one_datagram_all_arrive_in_order()
    {
        Handshake();
        _peer.SendTexts("one", "two", "three");
        Assert.Equal(["one", "two", "three"], [NextReceived(), NextReceived(), NextReceived()]);
    }

    [Fact]
    public void Heartbeats_start_at_the_first_check_keep_their_first_payload_and_end_with_the_connection()
    {
        _client.SetTimeHeart(200);
        _client.DoRegisterHeart(1, Encoding.UTF8.GetBytes("beat one"));
        _client.DoRegisterHeart(1, Encoding.UTF8.GetBytes("replaced?"));
        _client.DoRegisterHeart(2, Encoding.UTF8.GetBytes("beat two"));
        _client.UnRegisterHeart(7);

        var beats = Enumerable.Range(0, 6).Select(_ => _peer.NextText()).ToList();
        Assert.Equal(3, beats.Count(b => b == "beat one"));
        Assert.Equal(3, beats.Count(b => b == "beat two"));

        _client.UnRegisterHeart(2);
        _client.SendMessage(Encoding.UTF8.GetBytes("marker"));
        while (_peer.NextText() != "marker") { }
        Assert.Equal(["beat one", "beat one"], [_peer.NextText(), _peer.NextText()]);

        _client.Closed();
        _client.DoRegisterHeart(3, Encoding.UTF8.GetBytes("late"));
        Assert.Empty(_client.heartDic);
    }

    [Fact]
    public void Datagrams_from_another_source_have_no_effect()
    {
        Handshake();
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var clientAddress = new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)_client.mScoket!.LocalEndPoint!).Port);
        using var forged = new KcpSession(Conversation, datagram => stranger.SendTo(datagram.ToArray(), clientAddress));
        forged.Send(KcpPeer.Gzip("forged"));
        forged.Update(0);
        forged.Update(100);

        _peer.SendTexts("genuine");
        Assert.Equal("genuine", NextReceived());
        Assert.False(_received.TryTake(out _, TimeSpan.FromMilliseconds(300)));
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_stranger_flooding_junk_does_not_stall_the_link()
    {
        using var peer = new KcpPeer(Conversation);
        using var proxy = new UdpFaultProxy(peer.EndPoint, seed: 3) { Loss = 0.05, JitterMs = 10 };
        var client = new UdpClient();
        var received = new BlockingCollection<string>();
        client.RegisterPackageRecv(package => received.Add(Encoding.UTF8.GetString(package)));
        client.RegisterErrorConnect((code, text) => _errors.Enqueue((code, text)));
        client.DoInit("127.0.0.1", proxy.EndPoint.Port, Conversation);
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)client.mScoket!.LocalEndPoint!).Port);
        bool flooding = true;
        // About 4,000 junk datagrams a second, from before the first message to the end.
        var flood = new Thread(() =>
        {
            var junk = new byte[120];
            new Random(9).NextBytes(junk);
            while (Volatile.Read(ref flooding))
            {
                for (int i = 0; i < 20; i++) stranger.SendTo(junk, target);
                Thread.Sleep(5);
            }
        }) { IsBackground = true, Name = "junk flood" };
        flood.Start();
        try
        {
            client.SendMessage(Encoding.UTF8.GetBytes("hello"));
            Assert.Equal("hello", peer.NextText());
            var sent = Enumerable.Range(0, 40).Select(i => $"line {i}").ToArray();
            foreach (string line in sent)
                peer.SendTexts(line);
            var arrived = new List<string>();
            var deadline = DateTime.UtcNow + Patience;
            while (arrived.Count < sent.Length && received.TryTake(out var text, TimeSpan.FromTicks(Math.Max(0, (deadline - DateTime.UtcNow).Ticks))))
                arrived.Add(text);
            Assert.Equal(sent, arrived);
            Assert.Empty(_errors);
        }
        finally
        {
            Volatile.Write(ref flooding, false);
            flood.Join();
            client.Closed();
        }
    }

    [Fact]
    public void A_message_that_is_not_gzip_is_reported_once_and_later_messages_arrive()
    {
        Handshake();
        _peer.SendRaw(Encoding.UTF8.GetBytes("plain text, no gzip"));
        _peer.SendTexts("after");
        Assert.Equal("after", NextReceived());
        var error = Assert.Single(_errors);
        Assert.Equal(NetStatus.CSystemException, error.Code);
        Assert.Contains("InvalidData", error.Text);
    }

    [Theory]
    [InlineData(UdpClient.MaxQuietPackedLength, false, true)]
    [InlineData(UdpClient.MaxQuietPackedLength + 1, true, true)]
    // 128 segments of 446 bytes is the most one message can take.
    [InlineData(128 * 446 + 1, true, false)]
    public void Long_compressed_messages_are_logged_and_refused_past_the_session_limit(int packedLength, bool logged, bool arrives)
    {
        byte[] message = MessageCompressingTo(packedLength);
        _client.SendMessage(message);
        _client.SendMessage(Encoding.UTF8.GetBytes("next"));

        byte[] first = _peer.NextRaw();
        if (arrives)
        {
            Assert.Equal(packedLength, first.Length);
            Assert.Equal("next", _peer.NextText());
        }
        else
        {
            Assert.Equal("next", KcpPeer.Gunzip(first));
        }
        Assert.Equal(logged, _log.Contains("发送socket数据过大: " + packedLength));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Closing_discards_the_queue_ends_both_threads_and_reports_nothing()
    {
        Handshake();
        for (int i = 0; i < 200; i++) _client.SendMessage(Encoding.UTF8.GetBytes("queued " + i));
        Thread sender = _client.mSendThread!, receiver = _client.mRecvThread!;

        _client.Closed();

        Assert.True(sender.Join(Patience));
        Assert.True(receiver.Join(Patience));
        Assert.Equal(0, _client.sendQueue.Count);
        Assert.True(_peer.ReceivedCount < 200);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Text_that_is_no_address_fails_before_any_thread_starts()
    {
        var client = new UdpClient();
        Assert.Throws<ArgumentException>(() => client.DoInit("localhost", _peer.Port, Conversation));
        Assert.Null(client.mSendThread);
        Assert.Null(client.mRecvThread);
    }

    [Fact]
    public void An_ipv6_literal_opens_an_ipv6_connection()
    {
        using var peer = new KcpPeer(Conversation, IPAddress.IPv6Loopback);
        var client = new UdpClient();
        var received = new BlockingCollection<string>();
        client.RegisterPackageRecv(package => received.Add(Encoding.UTF8.GetString(package)));
        client.DoInit("::1", peer.Port, Conversation);
        try
        {
            Assert.Equal(AddressFamily.InterNetworkV6, client.mScoket!.AddressFamily);
            client.SendMessage(Encoding.UTF8.GetBytes("over six"));
            Assert.Equal("over six", peer.NextText());
            peer.SendTexts("and back");
            Assert.True(received.TryTake(out var text, Patience));
            Assert.Equal("and back", text);
        }
        finally
        {
            client.Closed();
        }
    }

    // The peer answers the first address that writes to it.
    void Handshake()
    {
        _client.SendMessage(Encoding.UTF8.GetBytes("hello"));
        Assert.Equal("hello", _peer.NextText());
    }

    string NextReceived()
    {
        Assert.True(_received.TryTake(out var text, Patience), "Nothing arrived.");
        return text!;
    }

    // Random bytes do not compress, so the gzip member grows byte for byte with the input.
    static byte[] MessageCompressingTo(int packedLength)
    {
        var random = new Random(packedLength);
        int length = packedLength;
        while (true)
        {
            var message = new byte[length];
            random.NextBytes(message);
            int packed = GzipCompressor.Compress(message).Length;
            if (packed == packedLength) return message;
            length += packedLength - packed;
        }
    }

    void OnLog(LogLevel level, string text) => _log.Enqueue(text);
}
