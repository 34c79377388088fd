using System.Text;

namespace Harbor.Lua.Tests;

public sealed class RequireTests : IDisposable
{
    readonly LuaFixture _lua = new();
    readonly List<string> _requested = [];

    public void Dispose() => _lua.Dispose();

    /// <summary>Serves the given scripts by module name and records every name asked for.</summary>
    Func<string, byte[]?> Serve(Dictionary<string, string> scripts) => name =>
    {
        _requested.Add(name);
        return scripts.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
    };

    [Fact]
    public void A_module_loads_once_per_environment_under_the_name_as_given()
    {
        var scripts = new Dictionary<string, string>
        {
            ["zstart.startup"] = "loads = (loads or 0) + 1; return { name = ... }",
        };
        _lua.Env.ScriptLoader = Serve(scripts);
        _lua.Run("""
            first = require 'zstart.startup'
            second = require 'zstart.startup'
            """);

        Assert.Equal(["zstart.startup"], _requested);
        Assert.Equal(1L, _lua.Env.GetGlobal("loads"));
        Assert.Equal(true, _lua.Eval("first == second"));
        Assert.Equal("zstart.startup", _lua.Eval("first.name"));

        using var other = new LuaFixture();
        other.Env.ScriptLoader = Serve(scripts);
        other.Run("require 'zstart.startup'");
        Assert.Equal(["zstart.startup", "zstart.startup"], _requested);
    }

    public static TheoryData<string, Func<string, byte[]?>?> MissingLoaders => new()
    {
        { "no loader", null },
        { "loader has nothing", _ => null },
        { "loader throws", _ => throw new IOException("disk on fire") },
    };

    [Theory]
    [MemberData(nameof(MissingLoaders))]
    public void A_missing_module_fails_in_the_script_only(string _, Func<string, byte[]?>? loader)
    {
        _lua.Env.ScriptLoader = loader;
        _lua.Run("ok, err = pcall(require, 'game.nothere'); after = true");

        Assert.Equal(false, _lua.Env.GetGlobal("ok"));
        Assert.Contains("'game.nothere'", (string)_lua.Env.GetGlobal("err")!);
        Assert.Equal(true, _lua.Env.GetGlobal("after"));
        Assert.Empty(_lua.ScriptErrors);
    }

    [Fact]
    public void A_loader_that_throws_is_logged()
    {
        _lua.Env.ScriptLoader = _ => throw new IOException("disk on fire");
        _lua.Run("pcall(require, 'a.b')");
        Assert.Contains(_lua.Log, line => line.Contains("disk on fire"));
    }

    [Fact]
    public void A_module_with_a_syntax_error_reports_it_at_the_module_line()
    {
        _lua.Env.ScriptLoader = Serve(new() { ["ui.broken"] = "local a = 1\nlocal b = = 2" });
        string error = _lua.Error("require 'ui.broken'");
        Assert.StartsWith("ui.broken:2:", error);
    }

    [Fact]
    public void A_precompiled_chunk_is_refused()
    {
        _lua.Run("""
            local dumped = string.dump(function() ran = true end)
            dump = { dumped:byte(1, -1) }
            """);
        var table = (LuaTable)_lua.Env.GetGlobal("dump")!;
        var bytes = new byte[table.Length];
        for (int k = 0; k < bytes.Length; k++)
            bytes[k] = (byte)(long)table.Get(k + 1)!;
        _lua.Env.ScriptLoader = _ => bytes;

        Assert.Contains("binary chunk", _lua.Error("require 'precompiled'"));
        Assert.Null(_lua.Env.GetGlobal("ran"));
    }

    [Fact]
    public void Files_in_the_current_directory_are_never_loaded()
    {
        string folder = Directory.CreateTempSubdirectory("harbor-lua-").FullName;
        string previous = Directory.GetCurrentDirectory();
        try
        {
            File.WriteAllText(Path.Combine(folder, "x.lua"), "ran = true");
            Directory.CreateDirectory(Path.Combine(folder, "x"));
            File.WriteAllText(Path.Combine(folder, "x", "init.lua"), "ran = true");
            Directory.SetCurrentDirectory(folder);

            Assert.Contains("'x'", _lua.Error("require 'x'"));
            Assert.Null(_lua.Env.GetGlobal("ran"));
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
            Directory.Delete(folder, recursive: true);
        }
    }
}
