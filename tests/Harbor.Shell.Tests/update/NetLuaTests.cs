using System.Security.Cryptography;
using Harbor.Lua;

namespace Harbor.Shell.Tests.Update;

/// <summary>downloadmgr and httpmgr as scripts call them.</summary>
public sealed class NetLuaTests : IAsyncLifetime
{
    const string Recorder = """
        events = {}
        function rec(...)
          local t = table.pack(...)
          for i = 1, t.n do t[i] = tostring(t[i]) end
          events[#events + 1] = table.concat(t, " ", 1, t.n)
        end

        """;

    readonly MisbehavingServer _server = new();
    readonly byte[] _file = [1, 2, 3, 4, 5, 6, 7];

    public Task InitializeAsync()
    {
        _server.Serve("f", _file);
        return Task.CompletedTask;
    }

    public Task DisposeAsync() => _server.DisposeAsync().AsTask();

    [Fact]
    public void downfiles_takes_the_usable_entries_and_reports_to_the_Lua_callbacks()
    {
        using var shell = new NetShell();
        string first = shell.PathOf("a.dat"), skipped = shell.PathOf("b.dat"), last = shell.PathOf("c/d.dat");
        string md5 = Convert.ToHexStringLower(MD5.HashData(_file));
        shell.RunLua(Recorder + $$"""
            seq = downloadmgr.downfiles(
              function(n, bytes) rec("progress", n, bytes) end,
              function(path) rec("one", path) end,
              function(status, file) rec("over", status, file) end,
              { { "{{first}}", "{{md5}}", 7, "{{_server.Url("/files/f?first")}}" },
                42,
                { "{{skipped}}", "", 3 },
                { "{{first}}", "", 1, "{{_server.Url("/files/f?again")}}" },
                "text",
                { "{{last}}", "", 7.0, "{{_server.Url("/files/f?last")}}", "{{_server.Url("/files/f?unused")}}" } })
            """);

        shell.StepUntil(() => Events(shell).Any(e => e.StartsWith("over", StringComparison.Ordinal)));

        Assert.Equal(1L, shell.LuaGlobal("seq"));
        var events = Events(shell);
        Assert.Equal(["one " + first, "one " + last, "over 200 "], events.Where(e => !e.StartsWith("progress", StringComparison.Ordinal)));
        Assert.Equal("progress 2 14", events[^3]);
        Assert.Equal(["?first", "?last"], _server.Requests.Select(r => r.Query));
        Assert.False(File.Exists(NetShell.Staged(skipped)));
        Assert.Equal(_file, File.ReadAllBytes(NetShell.Staged(last)));
    }

    [Fact]
    public void downonefile_reports_progress_and_the_end_and_a_refused_path_reaches_Lua_as_1208()
    {
        using var shell = new NetShell();
        shell.RunLua(Recorder + $$"""
            one = downloadmgr.downonefile(function(n, bytes) rec("progress", n, bytes) end,
              function(status, file) rec("over", status, file) end,
              { "{{shell.PathOf("one.dat")}}", "", 7, "{{_server.Url("/files/f")}}" })
            outside = downloadmgr.downonefile(nil, function(status, file) rec("over", status, file) end,
              { "/outside.dat", "", 7, "{{_server.Url("/files/f")}}" })
            """);

        shell.StepUntil(() => Events(shell).Count(e => e.StartsWith("over", StringComparison.Ordinal)) == 2);

        Assert.Equal((1L, 2L), (shell.LuaGlobal("one"), shell.LuaGlobal("outside")));
        Assert.Equal(["progress 1 7", "over 200 ", "over 1208 /outside.dat"], Events(shell).Where(e => !e.StartsWith("progress 0", StringComparison.Ordinal)));
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void senddata_answers_the_Lua_callback_with_code_text_and_time()
    {
        using var shell = new NetShell();
        shell.RunLua(Recorder + $$"""
            httpmgr.senddata("GET", 5000, "{{_server.Url("/echo")}}", "a=1&b=2", function(code, data, ms)
              rec(code, data, math.type(ms), ms >= 0)
            end)
            """);

        shell.StepUntil(() => Events(shell).Count > 0);

        Assert.Equal(["200 ok integer true"], Events(shell));
        Assert.Equal("?a=1&b=2", Assert.Single(_server.Requests).Query);
    }

    [Fact]
    public void Lua_callbacks_and_tables_are_released_once_their_work_is_done()
    {
        using var shell = new NetShell();
        shell.RunLua(Recorder);
        int baseline = shell.Lua.HeldReferenceCount;

        shell.RunLua($$"""
            downloadmgr.downfiles(function() end, function() end, function() done = (done or 0) + 1 end,
              { { "{{shell.PathOf("r.dat")}}", "", 7, "{{_server.Url("/files/f")}}" }, 5 })
            downloadmgr.downonefile(function() end, function() done = (done or 0) + 1 end,
              { "{{shell.PathOf("s.dat")}}", "", 7, "{{_server.Url("/files/f")}}" })
            httpmgr.senddata("GET", 5000, "{{_server.Url("/echo")}}", "", function() done = (done or 0) + 1 end)
            httpmgr.setupdateevent(function() end)
            httpmgr.setupdateevent(nil)
            """);
        shell.StepUntil(() => shell.LuaGlobal("done") is 3L && shell.Downloads.dictClient.Count == 0);

        Assert.Equal(baseline, shell.Lua.HeldReferenceCount);
    }

    [Fact]
    public void Calls_with_arguments_of_any_kind_end_in_a_Lua_error_or_a_status_and_never_hang()
    {
        using var shell = new NetShell(timeoutMs: 300);
        shell.RunLua($$"""
            local pool = { "nil", "0", "-1", "1.5", "2^40", "''", "'x'", "'GET'", "'POST'", "true", "{}", "{ {} }",
              "function() end", "{ 'p', 'm', 1, 'u' }", "{ { '{{shell.PathOf("z.dat")}}', '', 1, 'http://[x' } }",
              "'{{_server.Url("/echo")}}'", "'http://[x'" }
            local calls = { "downloadmgr.downfiles", "downloadmgr.downonefile", "httpmgr.senddata", "httpmgr.setupdateevent" }
            math.randomseed(9)
            failures, successes = 0, 0
            for i = 1, 400 do
              local args = {}
              for k = 1, math.random(0, 6) do args[k] = pool[math.random(#pool)] end
              local code = "return " .. calls[math.random(#calls)] .. "(" .. table.concat(args, ", ") .. ")"
              local ok = pcall(load(code))
              if ok then successes = successes + 1 else failures = failures + 1 end
            end
            httpmgr.setupdateevent(nil)
            """);

        shell.StepUntil(() => shell.Downloads.listdownload.Count == 0 && shell.Http.listClient.Count == 0);

        Assert.True(shell.LuaGlobal("successes") is > 0L);
        Assert.True(shell.LuaGlobal("failures") is > 0L);
        Assert.DoesNotContain(_server.Requests, r => r.Path != "/echo");
    }

    static List<string> Events(NetShell shell)
    {
        var table = (LuaTable)shell.LuaGlobal("events")!;
        var events = new List<string>();
        for (int i = 1; i <= table.Length; i++) events.Add((string)table.Get(i)!);
        table.Release();
        return events;
    }
}
