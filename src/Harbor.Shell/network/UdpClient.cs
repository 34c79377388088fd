using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Harbor.Kcp;

namespace NetWork.UDP;

/// <summary>
/// One realtime connection: a datagram socket carrying one KCP session, a send thread (one queued message
/// per 20 ms round, a session update every round, a heartbeat check every 25th round) and a receive thread.
/// Every message is one gzip member in one KCP message. Failures on the threads are reported with code
/// 1208 and never close the connection; closing is final.
/// </summary>
public class UdpClient : IDestroy
{
    /// <summary>A compressed message longer than this is logged (and sent all the same).</summary>
    public const int MaxQuietPackedLength = 50000;

    const int Mtu = 470;
    const int Window = 512;
    const int UpdateIntervalMs = 10;
    const int FastResend = 2;
    const int StartPauseMs = 100;
    const int SendRoundMs = 20;
    const int ReceiveRoundMs = 5;
    const int RoundsPerHeartCheck = 25;
    const int ReceiveBufferSize = 20480;

    // Shared by every client: guards the heartbeat tables and closing.
    static readonly Lock lockObject = new();

    public IPEndPoint? mEndPoint;
    public Socket? mScoket;
    public UdpHandle? mHandle;
    public KcpSession? mKcp;
    public Thread? mSendThread;
    public volatile bool bSendFlag;
    public Thread? mRecvThread;
    public volatile bool bRecvFlag;
    public SafeQueue<byte[]> sendQueue = new();
    public Dictionary<int, byte[]> heartDic = new();
    public byte[] byteArray = new byte[ReceiveBufferSize];
    public long lastHeartTime;
    public volatile int heartinterval = 2000;
    public volatile ProcessError? connectErrorCallback;
    public volatile ProcessPackage? recvPackageCallback;

    // Cuts the threads' pauses short when the connection closes.
    readonly ManualResetEventSlim _closing = new();
    SocketAddress? _serverAddress;

    /// <summary>
    /// Creates the socket (bound to the wildcard address of its family on a port the system picks, so the
    /// receive thread can wait on it before the first send), the adapter and the session, then starts both
    /// threads. Text that is no IP address literal fails here, before any thread starts.
    /// </summary>
    public void DoInit(string tIp, int tPort, uint tConv)
    {
        string address = SetClientSocket(tIp, tPort.ToString(CultureInfo.InvariantCulture), out var family);
        if (!IPAddress.TryParse(address, out var ip))
            throw new ArgumentException($"'{address}' is not an IP address.", nameof(tIp));
        mEndPoint = new IPEndPoint(ip, tPort);
        _serverAddress = mEndPoint.Serialize();

        mScoket = new Socket(family, SocketType.Dgram, ProtocolType.Udp);
        mScoket.Bind(new IPEndPoint(family == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0));
        mHandle = new UdpHandle { Out = WriteDatagram, Recv = HandleMessage };
        mKcp = new KcpSession(tConv, mHandle.Output);
        mKcp.SetNoDelay(true, UpdateIntervalMs, FastResend, noCongestionControl: true);
        mKcp.SetWindowSize(Window, Window);
        mKcp.SetMtu(Mtu);
        StartListen();
    }

    public void SetTimeHeart(int temtime) => heartinterval = temtime;

    /// <summary>Adds a heartbeat; an id already present keeps its first payload. Ignored once closed.</summary>
    public void DoRegisterHeart(int cid, byte[]? vbyte)
    {
        if (vbyte is null) return;
        lock (lockObject)
        {
            if (mScoket is not null) heartDic.TryAdd(cid, vbyte);
        }
    }

    public void UnRegisterHeart(int cid)
    {
        lock (lockObject)
        {
            if (mScoket is not null) heartDic.Remove(cid);
        }
    }

    public void RegisterErrorConnect(ProcessError? tcb) => connectErrorCallback = tcb;

    public void RegisterPackageRecv(ProcessPackage? tcb) => recvPackageCallback = tcb;

    /// <summary>Queues a message; the queue takes the array over.</summary>
    public void SendMessage(byte[]? vbyte)
    {
        if (vbyte is not null) sendQueue.Enqueue(vbyte);
    }

    public string SetClientSocket(string oldIp, string serverPorts, out AddressFamily newAddressFamily)
    {
        UdpIpv6.GetIPType(oldIp, serverPorts, out string address, out newAddressFamily);
        return address;
    }

    public void StartListen()
    {
        bSendFlag = true;
        mSendThread = new Thread(LoopSendThread) { Name = "SendSocketThread", IsBackground = true };
        mSendThread.Start();
        bRecvFlag = true;
        mRecvThread = new Thread(LoopRecvThread) { Name = "ReceiveSocketThread", IsBackground = true };
        mRecvThread.Start();
    }

