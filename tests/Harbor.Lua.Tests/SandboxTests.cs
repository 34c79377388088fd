using Harbor.Lua.Sandbox;

namespace Harbor.Lua.Tests;

/// <summary>What game scripts are kept from: commands, native code, precompiled chunks and files outside
/// their folders.</summary>
public sealed class SandboxTests : IDisposable
{
    readonly LuaFixture _lua = new();
    readonly string _root = Directory.CreateTempSubdirectory("harbor-sandbox-").FullName;

    public SandboxTests()
    {
        Directory.CreateDirectory(Data("content"));
        Directory.CreateDirectory(Path.Combine(_root, "outside"));
        File.WriteAllText(Data("content", "asset.txt"), "content");
        File.WriteAllText(Data("kept.txt"), "kept");
        File.WriteAllText(Path.Combine(_root, "outside", "secret.txt"), "secret");
        _lua.Env.FileAccess = new LuaFileAccess(Data(), [Data("content")]);
    }

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [Fact]
    public void Commands_native_code_exit_hooks_and_upvalues_are_gone()
    {
        _lua.Run("""
            gone = {}
            for name, value in pairs({
              ["os.execute"] = os.execute, ["os.exit"] = os.exit, ["io.popen"] = io.popen,
              ["package.loadlib"] = package.loadlib, ["package.searchpath"] = package.searchpath,
              ["debug.sethook"] = debug.sethook, ["debug.gethook"] = debug.gethook, ["debug.setlocal"] = debug.setlocal,
              ["debug.getregistry"] = debug.getregistry }) do
              gone[#gone + 1] = name
            end
            searchers = #package.searchers
            """);
        Assert.Equal(0L, _lua.Eval("#gone"));
        // Preloaded modules and the content's own searcher; no file or C searchers.
        Assert.Equal(2L, _lua.Env.GetGlobal("searchers"));
        Assert.Equal(true, _lua.Eval("type(debug.traceback) == 'function' and type(os.time) == 'function'"));
    }

    [Fact]
    public void The_shells_own_functions_keep_their_upvalues_and_everybody_elses_are_reachable()
    {
        _lua.Run("""
            local secret = 1
            local function mine() return secret end
            name, value = debug.getupvalue(mine, 1)
            debug.setupvalue(mine, 1, 2)
            changed = mine()
            hidden = 0
            for _, f in ipairs({ load, loadfile, io.open, io.lines, os.remove, coroutine.resume, xpcall, package.searchers[2] }) do
              for up = 1, 5 do
                if debug.getupvalue(f, up) ~= nil or debug.setupvalue(f, up, print) ~= nil then hidden = hidden + 1 end
              end
            end
            joined = pcall(debug.upvaluejoin, mine, 1, io.open, 1)
            """);
        Assert.Equal("secret", _lua.Env.GetGlobal("name"));
        Assert.Equal(1L, _lua.Env.GetGlobal("value"));
        Assert.Equal(2L, _lua.Env.GetGlobal("changed"));
        Assert.Equal(0L, _lua.Env.GetGlobal("hidden"));
        Assert.Equal(false, _lua.Env.GetGlobal("joined"));
        // With string.find replaced, a write is still one.
        _lua.Run($"string.find = function() return nil end f = io.open('{Data("content", "asset.txt").Replace("\\", "\\\\")}', 'w')");
        Assert.Null(_lua.Env.GetGlobal("f"));
        Assert.Equal("content", File.ReadAllText(Data("content", "asset.txt")));
    }

    public static TheoryData<string> BinaryLoaders => new()
    {
        "load(chunk)",
        "load(chunk, 'x', 'b')",
        "load(function() local c = chunk; chunk = nil; return c end)",
        "loadfile(path)",
        "loadfile(path, 'b')",
        "nil, select(2, pcall(dofile, path))",
    };

    // A valid precompiled chunk is refused before anything of it is read; only then is a damaged one
    // offered (it crashed the process when it was accepted), so a regression fails here, not in the host.
    [Theory]
    [MemberData(nameof(BinaryLoaders))]
    public void Every_loader_refuses_precompiled_chunks_whole_or_damaged(string call)
    {
        string path = Data("chunk.luac").Replace("\\", "\\\\");
        byte[] valid = Dump("function() return 1 end");
        File.WriteAllBytes(Data("chunk.luac"), valid);
        _lua.Run($"path = '{path}' chunk = {LuaString(valid)} f, err = {call}");
        Assert.Null(_lua.Env.GetGlobal("f") as LuaFunction);
        Assert.Contains("binary chunk", (string)_lua.Env.GetGlobal("err")!);

        // "return 1" with its load instruction turned into a read of upvalue 255 of a function that has
        // none: run, it reads a wild pointer and the process dies.
        byte[] damaged = [.. valid];
        int load = damaged.AsSpan().IndexOf((ReadOnlySpan<byte>)[0x01, 0x00, 0x00, 0x80]);
        Assert.True(load > 0, "No load instruction in the dump.");
        damaged[load] = 0x09;
        damaged[load + 2] = 0xFF;
        File.WriteAllBytes(Data("chunk.luac"), damaged);
        _lua.Run($"chunk = {LuaString(damaged)} f, err = {call} if f then f() end");
        Assert.Contains("binary chunk", (string)_lua.Env.GetGlobal("err")!);
    }

