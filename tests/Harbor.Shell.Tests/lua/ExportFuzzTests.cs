using Harbor.Lua.Generated;

namespace Harbor.Shell.Tests.Lua;

/// <summary>Every exported function called from a running game with arguments of every kind Lua has:
/// a call may fail, but only as a Lua error with a message, and the game runs on.</summary>
public sealed class ExportFuzzTests : IDisposable
{
    // A relaunch would replace the environment the fuzz runs in.
    static readonly string[] Skipped = ["zxlogic.reloadgame"];

    const int Rounds = 300;

    const string Fuzz = """
        math.randomseed(20240611)
        local handle = jsontool.newwithempty()
        local values = {
          true, false,
          0, 1, -1, 7, 255, 100000, math.maxinteger, math.mininteger, 2^53,
          0.5, -2.5, 1e308, 1/0, -1/0,
          '', '../..', 'x', 'zstart.startup', 'Assets/allzclua/game/main.bytes', string.rep('long', 300), '中文',
          {}, { 1, 2, 3 }, { 'x', 'y' }, { a = 1, b = { c = 2 } },
          function() end,
          handle, 0/0,
        }
        local function pick()
          local i = math.random(0, #values)
          if i == 0 then return nil end
          return values[i]
        end

        local targets = {}
        for _, class in ipairs(classes) do
          local members = harbor[class]
          if type(members) == 'table' then
            local names = {}
            for name, member in pairs(members) do
              if type(member) == 'function' and not skipped[class .. '.' .. name] then names[#names + 1] = name end
            end
            table.sort(names)
            for _, name in ipairs(names) do targets[#targets + 1] = { class .. '.' .. name, members[name] } end
          end
        end

        fuzz = { functions = #targets, calls = 0, failures = 0, odd = {} }
        for _ = 1, rounds do
          for _, target in ipairs(targets) do
            local count = math.random(0, 7)
            local args = {}
            for i = 1, count do args[i] = pick() end
            local ok, err = pcall(target[2], table.unpack(args, 1, count))
            fuzz.calls = fuzz.calls + 1
            if not ok then
              fuzz.failures = fuzz.failures + 1
              if type(err) ~= 'string' or err == '' then fuzz.odd[#fuzz.odd + 1] = target[1] .. ' raised ' .. tostring(err) end
            end
          end
        end
        """;

    readonly DirectoryInfo _sandbox = Directory.CreateTempSubdirectory("harbor-fuzz-");
    readonly string _previousDirectory = Directory.GetCurrentDirectory();

    public void Dispose()
    {
        Directory.SetCurrentDirectory(_previousDirectory);
        _sandbox.Delete(recursive: true);
    }

    [Fact]
    public void Every_exported_function_survives_arguments_of_every_kind()
    {
        using var game = new LuaGame();
        var env = game.Env;
        // File and path tools take paths relative to the current folder; "../.." must stay in the sandbox.
        var work = Directory.CreateDirectory(Path.Combine(_sandbox.FullName, "work", "a", "b"));
        Directory.SetCurrentDirectory(work.FullName);

        string classes = string.Join(", ", LuaExports.ClassNames.Select(name => $"'{name}'"));
        string skipped = string.Join(", ", Skipped.Select(name => $"['{name}'] = true"));
        game.Run($"local classes, skipped, rounds = {{ {classes} }}, {{ {skipped} }}, {Rounds}\n" + Fuzz);
        Directory.SetCurrentDirectory(_previousDirectory);

        Assert.Equal("", game.Eval("table.concat(fuzz.odd, '\\n')"));
        Assert.True(int.Parse(game.Eval("fuzz.functions")) > 100); // the whole namespace was walked
        Assert.True(int.Parse(game.Eval("fuzz.failures")) > 0);

        Assert.Same(env, game.Env);
        game.Run("luamgr.setupdateevent(function() after = (after or 0) + 1 end)");
        game.Step(5);
        Assert.Equal("5", game.Eval("after"));
    }
}
