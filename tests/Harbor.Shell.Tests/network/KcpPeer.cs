using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Harbor.Kcp;

namespace Harbor.Shell.Tests.Network;

/// <summary>
/// A scripted realtime server on loopback: one KCP session with the client's settings, answering the first
/// address that writes to it. Tests send it gzip texts or raw messages and read what the client sent.
/// </summary>
internal sealed class KcpPeer : IDisposable
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    readonly Socket _socket;
    readonly KcpSession _session;
    readonly ConcurrentQueue<byte[][]> _outgoing = new();
    readonly BlockingCollection<byte[]> _received = new();
    readonly Thread _updater;
    readonly Thread _receiver;
    volatile bool _running = true;
    volatile SocketAddress? _client;

    public KcpPeer(uint conversation, IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        _socket = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(address, 0));
        _session = new KcpSession(conversation, Write);
        _session.SetNoDelay(true, 10, 2, noCongestionControl: true);
        _session.SetWindowSize(512, 512);
        _session.SetMtu(470);
        _updater = new Thread(UpdateLoop) { IsBackground = true, Name = "KcpPeer update" };
        _receiver = new Thread(ReceiveLoop) { IsBackground = true, Name = "KcpPeer receive" };
        _updater.Start();
        _receiver.Start();
    }

    public IPEndPoint EndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    public int Port => EndPoint.Port;

    /// <summary>Messages received so far (still compressed), in order.</summary>
    public int ReceivedCount => _received.Count;

    public static byte[] Gzip(string text)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return packed.ToArray();
    }

    public static string Gunzip(byte[] packed)
    {
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        return Encoding.UTF8.GetString(plain.ToArray());
    }

    /// <summary>Sends the messages as they are, all handed to the session before one flush, so that short
    /// ones share a datagram.</summary>
    public void SendRaw(params byte[][] messages) => _outgoing.Enqueue(messages);

    public void SendTexts(params string[] texts) => SendRaw([.. texts.Select(Gzip)]);

    /// <summary>The next message from the client, decompressed.</summary>
    public string NextText() => Gunzip(NextRaw());

    public byte[] NextRaw()
    {
        Assert.True(_received.TryTake(out var message, Patience), "The client sent nothing.");
        return message!;
    }

    /// <summary>Waits until the client has written at least once, so the peer knows where it is.</summary>
    public void WaitForClient()
    {
        var deadline = DateTime.UtcNow + Patience;
        while (_client is null)
        {
            Assert.True(DateTime.UtcNow < deadline, "The client never wrote.");
            Thread.Sleep(5);
        }
    }

    /// <summary>Stops the updater before the socket closes, so nothing writes to a closed socket; closing
    /// then wakes the receiver.</summary>
    public void Dispose()
    {
        _running = false;
        _updater.Join();
        _socket.Close();
        _receiver.Join();
        _session.Dispose();
    }

    // Only the updater writes (inside the session's update). A datagram the system refuses is lost, as on a
    // real link; the session resends it.
    void Write(ReadOnlySpan<byte> datagram)
    {
        if (_client is not { } client)
            return;
        try
        {
            _socket.SendTo(datagram, SocketFlags.None, client);
        }
        catch (SocketException)
        {
        }
    }

    void UpdateLoop()
    {
        while (_running)
        {
            if (_client is not null)
            {
                while (_outgoing.TryDequeue(out var batch))
                    foreach (var message in batch) _session.Send(message);
            }
            _session.Update((uint)Environment.TickCount64);
            Thread.Sleep(5);
        }
    }

    void ReceiveLoop()
    {
        var buffer = new byte[65536];
        var from = new SocketAddress(_socket.AddressFamily);
        while (_running)
        {
            int count;
            try
            {
                count = _socket.ReceiveFrom(buffer, SocketFlags.None, from);
            }
            catch (Exception failure) when (failure is SocketException or ObjectDisposedException)
            {
                if (!_running) return;
                continue;
            }
            if (_client is null)
            {
                var client = new SocketAddress(from.Family, from.Size);
                from.Buffer.Span[..from.Size].CopyTo(client.Buffer.Span);
                _client = client;
            }
            _session.Input(buffer.AsSpan(0, count));
            int size;
            while ((size = _session.PeekSize()) > 0)
            {
                var message = new byte[size];
                _session.Receive(message);
                _received.Add(message);
            }
        }
    }
}
