using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Harbor.Shell.Tests.Network;

/// <summary>
/// A UDP relay on loopback between clients and one server that loses, delays (with jitter), reorders and
/// duplicates datagrams, or drops everything during a blackout. Every client address gets a socket of its
/// own towards the server, so the server sees the clients apart. Faults apply to both directions and may
/// be changed at any time; the random choices follow the seed.
/// </summary>
internal sealed class UdpFaultProxy : IDisposable
{
    // Extra hold of a datagram picked for reordering, so the ones after it overtake it.
    const int ReorderHoldMs = 30;

    readonly SocketAddress _server;
    readonly Socket _front;
    readonly Dictionary<SocketAddress, Socket> _upstreams = [];
    readonly List<Thread> _threads = [];
    readonly PriorityQueue<(Socket Via, SocketAddress To, byte[] Data), long> _due = new();
    readonly Random _random;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    readonly AutoResetEvent _wake = new(false);
    volatile bool _running = true;
    long _forwarded;
    long _dropped;

    public UdpFaultProxy(IPEndPoint server, int seed = 1)
    {
        _server = server.Serialize();
        _random = new Random(seed);
        _front = Bound();
        Run(() => Relay(_front, toServer: true, client: null), "proxy front");
        Run(SendDue, "proxy scheduler");
    }

    /// <summary>Where clients send to.</summary>
    public IPEndPoint EndPoint => (IPEndPoint)_front.LocalEndPoint!;

    /// <summary>Chance (0 to 1) that a datagram is lost.</summary>
    public double Loss { get; set; }

    public int DelayMs { get; set; }

    /// <summary>Each datagram waits between 0 and this many milliseconds more than <see cref="DelayMs"/>.</summary>
    public int JitterMs { get; set; }

    /// <summary>Chance that a datagram is held back behind the ones that follow it.</summary>
    public double Reorder { get; set; }

    /// <summary>Chance that a datagram arrives twice.</summary>
    public double Duplication { get; set; }

    /// <summary>While set, every datagram in either direction is dropped.</summary>
    public bool Blackout { get; set; }

    public long Forwarded => Interlocked.Read(ref _forwarded);

    public long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>
    /// Closes every socket, which ends the relays, and waits for all threads. An upstream is only made while
    /// running (checked under the same lock that closes them), and the joins happen outside every lock, so a
    /// relay still making an upstream cannot hold up the shutdown.
    /// </summary>
    public void Dispose()
    {
        lock (_upstreams)
        {
            _running = false;
            foreach (var upstream in _upstreams.Values) upstream.Close();
        }
        _wake.Set();
        _front.Close();
        Thread[] threads;
        lock (_threads) threads = [.. _threads];
        foreach (var thread in threads) thread.Join();
        _wake.Dispose();
    }

    static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    void Run(ThreadStart body, string name)
    {
        var thread = new Thread(body) { IsBackground = true, Name = name };
        lock (_threads) _threads.Add(thread);
        thread.Start();
    }

    // The front socket takes datagrams of every client for the server; an upstream socket takes the
    // server's answers for its one client.
    void Relay(Socket socket, bool toServer, SocketAddress? client)
    {
        var buffer = new byte[65536];
        var source = new SocketAddress(AddressFamily.InterNetwork);
        while (_running)
        {
            int count;
            try
            {
                count = socket.ReceiveFrom(buffer, SocketFlags.None, source);
            }
            catch (Exception failure) when (failure is SocketException or ObjectDisposedException)
            {
                if (!_running) return;
                continue;
            }
            var data = buffer.AsSpan(0, count).ToArray();
            if (toServer)
            {
                if (UpstreamFor(source) is { } upstream) Schedule(upstream, _server, data);
            }
            else if (source.Equals(_server))
            {
                Schedule(_front, client!, data);
            }
        }
    }

    // Null once the proxy is shutting down.
    Socket? UpstreamFor(SocketAddress client)
    {
        lock (_upstreams)
        {
            if (!_running) return null;
            if (_upstreams.TryGetValue(client, out var upstream)) return upstream;
            var key = new SocketAddress(client.Family, client.Size);
            client.Buffer.Span[..client.Size].CopyTo(key.Buffer.Span);
            upstream = Bound();
            _upstreams.Add(key, upstream);
            Run(() => Relay(upstream, toServer: false, client: key), "proxy upstream");
            return upstream;
        }
    }

    void Schedule(Socket via, SocketAddress to, byte[] data)
    {
        lock (_due)
        {
            if (Blackout || _random.NextDouble() < Loss)
            {
                Interlocked.Increment(ref _dropped);
                return;
            }
            long now = _clock.ElapsedMilliseconds;
            long delay = DelayMs + _random.Next(JitterMs + 1);
            if (_random.NextDouble() < Reorder) delay += ReorderHoldMs;
            _due.Enqueue((via, to, data), now + delay);
            if (_random.NextDouble() < Duplication)
                _due.Enqueue((via, to, data), now + DelayMs + _random.Next(JitterMs + 1));
        }
        _wake.Set();
    }

    void SendDue()
    {
        while (_running)
        {
            int wait = Timeout.Infinite;
            while (true)
            {
                (Socket Via, SocketAddress To, byte[] Data) next;
                lock (_due)
                {
                    if (!_due.TryPeek(out next, out long at)) break;
                    long left = at - _clock.ElapsedMilliseconds;
                    if (left > 0)
                    {
                        wait = (int)left;
                        break;
                    }
                    _due.Dequeue();
                }
                try
                {
                    next.Via.SendTo(next.Data, SocketFlags.None, next.To);
                    Interlocked.Increment(ref _forwarded);
                }
                catch (Exception failure) when (failure is SocketException or ObjectDisposedException)
                {
                    if (!_running) return;
                }
            }
            _wake.WaitOne(wait);
        }
    }
}
