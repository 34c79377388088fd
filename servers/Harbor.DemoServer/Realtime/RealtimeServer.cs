using System.Buffers.Binary;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Harbor.DemoServer.Realtime;

/// <summary>
/// The demo's realtime endpoint: UDP carrying one KCP session per client address and conversation, every
/// message one gzip member holding a UTF-8 text.
/// <list type="bullet">
/// <item>"ping…" is a heartbeat: the client alone gets "pong…" back (the rest of the text unchanged).</item>
/// <item>"plain …" sends the rest back to the client alone without gzip, so a client's handling of a bad
/// message can be tried.</item>
/// <item>"/join ROOM NAME", "/leave" and every line of a room member go to the chat rooms
/// (<see cref="ChatRooms"/>), where two bot players answer.</item>
/// <item>Anything else is lobby chat: echoed to the client and relayed to every other client that is in no room.</item>
/// </list>
/// At most <see cref="RealtimeLimits.MaxClients"/> sessions are kept; a client that never delivered a whole
/// message is dropped after <see cref="RealtimeLimits.PendingTimeout"/> of silence, any other after
/// <see cref="RealtimeLimits.IdleTimeout"/>.
/// </summary>
public sealed class RealtimeServer : IHostedService, IDisposable
{
    const int HeaderSize = 24;
    const int UpdateIntervalMs = 10;
    const string PingPrefix = "ping";
    const string PongPrefix = "pong";
    const string PlainPrefix = "plain ";

    readonly Socket _socket;
    readonly ILogger _logger;
    readonly RealtimeLimits _limits;
    readonly Dictionary<(IPEndPoint Address, uint Conversation), RealtimeClient> _clients = [];
    readonly ChatRooms _rooms;
    readonly Thread _receiver;
    readonly Thread _updater;
    volatile bool _running;
    int _stopped;
    // Set while new clients are being refused, so the refusal is logged once per spell.
    bool _full;

    /// <param name="botDelay">How long the rooms' bot players take to answer; 0.7 s by default.</param>
    public RealtimeServer(IPEndPoint bind, ILogger<RealtimeServer> logger, RealtimeLimits? limits = null, TimeSpan? botDelay = null)
    {
        _logger = logger;
        _limits = limits ?? RealtimeLimits.Default;
        _rooms = new ChatRooms(botDelay ?? TimeSpan.FromSeconds(0.7));
        _socket = new Socket(bind.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(bind);
        _receiver = new Thread(ReceiveLoop) { Name = "Realtime receive", IsBackground = true };
        _updater = new Thread(UpdateLoop) { Name = "Realtime update", IsBackground = true };
    }

    public IPEndPoint LocalEndPoint => (IPEndPoint)_socket.LocalEndPoint!;

    public int ClientCount
    {
        get
        {
            lock (_clients) return _clients.Count;
        }
    }

    public void Start()
    {
        _running = true;
        _receiver.Start();
        _updater.Start();
        _logger.LogInformation("Realtime endpoint on udp://{Address}", LocalEndPoint);
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        Start();
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        Dispose();
        return Task.CompletedTask;
    }

    /// <summary>Stops both threads and waits for them; closing the socket ends a waiting receive.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1) return;
        bool started = _running;
        _running = false;
        _socket.Close();
        if (started)
        {
            _receiver.Join();
            _updater.Join();
        }
        lock (_clients)
        {
            foreach (var client in _clients.Values) client.Dispose();
            _clients.Clear();
        }
    }