    public void LoopSendThread()
    {
        // The thread keeps what it works on: closing drops the fields but not the objects.
        var session = mKcp!;
        Pause(StartPauseMs);
        int round = 0;
        while (bSendFlag)
        {
            try
            {
                if (sendQueue.Count > 0)
                {
                    byte[] packed = ziptool.onpressstream(sendQueue.Dequeue());
                    if (packed.Length > MaxQuietPackedLength) zxlogger.logerror("发送socket数据过大: " + packed.Length);
                    // More than 128 segments are refused by the session; such a message is lost.
                    session.Send(packed);
                }
                session.Update((uint)nettool.timestamp);
                if (++round == RoundsPerHeartCheck)
                {
                    round = 0;
                    CheckSendHeart();
                }
            }
            catch (Exception failure)
            {
                ErrorHandle(NetStatus.CSystemException, Describe("send", failure));
            }
            Pause(SendRoundMs);
        }
    }

    public void LoopRecvThread()
    {
        var socket = mScoket!;
        var session = mKcp!;
        var handle = mHandle!;
        var server = _serverAddress!;
        var source = new SocketAddress(socket.AddressFamily);
        byte[] buffer = byteArray;
        Pause(StartPauseMs);
        while (bRecvFlag)
        {
            try
            {
                Pause(ReceiveRoundMs);
                // One round waits for a datagram, then takes every one already waiting: a datagram per round
                // let any local socket fill the receive buffer with junk until the server's were lost.
                int count = socket.ReceiveFrom(buffer, SocketFlags.None, source);
                while (true)
                {
                    if (count > 0 && source.Equals(server))
                        Feed(session, handle, buffer.AsSpan(0, count));
                    if (!bRecvFlag || !socket.Poll(0, SelectMode.SelectRead))
                        break;
                    count = socket.ReceiveFrom(buffer, SocketFlags.None, source);
                }
            }
            catch (Exception failure)
            {
                ErrorHandle(NetStatus.CSystemException, Describe("receive", failure));
            }
        }
    }

    // Every message the datagram completes is handed on before the next datagram is read.
    static void Feed(KcpSession session, UdpHandle handle, ReadOnlySpan<byte> datagram)
    {
        session.Input(datagram);
        int size;
        while ((size = session.PeekSize()) > 0)
        {
            var message = new byte[size];
            if (session.Receive(message) >= 0) handle.Receive(message);
        }
    }

    /// <summary>Queues every heartbeat once when the interval has passed since the last beat.</summary>
    public void CheckSendHeart()
    {
        long now = nettool.timestamp;
        if (now - lastHeartTime < heartinterval) return;
        lastHeartTime = now;
        byte[][] beats;
        lock (lockObject) beats = [.. heartDic.Values];
        foreach (byte[] beat in beats) sendQueue.Enqueue(beat);
    }

    /// <summary>Reports a failure; nothing is reported once the connection is closing.</summary>
    public void ErrorHandle(int errCode, string strMsg)
    {
        var callback = connectErrorCallback;
        if (callback is null || !bSendFlag) return;
        try
        {
            callback(errCode, strMsg);
        }
        catch (Exception failure)
        {
            zxlogger.logerror(failure);
        }
    }

    /// <summary>
    /// Closes the connection for good. The flags and callbacks go first, so that nothing the dying threads
    /// meet is reported; the threads end at their next round and are not waited for.
    /// </summary>
    public void Closed()
    {
        lock (lockObject)
        {
            bSendFlag = false;
            bRecvFlag = false;
            connectErrorCallback = null;
            recvPackageCallback = null;
            _closing.Set();
            try
            {
                mKcp?.Dispose();
            }
            catch (Exception)
            {
                // Closing goes on whatever the parts say.
            }
            if (mScoket is { } socket)
            {
                try
                {
                    socket.Shutdown(SocketShutdown.Both);
                }
                catch (SocketException)
                {
                    // An unconnected datagram socket has nothing to shut down on some systems.
                }
                socket.Close();
            }
            mSendThread = null;
            mRecvThread = null;
            mKcp = null;
            mScoket = null;
            sendQueue.Clear();
            heartDic.Clear();
        }
    }

    public void DestroySelf() => Closed();

    void Pause(int milliseconds) => _closing.Wait(milliseconds);

    // Runs inside the session's update on the send thread; a lost datagram is resent by the session.
    void WriteDatagram(ReadOnlySpan<byte> datagram)
    {
        try
        {
            mScoket?.SendTo(datagram, SocketFlags.None, _serverAddress!);
        }
        catch (Exception failure)
        {
            ErrorHandle(NetStatus.CSystemException, Describe("write", failure));
        }
    }

    void HandleMessage(byte[] packed)
    {
        var callback = recvPackageCallback;
        if (callback is null) return;
        try
        {
            callback(ziptool.unpressstream(packed));
        }
        catch (Exception failure)
        {
            ErrorHandle(NetStatus.CSystemException, Describe("message", failure));
        }
    }

    static string Describe(string stage, Exception failure) => $"udp {stage} failed: {failure.GetType().Name}: {failure.Message}";
}
