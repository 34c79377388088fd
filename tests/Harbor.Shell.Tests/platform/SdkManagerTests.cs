using Harbor.Engine.Diagnostics;
using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

public sealed class SdkManagerTests : IDisposable
{
    readonly PlatformShell _shell = new();

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void The_calls_go_to_the_entry_class_of_the_settings_with_the_managers_object_as_receiver()
    {
        _shell.Sdk.Info = "channel-7";
        _shell.Sdk.CallResult = false;

        Assert.Equal("channel-7", sdkmgr.getsdkdata(3));
        Assert.False(sdkmgr.callsdkdata(2, """{"order":"o-1"}"""));
        Assert.Equal(
            [$"getSdkInfo {PlatformShell.EntryClass} 3", $"callSdkInfo {PlatformShell.EntryClass} 2 {{\"order\":\"o-1\"}} gamecenter"],
            _shell.Sdk.Calls);
    }

    [Fact]
    public void Failing_calls_are_absorbed()
    {
        _shell.Sdk.Failure = new InvalidOperationException("class not found");

        Assert.Equal("", sdkmgr.getsdkdata(1));
        Assert.True(sdkmgr.callsdkdata(1, "x"));
    }

    [Fact]
    public void Without_an_sdk_the_calls_answer_as_failed_calls_do()
    {
        PlatformServices.For(_shell.Engine).NativeSdk = null;

        Assert.Equal("", sdkmgr.getsdkdata(1));
        Assert.True(sdkmgr.callsdkdata(1, null));
        _shell.Step();
    }

    public static TheoryData<string> NotDelivered => new()
    {
        "",
        "not json",
        "[1, 2]",
        "\"GameMethod\"",
        "{}",
        """{"gamemethod": 1}""",
        """{"GameMethod": "1"}""",
        """{"GameMethod": 1.5}""",
        """{"GameMethod": null}""",
        """{"GameMethod": 99999999999}""",
        """{"GameMethod": 1""",
    };

    [Theory]
    [MemberData(nameof(NotDelivered))]
    public void A_message_without_an_integer_GameMethod_is_logged_and_not_delivered(string message)
    {
        var received = new List<(int, string)>();
        sdkmgr.setsdkcallback((method, payload) => received.Add((method, payload)));

        _shell.Sdk.Send("gamecenter", message);
        _shell.Step();

        Assert.Empty(received);
        Assert.Contains(_shell.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("GameMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void Messages_reach_the_lua_callback_with_their_method_and_whole_text_on_the_next_frame()
    {
        _shell.RunLua("""
            got = {}
            sdkmgr.setsdkcallback(function(method, payload) got[#got + 1] = method .. '|' .. payload end)
            """);
        const string login = """{"GameMethod": 1, "uid": "u-1", "name": "玩家"}""";

        _shell.Sdk.Send("gamecenter", login);
        _shell.Sdk.Send("gamecenter", """{"code":0,"GameMethod":-4}""");
        Assert.Equal("0", _shell.EvalLua("#got"));
        _shell.Step();

        Assert.Equal("1|" + login, _shell.EvalLua("got[1]"));
        Assert.Equal("""-4|{"code":0,"GameMethod":-4}""", _shell.EvalLua("got[2]"));
    }

    [Fact]
    public void A_message_for_an_object_that_is_not_there_is_dropped()
    {
        var received = new List<int>();
        sdkmgr.setsdkcallback((method, _) => received.Add(method));

        _shell.Sdk.Send("nobody", """{"GameMethod": 1}""");
        _shell.Step();

        Assert.Empty(received);
        Assert.Contains(_shell.Texts, t => t.Contains("\"nobody\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_callback_replaces_the_old_nil_stops_delivery_and_a_relaunch_drops_it()
    {
        var seen = new List<string>();
        sdkmgr.setsdkcallback((m, _) => seen.Add($"first {m}"));
        sdkmgr.setsdkcallback((m, _) => seen.Add($"second {m}"));
        _shell.Sdk.Send("gamecenter", """{"GameMethod": 1}""");
        _shell.Step();
        sdkmgr.setsdkcallback(null);
        _shell.Sdk.Send("gamecenter", """{"GameMethod": 2}""");
        _shell.Step();
        sdkmgr.setsdkcallback((m, _) => seen.Add($"third {m}"));
        _shell.Center.m_SdkMgr.LaunchOne().MoveNext();
        _shell.Sdk.Send("gamecenter", """{"GameMethod": 3}""");
        _shell.Step();

        Assert.Equal(["second 1"], seen);
    }
}