    void ReceiveLoop()
    {
        var buffer = new byte[65536];
        var source = new SocketAddress(_socket.AddressFamily);
        var any = new IPEndPoint(_socket.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (_running)
        {
            int count;
            try
            {
                count = _socket.ReceiveFrom(buffer, SocketFlags.None, source);
            }
            catch (Exception failure) when (failure is SocketException or ObjectDisposedException)
            {
                if (!_running) return;
                continue;
            }
            if (count < HeaderSize) continue;
            var address = (IPEndPoint)any.Create(source);
            uint conversation = BinaryPrimitives.ReadUInt32LittleEndian(buffer);
            var client = ClientFor(address, conversation, buffer.AsSpan(0, count));
            if (client is null) continue;
            int size;
            while ((size = client.Session.PeekSize()) > 0)
            {
                var message = new byte[size];
                if (client.Session.Receive(message) >= 0) Handle(client, message);
            }
        }
    }

    // A datagram the session rejects does not make a client.
    RealtimeClient? ClientFor(IPEndPoint address, uint conversation, ReadOnlySpan<byte> datagram)
    {
        lock (_clients)
        {
            if (!_clients.TryGetValue((address, conversation), out var client))
            {
                if (_clients.Count >= _limits.MaxClients)
                {
                    if (!_full)
                        _logger.LogWarning("Realtime endpoint full ({Count} clients): new clients are ignored until one leaves", _clients.Count);
                    _full = true;
                    return null;
                }
                client = new RealtimeClient(_socket, address, conversation);
                if (client.Session.Input(datagram) < 0)
                {
                    client.Dispose();
                    return null;
                }
                _clients.Add((address, conversation), client);
                _logger.LogInformation("Client {Address} joined with conversation {Conversation}", address, conversation);
            }
            else if (client.Session.Input(datagram) < 0)
            {
                return null;
            }
            client.LastHeard = Environment.TickCount64;
            return client;
        }
    }

    void Handle(RealtimeClient client, byte[] packed)
    {
        string text;
        try
        {
            text = Gunzip(packed);
        }
        catch (InvalidDataException)
        {
            _logger.LogWarning("Client {Address} sent a message that is not gzip; it is ignored", client.Address);
            return;
        }
        client.Delivered = true;

        if (text.StartsWith(PingPrefix, StringComparison.Ordinal))
        {
            client.Queue(Gzip(PongPrefix + text[PingPrefix.Length..]));
        }
        else if (text.StartsWith(PlainPrefix, StringComparison.Ordinal))
        {
            client.Queue(Encoding.UTF8.GetBytes(text[PlainPrefix.Length..]));
        }
        else if (!_rooms.TryHandle(client, text, Environment.TickCount64))
        {
            byte[] chat = Gzip(text);
            lock (_clients)
            {
                foreach (var member in _clients.Values)
                    if (member.Room is null) member.Queue(chat);
            }
        }
    }

    void UpdateLoop()
    {
        while (_running)
        {
            long now = Environment.TickCount64;
            lock (_clients)
            {
                List<(IPEndPoint, uint)>? idle = null;
                foreach (var (key, client) in _clients)
                {
                    client.Update((uint)now);
                    var timeout = client.Delivered ? _limits.IdleTimeout : _limits.PendingTimeout;
                    if (now - client.LastHeard > timeout.TotalMilliseconds) (idle ??= []).Add(key);
                }
                foreach (var key in idle ?? [])
                {
                    _clients.Remove(key, out var gone);
                    _rooms.Leave(gone!);
                    gone!.Dispose();
                    _logger.LogInformation("Client {Address} left (silent for {Seconds} s)", key.Item1,
                        (gone.Delivered ? _limits.IdleTimeout : _limits.PendingTimeout).TotalSeconds);
                }
                if (_clients.Count < _limits.MaxClients) _full = false;
            }
            _rooms.Tick(now);
            Thread.Sleep(UpdateIntervalMs);
        }
    }

    internal static byte[] Gzip(string text)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            gzip.Write(Encoding.UTF8.GetBytes(text));
        return packed.ToArray();
    }

    static string Gunzip(byte[] packed)
    {
        using var gzip = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        using var plain = new MemoryStream();
        gzip.CopyTo(plain);
        return Encoding.UTF8.GetString(plain.ToArray());
    }
}
