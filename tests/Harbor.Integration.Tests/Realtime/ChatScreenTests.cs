using System.Net;
using System.Text;
using Harbor.DemoServer.Realtime;
using Harbor.Shell.Tests.Network;
using Microsoft.Extensions.Logging.Abstractions;
using NetWork.UDP;

namespace Harbor.Integration.Tests.Realtime;

/// <summary>The demo game's chat screen, opened from the main screen, talking to the demo server's
/// realtime endpoint through the fault proxy.</summary>
public sealed class ChatScreenTests : IDisposable
{
    readonly DemoGame _game = new();
    readonly RealtimeServer _server = new(new IPEndPoint(IPAddress.Loopback, 0), NullLogger<RealtimeServer>.Instance);
    readonly UdpFaultProxy _proxy;

    public ChatScreenTests()
    {
        _server.Start();
        _proxy = new UdpFaultProxy(_server.LocalEndPoint);
        _game.Boot(_game.Build(), DemoGame.ShippedSettings());
    }

    public void Dispose()
    {
        GameCenter.mIns.m_UdpMgr.DestorySocket();
        _game.Dispose();
        _proxy.Dispose();
        _server.Dispose();
    }

    [Fact]
    public void The_chat_screen_shows_the_room_and_the_connection_quality()
    {
        var main = _game.StepUntilFound("mainscreen");
        _game.RunLua($"require('netdemo.chat').port = {_proxy.EndPoint.Port}");
        _game.Tap(main, "Menu/Chat");
        var chat = _game.StepUntilFound("chatscreen");
        // Normal only once the server has answered.
        Assert.Contains("waiting for the server", DemoGame.TextOf(chat, "Quality"));

        _game.StepUntil(() => DemoGame.TextOf(chat, "LogPanel/Log").Contains(" joined"));
        Assert.Contains("normal", DemoGame.TextOf(chat, "Quality"));
        _game.Tap(chat, "Greeting");
        _game.StepUntil(() => DemoGame.TextOf(chat, "LogPanel/Log").Contains(": 你好"));

        // Another member of the room.
        var friend = new UdpTemplate("127.0.0.1", _proxy.EndPoint.Port, 4242);
        try
        {
            friend.SendBytes(Encoding.UTF8.GetBytes("friend: hi there"));
            _game.StepUntil(() => DemoGame.TextOf(chat, "LogPanel/Log").Contains("friend: hi there"));
        }
        finally
        {
            friend.DestroySelf();
        }

        // The room shows our own words for the failure, not the platform's exception text.
        _game.Tap(chat, "BadMessage");
        _game.StepUntil(() => DemoGame.TextOf(chat, "LogPanel/Log").Contains("(status 1208)"));
        Assert.Contains("could not be read (it was not a gzip text)", DemoGame.TextOf(chat, "LogPanel/Log"));
        Assert.DoesNotContain("Exception", DemoGame.TextOf(chat, "LogPanel/Log"));

        // A silent server, with short limits and a quick heartbeat so the states come in seconds.
        _game.RunLua("udpmgr.setheartinterval(100) udpmgr.setconnectslowtime(1000) udpmgr.setmaxdisconnecttime(2500)");
        _proxy.Blackout = true;
        _game.StepUntil(() => DemoGame.TextOf(chat, "Quality").Contains("slow"));
        _game.StepUntil(() => DemoGame.TextOf(chat, "Quality").Contains("lost"));
        _proxy.Blackout = false;

        _game.Tap(chat, "Reconnect");
        Assert.Contains("waiting for the server", DemoGame.TextOf(chat, "Quality"));
        _game.StepUntil(() => DemoGame.TextOf(chat, "LogPanel/Log").Split('\n').Count(line => line.EndsWith(" joined")) == 2);
        Assert.Contains("normal", DemoGame.TextOf(chat, "Quality"));
        Assert.DoesNotContain(_game.Lines, line => line.Contains("Lua error") || line.Contains("cannot open"));
    }

    [Fact]
    public void Without_an_answer_the_chat_screen_waits_shows_what_was_sent_and_then_the_silence()
    {
        var main = _game.StepUntilFound("mainscreen");
        _proxy.Blackout = true;
        _game.RunLua($"require('netdemo.chat').port = {_proxy.EndPoint.Port}");
        _game.Tap(main, "Menu/Chat");
        var chat = _game.StepUntilFound("chatscreen");
        _game.RunLua("udpmgr.setconnectslowtime(500) udpmgr.setmaxdisconnecttime(1500)");

        _game.Tap(chat, "Hello");
        Assert.Contains("Hello! (sent; no answer from the server yet)", DemoGame.TextOf(chat, "LogPanel/Log"));
        Assert.Contains("waiting for the server", DemoGame.TextOf(chat, "Quality"));
        _game.StepUntil(() => DemoGame.TextOf(chat, "Quality").Contains("slow"));
        _game.StepUntil(() => DemoGame.TextOf(chat, "Quality").Contains("lost"));
        Assert.DoesNotContain("normal", DemoGame.TextOf(chat, "Quality"));
    }
}