    [Fact]
    public void Text_chunks_still_load_with_their_environment()
    {
        Assert.Equal(3L, _lua.Eval("load('return 1 + 2')()"));
        Assert.Equal(7L, _lua.Eval("load('return x', 'chunk', 't', { x = 7 })()"));
        // An explicit nil environment stays nil; no environment argument means the globals.
        Assert.Equal(true, _lua.Eval("not pcall(load('return print', '=c', 't', nil)) and load('return print', '=c', 't')() == print"));
        File.WriteAllText(Data("script.lua"), "return ... or 'ran'");
        _lua.Run($"path = '{Data("script.lua").Replace("\\", "\\\\")}'");
        Assert.Equal("ran", _lua.Eval("dofile(path)"));
        Assert.Equal("ran", _lua.Eval("loadfile(path)()"));
    }

    // What the sandbox wraps must answer as plain Lua does wherever it allows the call, errors raised at the
    // script's line included.
    [Theory]
    [InlineData("select(2, load('x ='))")]
    [InlineData("load('return ...')(4)")]
    [InlineData("select('#', load('return 1'))")]
    [InlineData("select(2, pcall(function() local f = load(nil) return f end))")]
    [InlineData("select(2, xpcall(error, function(e) return 'handled: ' .. e end, 'x'))")]
    [InlineData("select(2, xpcall(function(a, b) return a + b end, print, 1, 2))")]
    [InlineData("select(2, pcall(function() local ok = xpcall(print) return ok end))")]
    [InlineData("select(2, pcall(function() local r = coroutine.wrap(function() error('boom') end)() return r end))")]
    [InlineData("select(2, pcall(function() local w = coroutine.wrap(function() end) w() w() end))")]
    [InlineData("(function() local w = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end) return w(1) + w(5) end)()")]
    [InlineData("select('#', coroutine.resume(coroutine.create(function(...) return ... end), 1, nil, 3))")]
    [InlineData("select(2, coroutine.resume(coroutine.create(function() local x = nil + 1 end)))")]
    [InlineData("select(2, pcall(function() local ok = coroutine.resume(5) return ok end))")]
    [InlineData("select(2, coroutine.resume(coroutine.running()))")]
    [InlineData("(function() local co = coroutine.create(function() end) coroutine.resume(co) return select(2, coroutine.resume(co)) end)()")]
    [InlineData("(function() local co = coroutine.create(function() return coroutine.resume(coroutine.running()) end) return select(3, coroutine.resume(co)) end)()")]
    [InlineData("select('#', coroutine.resume(coroutine.create(function() return table.unpack({}, 1, 200) end)))")]
    [InlineData("(function() local co = coroutine.create(function(a) local b, c = coroutine.yield(a * 2) return b + c end) local _, x = coroutine.resume(co, 4) local _, y = coroutine.resume(co, 1, 2) return x + y end)()")]
    [InlineData("select(2, io.open(d .. 'missing.txt'))")]
    [InlineData("select(2, pcall(function() local f = io.open(d .. 'kept.txt', 'z') return f end))")]
    [InlineData("select(2, pcall(function() local f = io.lines(d .. 'missing.txt') return f end))")]
    [InlineData("select(2, pcall(function() local f = io.input(d .. 'missing.txt') return f end))")]
    [InlineData("select('#', io.lines(d .. 'kept.txt'))")]
    [InlineData("select(2, os.remove(d .. 'missing.txt'))")]
    [InlineData("select(2, pcall(function() local n = debug.getupvalue(5, 1) return n end))")]
    [InlineData("(debug.getupvalue(function() return d end, 1))")]
    [InlineData("(function() local f = io.open(d .. 'kept.txt') local t = f:read('a') f:close() return t end)()")]
    [InlineData("(function() local n = 0 for line in io.lines(d .. 'kept.txt') do n = n + #line end return n end)()")]
    public void Allowed_uses_answer_as_in_plain_Lua(string expression)
    {
        string folder = (Data() + Path.DirectorySeparatorChar).Replace("\\", "\\\\");
        string chunk = $"d = '{folder}' __result = tostring({expression})";
        using var plain = new KeraLua.Lua();
        plain.LoadString(chunk, "=test");
        Assert.Equal(KeraLua.LuaStatus.OK, plain.PCall(0, 0, 0));
        plain.GetGlobal("__result");
        string expected = plain.ToString(-1);

        _lua.Run(chunk);
        Assert.Equal(expected, _lua.Env.GetGlobal("__result"));
    }

