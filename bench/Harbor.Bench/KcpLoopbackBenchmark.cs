using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Harbor.Kcp;

namespace Harbor.Bench;

/// <summary>
/// 1,000 messages of 400 bytes from one KCP session to another with the shell's settings (MTU 470, windows
/// 512/512, no-delay, 10 ms, resend 2, no congestion window) over real UDP sockets on loopback, against the
/// floor: the same messages as bare datagrams over the same sockets. One thread drives both ends and the session
/// clock moves 10 ms per round, so every update flushes and the figure is the CPU cost per message. The
/// in-memory variant hands datagrams from one session to the other directly, to separate the protocol's own
/// cost from the sockets'.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class KcpLoopbackBenchmark
{
    private const int Messages = 1000;
    private const int MessageSize = 400;
    private const int Batch = 100;

    private readonly byte[] _message = new byte[MessageSize];
    private readonly byte[] _datagram = new byte[2048];
    private readonly byte[] _received = new byte[2048];
    private Socket _socketA = null!;
    private Socket _socketB = null!;
    private KcpSession _a = null!;
    private KcpSession _b = null!;
    private KcpSession _memoryA = null!;
    private KcpSession _memoryB = null!;
    private uint _now;

    [GlobalSetup]
    public void Setup()
    {
        new Random(1).NextBytes(_message);
        _socketA = OpenSocket();
        _socketB = OpenSocket();
        _socketA.Connect(_socketB.LocalEndPoint!);
        _socketB.Connect(_socketA.LocalEndPoint!);
        _a = new KcpSession(1, d => _socketA.Send(d));
        _b = new KcpSession(1, d => _socketB.Send(d));
        _memoryA = new KcpSession(2, d => _memoryB.Input(d));
        _memoryB = new KcpSession(2, d => _memoryA.Input(d));
        foreach (var session in new[] { _a, _b, _memoryA, _memoryB }) KcpLossSimulation.ShellSettings(session);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _a.Dispose();
        _b.Dispose();
        _socketA.Dispose();
        _socketB.Dispose();
    }

    private static Socket OpenSocket()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp)
        {
            ReceiveBufferSize = 4 << 20,
            SendBufferSize = 4 << 20,
        };
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Messages)]
    public int BareDatagrams()
    {
        var received = 0;
        for (var sent = 0; sent < Messages; sent += Batch)
        {
            for (var i = 0; i < Batch; i++) _socketA.Send(_message);
            for (var i = 0; i < Batch; i++) received += _socketB.Receive(_received) > 0 ? 1 : 0;
        }
        return received;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int KcpOverUdp()
    {
        for (var i = 0; i < Messages; i++) _a.Send(_message);
        var received = 0;
        while (received < Messages || _a.WaitingToSend > 0)
        {
            _now += 10;
            _a.Update(_now);
            Drain(_socketB, _b);
            while (_b.Receive(_received) > 0) received++;
            _b.Update(_now);
            Drain(_socketA, _a);
        }
        return received;
    }

    [Benchmark(OperationsPerInvoke = Messages)]
    public int KcpInMemory()
    {
        for (var i = 0; i < Messages; i++) _memoryA.Send(_message);
        var received = 0;
        while (received < Messages || _memoryA.WaitingToSend > 0)
        {
            _now += 10;
            _memoryA.Update(_now);
            while (_memoryB.Receive(_received) > 0) received++;
            _memoryB.Update(_now);
        }
        return received;
    }

    private void Drain(Socket socket, KcpSession session)
    {
        while (socket.Available > 0)
        {
            var length = socket.Receive(_datagram);
            session.Input(_datagram.AsSpan(0, length));
        }
    }
}
