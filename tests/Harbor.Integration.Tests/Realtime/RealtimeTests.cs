using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Harbor.DemoServer.Realtime;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Kcp;
using Harbor.Shell.Tests.Network;
using Managers;
using Microsoft.Extensions.Logging.Abstractions;
using NetWork.UDP;

namespace Harbor.Integration.Tests.Realtime;

/// <summary>
/// The shell's UDP manager and client against the demo server's realtime endpoint, through a fault proxy
/// on loopback. The manager runs on an engine of its own; frames are stepped while the network threads
/// work in real time.
/// </summary>
public sealed class RealtimeTests : IDisposable
{
    const uint Conversation = 1;
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    readonly RealtimeServer _server = new(new IPEndPoint(IPAddress.Loopback, 0), NullLogger<RealtimeServer>.Instance);
    readonly UdpFaultProxy _proxy;
    readonly HeadlessHost _host = new(320, 240);
    readonly UdpManager _manager;
    readonly ConcurrentQueue<string> _calls = new();
    readonly List<UdpTemplate> _others = [];

    public RealtimeTests()
    {
        _server.Start();
        _proxy = new UdpFaultProxy(_server.LocalEndPoint, seed: 5);
        _manager = new SceneObject(new GameEngine(_host), "udp").AddComponent<UdpManager>();
    }

