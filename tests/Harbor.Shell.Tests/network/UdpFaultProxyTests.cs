using System.Net;
using System.Net.Sockets;

namespace Harbor.Shell.Tests.Network;

/// <summary>The fault proxy that the realtime tests stand on, between two plain sockets.</summary>
public sealed class UdpFaultProxyTests : IDisposable
{
    readonly Socket _server = Bound();
    readonly Socket _client = Bound();
    readonly UdpFaultProxy _proxy;

    public UdpFaultProxyTests()
    {
        _proxy = new UdpFaultProxy((IPEndPoint)_server.LocalEndPoint!);
        _server.ReceiveTimeout = 500;
        _client.ReceiveTimeout = 500;
    }

    public void Dispose()
    {
        _proxy.Dispose();
        _server.Dispose();
        _client.Dispose();
    }

    [Fact]
    public void Datagrams_pass_both_ways_and_the_server_sees_the_proxy()
    {
        _client.SendTo([1, 2, 3], _proxy.EndPoint);
        var (data, from) = Receive(_server);
        Assert.Equal([1, 2, 3], data);
        Assert.NotEqual(((IPEndPoint)_client.LocalEndPoint!).Port, from.Port);

        _server.SendTo([4], from);
        Assert.Equal([4], Receive(_client).Data);
    }

    [Fact]
    public void Lost_datagrams_never_arrive_and_duplicated_ones_arrive_twice()
    {
        _proxy.Loss = 0.5;
        for (byte i = 0; i < 100; i++) _client.SendTo([i], _proxy.EndPoint);
        var arrived = ReceiveAll(_server);
        Assert.InRange(arrived.Count, 20, 80);
        Assert.Equal(100, arrived.Count + _proxy.Dropped);

        _proxy.Loss = 0;
        _proxy.Duplication = 1;
        for (byte i = 0; i < 10; i++) _client.SendTo([i], _proxy.EndPoint);
        Assert.Equal(20, ReceiveAll(_server).Count);
    }

    [Fact]
    public void Reordered_datagrams_are_overtaken_and_a_blackout_drops_everything()
    {
        _proxy.Reorder = 0.3;
        for (byte i = 0; i < 50; i++) _client.SendTo([i], _proxy.EndPoint);
        var order = ReceiveAll(_server).Select(d => d[0]).ToList();
        Assert.Equal(50, order.Count);
        Assert.NotEqual(Enumerable.Range(0, 50).Select(i => (byte)i), order);

        _proxy.Reorder = 0;
        _proxy.Blackout = true;
        _client.SendTo([9], _proxy.EndPoint);
        Assert.Empty(ReceiveAll(_server));
    }

    static Socket Bound()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return socket;
    }

    static (byte[] Data, IPEndPoint From) Receive(Socket socket)
    {
        var buffer = new byte[2048];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        int count = socket.ReceiveFrom(buffer, ref from);
        return (buffer[..count], (IPEndPoint)from);
    }

    // Everything that arrives until the line has been quiet for the receive time-out.
    static List<byte[]> ReceiveAll(Socket socket)
    {
        var all = new List<byte[]>();
        try
        {
            while (true) all.Add(Receive(socket).Data);
        }
        catch (SocketException failure) when (failure.SocketErrorCode == SocketError.TimedOut)
        {
            return all;
        }
    }
}
