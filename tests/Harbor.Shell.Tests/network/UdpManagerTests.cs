using System.Text;
using Harbor.Shell.Tests.Launch;
using Managers;
using NetWork.UDP;

namespace Harbor.Shell.Tests.Network;

/// <summary>The manager's frame pump over a real connection to a scripted server. Silence is made by moving
/// the time data last arrived back, as the pump reads the wall clock.</summary>
public sealed class UdpManagerTests : IDisposable
{
    const uint Conversation = 77;

    readonly ShellContext _shell = new();
    readonly KcpPeer _peer = new(Conversation);
    readonly UdpManager _manager;
    readonly List<string> _calls = [];

    public UdpManagerTests()
    {
        _manager = GameCenter.mIns.m_UdpMgr;
    }

    public void Dispose()
    {
        _manager.DestorySocket();
        _peer.Dispose();
        _shell.Dispose();
    }

    [Fact]
    public void A_silent_connection_turns_slow_in_every_frame_then_lost_once_and_then_says_nothing()
    {
        Open();
        SilentFor(3900);
        Assert.Empty(_calls);

        SilentFor(4000);
        Frame();
        Assert.Equal(2, _calls.Count);
        Assert.All(_calls, call => Assert.StartsWith("timeout 2 ", call));
        Assert.True(SilenceOf(_calls[0]) >= 4000);

        SilentFor(15000);
        Frame(3);
        Assert.Equal("timeout 3", _calls[2][..9]);
        Assert.True(SilenceOf(_calls[2]) >= 15000);
        Assert.Equal(3, _calls.Count);
    }

    [Fact]
    public void Data_arriving_while_slow_is_delivered_in_that_frame_and_the_next_frame_is_normal()
    {
        Connect();
        SilentFor(5000);
        _calls.Clear();
        _peer.SendTexts("late news");
        WaitForQueued(1);

        Frame();
        Assert.Equal(2, _calls.Count);
        Assert.StartsWith("timeout 2 ", _calls[0]);
        Assert.Equal("receive late news", _calls[1]);

        Frame(2);
        Assert.Equal(3, _calls.Count);
        Assert.StartsWith("timeout 1 ", _calls[2]);
        Assert.True(SilenceOf(_calls[2]) < 4000);
    }

    [Fact]
    public void A_lost_time_below_the_slow_time_goes_from_normal_straight_to_lost()
    {
        Open();
        _manager.SetTimeoutDisconnect(1000);
        SilentFor(1000);
        Assert.StartsWith("timeout 3 ", Assert.Single(_calls));
    }

    [Fact]
    public void Only_the_latest_failure_of_a_frame_is_reported()
    {
        Open();
        _manager.mPlatins!.ConnectErrorBroadcast(NetStatus.CSystemException, "first");
        _manager.mPlatins.ConnectErrorBroadcast(NetStatus.CSystemException, "second");
        Frame();
        Assert.Equal("error 1208 second", Assert.Single(_calls));
        Frame();
        Assert.Single(_calls);
    }

    [Fact]
    public void Closing_drops_what_was_queued_or_pending_and_runs_no_callback()
    {
        Connect();
        var connection = _manager.mPlatins!;
        var lateError = connection.mObservers!.mErrorProcess!;
        var lateMessage = connection.mObservers.mRecvProcess!;
        _peer.SendTexts("one", "two");
        WaitForQueued(2);
        connection.ConnectErrorBroadcast(NetStatus.CSystemException, "pending");

        _manager.DestorySocket();
        Frame(2);
        Assert.Null(_manager.mPlatins);

        // What the old connection's threads were still delivering while it closed does not reach the next one.
        Open();
        lateError(NetStatus.CSystemException, "stale");
        lateMessage(Encoding.UTF8.GetBytes("stale"));
        Frame(2);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Text_that_is_not_utf8_arrives_with_replacement_characters()
    {
        Connect();
        _peer.SendRaw(Gzip([0xFF, (byte)'o', (byte)'k', 0xC3]));
        WaitForQueued(1);
        Frame();
        Assert.Equal("receive \uFFFDok\uFFFD", Assert.Single(_calls));
    }

    [Fact]
    public void A_second_start_changes_nothing_and_its_callbacks_are_never_called()
    {
        Connect();
        var first = _manager.mPlatins;
        var ignored = new List<string>();
        _manager.InitSocket("127.0.0.1", _peer.Port + 1, 5, (s, t) => ignored.Add("t"), (c, m) => ignored.Add("e"), m => ignored.Add(m));
        Assert.Same(first, _manager.mPlatins);

        _peer.SendTexts("to the first");
        WaitForQueued(1);
        Frame();
        Assert.Equal("receive to the first", Assert.Single(_calls));
        Assert.Empty(ignored);
    }

    [Fact]
    public void The_heartbeat_interval_applies_to_the_open_connection_only()
    {
        _manager.SetTimeHeartInterval(100);
        Open();
        Assert.Equal(2000, _manager.mPlatins!.mClient!.heartinterval);
        _manager.SetTimeHeartInterval(300);
        Assert.Equal(300, _manager.mPlatins.mClient.heartinterval);
    }

    [Fact]
    public void An_unresolvable_host_fails_the_call_and_leaves_no_connection()
    {
        var failure = Assert.Throws<ArgumentException>(() => Open("no-such-host.invalid"));
        Assert.Contains("no-such-host.invalid", failure.Message);
        Assert.Null(_manager.mPlatins);
    }

    [Fact]
    public void Every_launch_begins_without_a_connection()
    {
        Open();
        var launch = _manager.LaunchOne();
        Assert.False(launch.MoveNext());
        Assert.Null(_manager.mPlatins);
    }

    // The scripted server answers the first address that writes to it.
    void Connect()
    {
        Open();
        _manager.SendBytes(Encoding.UTF8.GetBytes("hello"));
        Assert.Equal("hello", _peer.NextText());
    }

    void Open(string host = "127.0.0.1") => _manager.InitSocket(host, _peer.Port, Conversation,
        (state, silence) => _calls.Add($"timeout {state} {silence}"),
        (code, text) => _calls.Add($"error {code} {text}"),
        text => _calls.Add($"receive {text}"));

    void SilentFor(int milliseconds)
    {
        _manager.lastRecvTime = nettool.timestamp - milliseconds;
        Frame();
    }

    void Frame(int count = 1) => _shell.Host.Step(count, 16);

    void WaitForQueued(int count)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (_manager.recvQueue.Count < count)
        {
            Assert.True(DateTime.UtcNow < deadline, "Nothing was queued.");
            Thread.Sleep(5);
        }
    }

    static int SilenceOf(string call) => int.Parse(call.Split(' ')[2]);

    static byte[] Gzip(byte[] bytes)
    {
        using var packed = new MemoryStream();
        using (var gzip = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(bytes);
        return packed.ToArray();
    }
}
