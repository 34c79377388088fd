using Harbor.Engine.Platform;

namespace Harbor.Shell.Tests.Platform;

public sealed class AnalyticsTests : IDisposable
{
    readonly PlatformShell _shell = new();

    public void Dispose() => _shell.Dispose();

    RecordingAnalytics Analytics => _shell.Analytics;

    // The parameters of the single event reported, as "key=value" sorted by key.
    string[] OnlyEventParameters() =>
        [.. Assert.Single(Analytics.Events).Parameters.Select(p => $"{p.Key}={p.Value}").Order(StringComparer.Ordinal)];

    [Fact]
    public void Profile_setters_do_nothing_before_a_profile_is_selected()
    {
        tdgatool.setlevel(3);
        tdgatool.setname("a");
        Assert.Empty(Analytics.Calls);

        tdgatool.setprofileid("acc-1");
        tdgatool.setprofiletype(2);
        tdgatool.setserver("s1");
        tdgatool.setname("玩家");
        tdgatool.setlevel(3);
        tdgatool.setgender(1);
        tdgatool.setage(30);

        Assert.Equal(["profile acc-1", "type 2", "server s1", "name 玩家", "level 3", "gender 1", "age 30"], Analytics.Calls);
    }

    [Fact]
    public void Each_report_passes_its_arguments_to_the_sdk()
    {
        tdgatool.onstart("app-key", "channel-3");
        tdgatool.onchargerequest("o-1", "iap.6", 6.0, "CNY", 60.0, "wechat");
        tdgatool.onchargesuccess("o-1");
        tdgatool.onreward(5.5, "daily");
        tdgatool.onpurchase("sword", 2, 100.0);
        tdgatool.onuse("potion", 1);
        tdgatool.fightbegin("m1");
        tdgatool.fightcomplete("m1");
        tdgatool.fightfailed("m2", "timeout");
        tdgatool.onend();

        Assert.Equal(
        [
            "start app-key channel-3", "chargeRequest o-1 iap.6 6 CNY 60 wechat", "chargeSuccess o-1", "reward 5.5 daily",
            "purchase sword 2 100", "use potion 1", "begin m1", "completed m1", "failed m2 timeout", "end",
        ], Analytics.Calls);
    }

    public static TheoryData<string, string[]> Events => new()
    {
        { "{{'a', 1}, {'b'}, {'c', 'x'}}", ["DeviceId=device-1", "a=1", "c=x"] },
        { "nil", ["DeviceId=device-1"] },
        { "{}", ["DeviceId=device-1"] },
        { "{5, 'text', true, {}, {'a', 1, 2}, {k = 'v', 'x'}, {[1] = 'y', [3] = 2}, {nil, 'z'}}", ["DeviceId=device-1"] },
        { "{{7, 2.5}, {'flag', false}, {'nested', {1}}, {'f', function() end}}", ["7=2.5", "DeviceId=device-1", "f=function", "flag=False", "nested=table"] },
        { "{{'a', 1}, a = {'b', 2}}", ["DeviceId=device-1", "a=1"] },
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void Custom_events_take_the_pairs_of_their_table_and_the_device_id(string table, string[] expected)
    {
        _shell.RunLua($"tdgatool.onevent('login', {table})");

        Assert.Equal("login", Analytics.Events[0].Id);
        Assert.Equal(expected, OnlyEventParameters());
    }

    [Theory]
    [InlineData("{{'a', 1}, {'a', 2}}")]
    [InlineData("{{'DeviceId', 'z'}}")]
    [InlineData("{{1, 'x'}, {'1', 'y'}}")]
    public void An_event_with_a_key_given_twice_is_dropped_silently(string table)
    {
        _shell.RunLua($"tdgatool.onevent('login', {table})");

        Assert.Empty(Analytics.Events);
    }

    [Fact]
    public void Event_values_keep_their_lua_kinds()
    {
        _shell.RunLua("tdgatool.onevent('e', {{'i', 3}, {'d', 0.5}, {'s', '中'}, {'b', true}})");

        var parameters = Assert.Single(Analytics.Events).Parameters;
        Assert.Equal(3L, parameters["i"]);
        Assert.Equal(0.5, parameters["d"]);
        Assert.Equal("中", parameters["s"]);
        Assert.Equal(true, parameters["b"]);
    }

    [Fact]
    public void A_failing_device_id_reads_as_empty_text_in_events_too()
    {
        Analytics.Failure = new InvalidOperationException("sdk down");

        Assert.Equal("", tdgatool.getdeviceid());
        Analytics.Failure = null;
        Analytics.DeviceId = "d-2";
        Assert.Equal("d-2", tdgatool.getdeviceid());
    }

    [Fact]
    public void Start_end_events_and_the_device_id_absorb_failures_while_the_other_calls_raise_them_in_lua()
    {
        Analytics.Failure = new InvalidOperationException("sdk down");

        _shell.RunLua("""
            tdgatool.onstart('k', 'c')
            tdgatool.onend()
            tdgatool.onevent('e', {{'a', 1}})
            id = tdgatool.getdeviceid()
            ok, err = pcall(tdgatool.onreward, 1, 'r')
            """);

        Assert.Equal("", _shell.Lua.GetGlobal("id"));
        Assert.Equal(false, _shell.Lua.GetGlobal("ok"));
        Assert.Contains("sdk down", (string)_shell.Lua.GetGlobal("err")!);
    }

    [Fact]
    public void Without_an_analytics_sdk_every_call_does_nothing()
    {
        PlatformServices.For(_shell.Engine).Analytics = null;

        _shell.RunLua("""
            tdgatool.onstart('k', 'c')
            tdgatool.setprofileid('a')
            tdgatool.setlevel(2)
            tdgatool.onreward(1, 'r')
            tdgatool.onevent('e', {{'a', 1}})
            id = tdgatool.getdeviceid()
            """);

        Assert.Equal("", _shell.Lua.GetGlobal("id"));
        Assert.Null(tdgatool.mprofile);
    }
}
