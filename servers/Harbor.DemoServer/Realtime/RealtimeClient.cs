using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Harbor.Kcp;

namespace Harbor.DemoServer.Realtime;

/// <summary>
/// One client of the realtime endpoint: its address, conversation and KCP session. Messages for it are
/// queued from any thread and handed to the session on the update thread, which alone sends and updates.
/// </summary>
internal sealed class RealtimeClient : IDisposable
{
    readonly Socket _socket;
    readonly ConcurrentQueue<byte[]> _outgoing = new();

    public RealtimeClient(Socket socket, IPEndPoint address, uint conversation)
    {
        _socket = socket;
        Address = address;
        SocketAddress = address.Serialize();
        Session = new KcpSession(conversation, Write);
        // The shell's client settings: no delay, 10 ms, resend after 2 skips, no congestion window.
        Session.SetNoDelay(true, 10, 2, noCongestionControl: true);
        Session.SetWindowSize(512, 512);
        Session.SetMtu(470);
    }

    public IPEndPoint Address { get; }

    public SocketAddress SocketAddress { get; }

    public KcpSession Session { get; }

    /// <summary>When the client was last heard from (<see cref="Environment.TickCount64"/>).</summary>
    public long LastHeard { get; set; }

    volatile bool _delivered;

    /// <summary>True once a whole message from the client has been read (receive thread; the update thread reads it).</summary>
    public bool Delivered
    {
        get => _delivered;
        set => _delivered = value;
    }

    /// <summary>The chat room the client is in and its name there; set and read under the rooms' lock, read
    /// without it only to leave room members out of the lobby.</summary>
    public ChatRoom? Room { get; set; }

    public string? Player { get; set; }

    public void Queue(byte[] message) => _outgoing.Enqueue(message);

    /// <summary>Sends what is queued and advances the session; update thread only.</summary>
    public void Update(uint now)
    {
        while (_outgoing.TryDequeue(out var message)) Session.Send(message);
        Session.Update(now);
    }

    public void Dispose() => Session.Dispose();

    void Write(ReadOnlySpan<byte> datagram)
    {
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, SocketAddress);
        }
        catch (SocketException)
        {
            // A lost datagram is resent by the session.
        }
        catch (ObjectDisposedException)
        {
            // The endpoint is stopping.
        }
    }
}
