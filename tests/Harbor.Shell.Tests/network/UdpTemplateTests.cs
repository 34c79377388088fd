using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using NetWork.UDP;

namespace Harbor.Shell.Tests.Network;

public sealed class UdpTemplateTests
{
    [Theory]
    [InlineData("127.0.0.1", AddressFamily.InterNetwork)]
    [InlineData("::1", AddressFamily.InterNetworkV6)]
    [InlineData("fe80::1%4", AddressFamily.InterNetworkV6)]
    [InlineData("game.example", AddressFamily.InterNetwork)]
    [InlineData("", AddressFamily.InterNetwork)]
    [InlineData(null, AddressFamily.InterNetwork)]
    public void The_family_is_ipv6_only_for_an_ipv6_literal(string? text, AddressFamily family)
    {
        UdpIpv6.GetIPType(text, "5090", out string address, out var chosen);
        Assert.Equal(text ?? "", address);
        Assert.Equal(family, chosen);
    }

    [Theory]
    [InlineData("10.1.2.3", "10.1.2.3")]
    [InlineData("::1", "::1")]
    [InlineData("no-such-host.invalid", "")]
    [InlineData("", "")]
    [InlineData(" ", "")]
    public void Addresses_stand_for_themselves_and_failures_resolve_to_nothing(string host, string expected)
    {
        Assert.Equal(expected, UdpTemplate.GetIpAddress(host));
    }

    [Fact]
    public void A_host_name_resolves_to_its_first_address()
    {
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(UdpTemplate.GetIpAddress("localhost"))));
    }

    [Fact]
    public void Reports_reach_the_handler_lists_until_the_connection_is_destroyed()
    {
        using var peer = new KcpPeer(3);
        var template = new UdpTemplate("127.0.0.1", peer.Port, 3);
        var received = new BlockingCollection<string>();
        var errors = new ConcurrentQueue<string>();
        template.AddRecvProcess(package => received.Add(Encoding.UTF8.GetString(package)));
        template.AddErrorProcess((code, text) => errors.Enqueue(text));

        template.SendBytes(Encoding.UTF8.GetBytes("hi"));
        Assert.Equal("hi", peer.NextText());
        peer.SendTexts("there");
        Assert.True(received.TryTake(out var text, TimeSpan.FromSeconds(10)));
        Assert.Equal("there", text);

        template.DestroySelf();
        Assert.Null(template.mClient);
        // Requests to a destroyed connection are ignored.
        template.SendBytes([1]);
        template.DoRegisterHeart(1, [1]);
        template.ConnectErrorBroadcast(NetStatus.CSystemException, "after");
        Assert.Empty(errors);
    }
}