    public void Dispose()
    {
        _manager.DestorySocket();
        foreach (var other in _others) other.DestroySelf();
        _proxy.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void Echo_and_chat_reach_every_client_once_and_in_order_over_a_bad_link()
    {
        _proxy.Loss = 0.1;
        _proxy.JitterMs = 20;
        _proxy.Reorder = 0.1;
        _proxy.Duplication = 0.05;
        Open();
        var friend = new BlockingCollection<string>();
        var other = Other(2, text => friend.Add(text));
        other.SendBytes(Bytes("ping friend"));
        Assert.True(friend.TryTake(out var pong, Patience));
        Assert.Equal("pong friend", pong);

        var sent = Enumerable.Range(0, 30).Select(i => $"line {i} 你好").ToList();
        foreach (string line in sent) _manager.SendBytes(Bytes(line));

        StepUntil(() => Received().Count == sent.Count);
        Assert.Equal(sent, Received());
        Assert.Equal(sent, Enumerable.Range(0, sent.Count).Select(_ => Take(friend)).ToList());
        Assert.DoesNotContain(_calls, call => call.StartsWith("error"));
    }

    [Fact]
    public void Heartbeats_leave_at_their_interval_and_their_answers_keep_the_connection_normal()
    {
        Open();
        _manager.SetTimeoutSlow(2500);
        _manager.SetTimeHeartInterval(1000);
        _manager.DoRegisterHeart(1, Bytes("ping beat"));

        // Beats leave at the checks (every 25 rounds of 20 ms) once a second has passed since the last.
        RunFor(TimeSpan.FromSeconds(4.5));
        Assert.InRange(Received().Count(text => text == "pong beat"), 3, 6);
        Assert.DoesNotContain(_calls, call => call.StartsWith("timeout"));
    }

    [Fact]
    public void A_silent_server_makes_the_connection_slow_in_every_frame_then_lost_for_good()
    {
        Open();
        // Beats leave about every half second here, so the answers keep the connection normal.
        _manager.SetTimeoutSlow(1000);
        _manager.SetTimeoutDisconnect(2500);
        _manager.SetTimeHeartInterval(100);
        _manager.DoRegisterHeart(1, Bytes("ping"));
        StepUntil(() => Received().Contains("pong"));
        _calls.Clear();

        _proxy.Blackout = true;
        StepUntil(() => _calls.Any(call => call.StartsWith("timeout 3 ")));
        // On a busy machine a late beat's answer can still report the connection normal again ("timeout 1")
        // after the blackout began; what matters is what follows it.
        var reports = _calls.Where(call => call.StartsWith("timeout")).Select(call => call.Split(' '))
            .SkipWhile(report => report[1] == "1").ToList();
        Assert.All(reports[..^1], report => Assert.Equal("2", report[1]));
        Assert.True(reports.Count > 2);
        var silences = reports.Select(report => int.Parse(report[2])).ToList();
        Assert.True(silences[0] >= 1000);
        Assert.Equal(silences.Order(), silences);
        Assert.True(silences[^1] >= 2500);

        // Answers arrive again, but a lost connection stays lost and delivers nothing.
        _proxy.Blackout = false;
        int callsWhenLost = _calls.Count;
        RunFor(TimeSpan.FromSeconds(1));
        Assert.Equal(callsWhenLost, _calls.Count);

        // The script's way back: close and open again.
        _manager.DestorySocket();
        _calls.Clear();
        Open();
        _manager.SendBytes(Bytes("back again"));
        StepUntil(() => Received().Contains("back again"));
        Assert.DoesNotContain(_calls, call => call.StartsWith("timeout"));
    }

    [Fact]
    public void Messages_that_are_not_gzip_are_reported_once_per_frame_and_later_messages_arrive()
    {
        Open();
        _manager.SendBytes(Bytes("plain not gzip 1"));
        _manager.SendBytes(Bytes("plain not gzip 2"));
        _manager.SendBytes(Bytes("after"));
        // Both failures are pending before the echo of the last message is queued.
        WaitUntil(() => _manager.recvQueue.Count == 1);

        Frame();
        var calls = _calls.ToList();
        Assert.Equal(2, calls.Count);
        Assert.Equal("receive after", calls[0]);
        Assert.StartsWith("error 1208 ", calls[1]);
        Assert.Contains("InvalidDataException", calls[1]);
    }

    [Fact]
    public void Closing_with_queued_messages_ends_the_threads_and_runs_no_callback()
    {
        Open();
        _manager.SendBytes(Bytes("first"));
        StepUntil(() => Received().Contains("first"));
        _calls.Clear();
        for (int i = 0; i < 100; i++) _manager.SendBytes(Bytes("queued " + i));
        var client = _manager.mPlatins!.mClient!;
        Thread sender = client.mSendThread!, receiver = client.mRecvThread!;

        _manager.DestorySocket();

        Assert.True(sender.Join(Patience));
        Assert.True(receiver.Join(Patience));
        RunFor(TimeSpan.FromMilliseconds(500));
        Assert.Empty(_calls);
    }

    [Fact]
    public void Datagrams_from_another_source_are_dropped()
    {
        Open();
        var client = _manager.mPlatins!.mClient!;
        var target = new IPEndPoint(IPAddress.Loopback, ((IPEndPoint)client.mScoket!.LocalEndPoint!).Port);

        // A first message of this conversation from a stranger: taken, it would also shadow the server's first.
        using var stranger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        stranger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        using var forged = new KcpSession(Conversation, datagram => stranger.SendTo(datagram.ToArray(), target));
        forged.SetNoDelay(true, 10, 2, true);
        forged.Send(Gzip("forged"));
        forged.Update(0);
        RunFor(TimeSpan.FromMilliseconds(300));

        _manager.SendBytes(Bytes("genuine"));
        StepUntil(() => Received().Contains("genuine"));
        RunFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(["genuine"], Received());
        Assert.DoesNotContain(_calls, call => call.StartsWith("error"));
    }

    void Open() => _manager.InitSocket("127.0.0.1", _proxy.EndPoint.Port, Conversation,
        (state, silence) => _calls.Enqueue($"timeout {state} {silence}"),
        (code, text) => _calls.Enqueue($"error {code} {text}"),
        text => _calls.Enqueue("receive " + text));

    UdpTemplate Other(uint conversation, Action<string> received)
    {
        var other = new UdpTemplate("127.0.0.1", _proxy.EndPoint.Port, conversation);
        other.AddRecvProcess(package => received(Encoding.UTF8.GetString(package)));
        _others.Add(other);
        return other;
    }

    List<string> Received() => [.. _calls.Where(call => call.StartsWith("receive ")).Select(call => call["receive ".Length..])];

    void Frame() => _host.Step(1, 16);

    void StepUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "Not done in time: " + string.Join(" | ", _calls));
            Frame();
            Thread.Sleep(5);
        }
    }

    void RunFor(TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            Frame();
            Thread.Sleep(5);
        }
    }

    static void WaitUntil(Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "Not done in time.");
            Thread.Sleep(5);
        }
    }

    static string Take(BlockingCollection<string> from)
    {
        Assert.True(from.TryTake(out var text, Patience), "Nothing arrived.");
        return text!;
    }

    static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    static byte[] Gzip(string text)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Bytes(text));
        return packed.ToArray();
    }
}