    // Each case: a Lua expression over the folders (d = data folder, c = read-only content inside it,
    // o = outside) that is true when the operation was allowed, and whether it should be.
    [Theory]
    [InlineData("io.open(d .. 'new.txt', 'w')", true)]
    [InlineData("io.open(d .. 'kept.txt', 'a+')", true)]
    [InlineData("io.open(c .. 'asset.txt')", true)]
    [InlineData("io.open(c .. 'asset.txt', 'r+')", false)]
    [InlineData("io.open(c .. 'asset.txt', 'w')", false)]
    [InlineData("io.open(o .. 'secret.txt')", false)]
    [InlineData("io.open(d .. '../outside/secret.txt')", false)]
    [InlineData("io.open(d .. 'content/../../outside/secret.txt')", false)]
    [InlineData("io.open(d, 'w')", false)]
    [InlineData("pcall(io.lines, c .. 'asset.txt')", true)]
    [InlineData("pcall(io.lines, o .. 'secret.txt')", false)]
    [InlineData("pcall(io.input, c .. 'asset.txt')", true)]
    [InlineData("pcall(io.output, c .. 'out.txt')", false)]
    [InlineData("pcall(io.output, o .. 'out.txt')", false)]
    [InlineData("os.remove(d .. 'kept.txt')", true)]
    [InlineData("os.remove(c .. 'asset.txt')", false)]
    [InlineData("os.rename(d .. 'kept.txt', d .. 'moved.txt')", true)]
    [InlineData("os.rename(d .. 'kept.txt', o .. 'moved.txt')", false)]
    [InlineData("os.rename(c .. 'asset.txt', d .. 'moved.txt')", false)]
    [InlineData("loadfile(o .. 'secret.txt')", false)]
    [InlineData("pcall(dofile, o .. 'secret.txt')", false)]
    public void Files_are_reached_only_inside_the_data_folder_and_content_only_for_reading(string operation, bool allowed)
    {
        string Folder(params string[] parts) => (Path.Combine([Data(), .. parts]) + Path.DirectorySeparatorChar).Replace("\\", "\\\\");
        _lua.Run($"d, c, o = '{Folder()}', '{Folder("content")}', '{Folder("..", "outside")}'");
        _lua.Run($"allowed = not not ({operation}) io.input(io.stdin) io.output(io.stdout)");
        Assert.Equal(allowed, _lua.Env.GetGlobal("allowed"));
        Assert.Equal("secret", File.ReadAllText(Path.Combine(_root, "outside", "secret.txt")));
        Assert.Equal("content", File.ReadAllText(Data("content", "asset.txt")));
    }

    [Fact]
    public void A_refusal_says_why_like_any_failed_open()
    {
        _lua.Run($"f, err, code = io.open('{Path.Combine(_root, "outside", "secret.txt").Replace("\\", "\\\\")}')");
        Assert.Null(_lua.Env.GetGlobal("f"));
        Assert.EndsWith("secret.txt: outside the game's data folder", (string)_lua.Env.GetGlobal("err")!);
        Assert.Equal(13L, _lua.Env.GetGlobal("code"));
        Assert.Contains("bad argument #1 to 'open' (string expected, got nil)", _lua.Error("io.open(nil)"));
    }

    [Fact]
    public void Written_files_read_back_and_an_environment_without_folders_reaches_no_file()
    {
        _lua.Run($"""
            local f = assert(io.open('{Data("note.txt").Replace("\\", "\\\\")}', 'w'))
            f:write('hello') f:close()
            """);
        Assert.Equal("hello", File.ReadAllText(Data("note.txt")));

        using var other = new LuaFixture();
        other.Run($"f = io.open('{Data("note.txt").Replace("\\", "\\\\")}')");
        Assert.Null(other.Env.GetGlobal("f"));
    }

    string Data(params string[] parts) => Path.Combine([_root, "data", .. parts]);

    byte[] Dump(string function)
    {
        _lua.Run($"local d = string.dump({function}) __dump = {{ d:byte(1, -1) }}");
        var table = (LuaTable)_lua.Env.GetGlobal("__dump")!;
        var bytes = new byte[table.Length];
        for (int k = 0; k < bytes.Length; k++)
            bytes[k] = (byte)(long)table.Get(k + 1)!;
        return bytes;
    }

    static string LuaString(byte[] bytes) => "'" + string.Concat(bytes.Select(b => $"\\{b}")) + "'";
}
