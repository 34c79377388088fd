using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Harbor.DemoServer.Realtime;
using Microsoft.Extensions.Logging.Abstractions;
using NetWork.UDP;

namespace Harbor.Integration.Tests.Realtime;

/// <summary>The demo server's realtime endpoint under a flood of forged first datagrams.</summary>
public sealed class RealtimeServerLimitTests : IDisposable
{
    const int MaxClients = 4;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    static readonly RealtimeLimits Limits = new(MaxClients, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(30));

    readonly RealtimeServer _server = new(new IPEndPoint(IPAddress.Loopback, 0), NullLogger<RealtimeServer>.Instance, Limits);
    readonly List<UdpTemplate> _clients = [];

    public RealtimeServerLimitTests() => _server.Start();

    public void Dispose()
    {
        foreach (var client in _clients) client.DestroySelf();
        _server.Dispose();
    }

    [Fact]
    public void Forged_sessions_never_pass_the_cap_and_expire_soon_while_a_talking_client_stays()
    {
        var first = Client(1);
        Assert.Equal("pong first", first.Ask("ping first"));
        Assert.Equal(1, _server.ClientCount);

        // Bare acknowledgements are well formed, so each one would make a session of its conversation.
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int most = 0;
        for (uint conversation = 1000; conversation < 1300; conversation++)
        {
            stranger.SendTo(Acknowledgement(conversation), _server.LocalEndPoint);
            most = Math.Max(most, _server.ClientCount);
        }
        WaitUntil(() => _server.ClientCount == MaxClients);
        Assert.InRange(most, 1, MaxClients);

        // The forged sessions never delivered a message: they go after the short timeout, the talker stays.
        WaitUntil(() => _server.ClientCount == 1);
        Assert.Equal("pong again", first.Ask("ping again"));
        var second = Client(2);
        Assert.Equal("pong second", second.Ask("ping second"));
        Assert.Equal(2, _server.ClientCount);
    }

    Talker Client(uint conversation)
    {
        var received = new BlockingCollection<string>();
        var template = new UdpTemplate("127.0.0.1", _server.LocalEndPoint.Port, conversation);
        template.AddRecvProcess(package => received.Add(Encoding.UTF8.GetString(package)));
        _clients.Add(template);
        return new Talker(template, received);
    }

    // A 24-byte segment header: conversation, command 82 (ack), fragment 0, window 128, then zeros.
    static byte[] Acknowledgement(uint conversation)
    {
        var segment = new byte[24];
        BinaryPrimitives.WriteUInt32LittleEndian(segment, conversation);
        segment[4] = 82;
        BinaryPrimitives.WriteUInt16LittleEndian(segment.AsSpan(6), 128);
        return segment;
    }

    static void WaitUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "Not done in time.");
            Thread.Sleep(10);
        }
    }

    sealed record Talker(UdpTemplate Template, BlockingCollection<string> Received)
    {
        public string Ask(string text)
        {
            Template.SendBytes(Encoding.UTF8.GetBytes(text));
            Assert.True(Received.TryTake(out var answer, Patience), "No answer to " + text);
            return answer!;
        }
    }
}
