using Harbor.Shell.Tests.Lua;

namespace Harbor.Shell.Tests.Network;

/// <summary>udpmgr as the game's scripts use it.</summary>
public sealed class UdpMgrLuaTests : IDisposable
{
    const uint Conversation = 9;

    readonly LuaGame _game = new();
    readonly KcpPeer _peer = new(Conversation);

    public void Dispose()
    {
        _game.Run("udpmgr.over()");
        _peer.Dispose();
        _game.Dispose();
    }

    [Fact]
    public void An_unresolvable_host_is_an_error_of_start_and_no_connection_opens()
    {
        _game.Run("""
            local ok, err = pcall(udpmgr.start, 'no-such-host.invalid', 5090, 1, nil, nil, nil)
            started, failure = ok, err
            """);
        Assert.Equal("false", _game.Eval("started"));
        Assert.Contains("no-such-host.invalid", _game.Eval("failure"));
        Assert.Null(GameCenter.mIns.m_UdpMgr.mPlatins);
    }

    [Fact]
    public void Texts_and_heartbeats_go_out_and_received_texts_come_back_to_the_callback()
    {
        _game.Run($$"""
            received = {}
            udpmgr.setheartinterval(100)
            udpmgr.start('127.0.0.1', {{_peer.Port}}, {{Conversation}},
              function(state, silence) quality = state end,
              function(code, text) failure = code end,
              function(text) received[#received + 1] = text end)
            udpmgr.senddata('hello from lua')
            udpmgr.doregisterheart(1, 'beat')
            """);
        Assert.Equal("hello from lua", _peer.NextText());
        Assert.Equal("beat", _peer.NextText());

        _peer.SendTexts("hello from the server", "中文");
        Assert.True(_game.Shell.StepUntil(() => _game.Eval("#received") == "2"));
        Assert.Equal("hello from the server|中文", _game.Eval("table.concat(received, '|')"));
        Assert.Equal("nil", _game.Eval("quality"));
        Assert.Equal("nil", _game.Eval("failure"));

        _game.Run("udpmgr.unregisterheart(1) udpmgr.over()");
        Assert.Null(GameCenter.mIns.m_UdpMgr.mPlatins);
    }

    [Fact]
    public void Callbacks_given_as_nil_are_not_called()
    {
        _game.Run($"udpmgr.setconnectslowtime(0) udpmgr.start('127.0.0.1', {_peer.Port}, {Conversation}, nil, nil, nil) udpmgr.senddata('x')");
        Assert.Equal("x", _peer.NextText());
        _peer.SendTexts("unheard");
        var manager = GameCenter.mIns.m_UdpMgr;
        Assert.True(_game.Shell.StepUntil(() => manager.recvQueue.Count == 0 && manager.lastNetType == 2));
        Assert.Empty(_game.Errors);
    }
}
