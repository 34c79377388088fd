using Harbor.Engine.Core;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Resources;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>The scene-object API as scripts call it: by-reference results, sequences, callbacks, and a fuzz.</summary>
public sealed class NodeLuaTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    [Fact]
    public void By_reference_values_come_back_as_results_and_keep_getters_return_the_inputs()
    {
        using var shell = new ResShell(content, onRoot: true);
        using var lua = new NodeLua();
        var parent = new SceneObject(shell.Engine, "parent");
        var child = new SceneObject(shell.Engine, "child");
        child.Transform.SetParent(parent.Transform, false);
        lua.Run($"id = {GameNode.CheckId(parent)}");

        lua.Run("ztransform.setlocalposition(id, nil, 1, 2, 3)");
        lua.Run("ztransform.setlocalposition(id, 'child', 10, 0, 0)");

        Assert.Equal([11.0, 2.0, 3.0], lua.Eval("ztransform.getposition(id, 'child')"));
        Assert.Equal([0.0, 0.0, 0.0], lua.Eval("ztransform.getposition(999, nil, 4, 5, 6)"));
        Assert.Equal([4.0, 5.0, 6.0], lua.Eval("ztransform.getforward(999, nil, 4, 5, 6)"));
        Assert.Equal([0.0, 0.0, 1.0], lua.Eval("ztransform.getforward(id, nil)"));
        Assert.Equal([42.0], lua.Eval("ztransform.getdistance(id, nil, 999, nil, 42)"));
        Assert.Equal([7.0, 8.0], lua.Eval("zrecttransform.getpivot(id, nil, 7, 8)"));
    }

    [Fact]
    public void Bulk_moves_and_reads_match_the_single_object_calls_on_the_same_objects()
    {
        using var shell = new ResShell(content, onRoot: true);
        using var lua = new NodeLua();
        var parent = new SceneObject(shell.Engine, "parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(100, 200, 0);
        parent.Transform.LocalScale = new System.Numerics.Vector3(0.5f, 2, 1);
        var ids = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var child = new SceneObject(shell.Engine, "c" + i);
            child.Transform.SetParent(parent.Transform, false);
            ids.Add(GameNode.CheckId(child));
        }
        // 999 names no object: skipped by the move, zeros from the read.
        lua.Run($"ids = {{ {string.Join(", ", ids)}, 999 }}");

        lua.Run("""
            ztransform.setlocalpositions(ids, { 1, 2, 3,  -4, 5.5, 6,  7, 8, 9,  10, 11, 12,  13, 14, 15 })
            bulk = { 'stale' }
            ztransform.getpositions(ids, bulk)
            single = {}
            for k, id in ipairs(ids) do
              local x, y, z = ztransform.getposition(id, nil)
              single[3 * k - 2], single[3 * k - 1], single[3 * k] = x, y, z
            end
            same = #bulk == #single
            for j = 1, #single do same = same and bulk[j] == single[j] end
            """);

        Assert.Equal([true, 15L, 98.0, 211.0, 0.0], lua.Eval("same, #bulk, bulk[4], bulk[5], bulk[13]"));
        Assert.Equal(new System.Numerics.Vector3(-4, 5.5f, 6), parent.Transform.GetChild(1).LocalPosition);
    }

    [Theory]
    [InlineData("ztransform.setlocalpositions(ids, { 1, 2, 3, 4, 5 })", "bad argument #2 to 'ztransform.setlocalpositions' (6 numbers expected for 2 ids, got 5)")]
    [InlineData("ztransform.setlocalpositions(ids, { 1, 2, 3, 4, 'five', 6 })", "bad argument #2 to 'ztransform.setlocalpositions' (element 5: number expected, got string)")]
    [InlineData("ztransform.getpositions({ 1, 2.5e10 }, {})", "bad argument #1 to 'ztransform.getpositions' (element 2: a number that does not fit int)")]
    [InlineData("ztransform.getpositions({ '1' }, {})", "bad argument #1 to 'ztransform.getpositions' (element 1: number expected, got string)")]
    [InlineData("ztransform.getpositions(ids, nil)", "bad argument #2 to 'ztransform.getpositions' (table expected, got nil)")]
    public void Bulk_forms_refuse_malformed_tables_with_the_script_line(string call, string message)
    {
        using var shell = new ResShell(content, onRoot: true);
        using var lua = new NodeLua();
        lua.Run("ids = { 1, 2 }");

        Assert.Equal([false, "test:1: " + message], lua.Eval($"pcall(function() {call} end)"));
    }

    [Fact]
    public void Child_lists_are_new_sequences_of_ids()
    {
        using var shell = new ResShell(content, onRoot: true);
        using var lua = new NodeLua();
        var parent = new SceneObject(shell.Engine, "parent");
        foreach (var name in new[] { "a", "b", "c" })
            new SceneObject(shell.Engine, name).Transform.SetParent(parent.Transform, false);
        lua.Run($"id = {GameNode.CheckId(parent)}");

        lua.Run("list = ztransform.getlistchild(id, nil) list[1] = -1 again = ztransform.getlistchild(id, nil)");

        Assert.Equal([3L, -1L, 3L, 4L], lua.Eval("#list, list[1], list[2], list[3]"));
        Assert.Equal([2L, 2L, 3L, 4L], lua.Eval("ztransform.findchild_check(id, 'a'), again[1], again[2], again[3]"));
        Assert.Equal([0L], lua.Eval("#ztransform.getlistchild(999, nil)"));
    }

    [Fact]
    public void Async_creation_calls_the_lua_function_once()
    {
        using var shell = new ResShell(content, onRoot: true);
        shell.Launch();
        shell.Manager.LoadSyncAssetBundle(["base", "common", "ui/login"]);
        using var lua = new NodeLua();
        lua.Run($"id = {GameNode.CheckId(new SceneObject(shell.Engine, "parent"))} answers = {{}}");

        lua.Run("znode.addasync_check(id, nil, '', 'panel', function(made) answers[#answers + 1] = made end)");
        Assert.Equal([1L, 0L], lua.Eval("#answers, answers[1]"));
        lua.Run("znode.addasync_check(id, nil, 'ui/login', 'panel', function(made) answers[#answers + 1] = znode.getname(made, nil) end)");
        shell.StepUntil(() => Convert.ToInt64(lua.Eval("#answers")[0]) == 2);
        shell.Host.Step(3);

        Assert.Equal([2L, "panel"], lua.Eval("#answers, answers[2]"));
    }

    // Runs every exported function of the three classes with random arguments through pcall (most of them
    // the declared number), over a tree the calls themselves keep changing. Failures come back as one text so the test shows them all.
    const string Fuzz = """
        local random, unpack = math.random, table.unpack
        local classes = { 'ztransform', 'zrecttransform', 'znode' }
        local functions = {}
        for _, class in ipairs(classes) do
          for name, value in pairs(_G[class]) do
            if type(value) == 'function' then functions[#functions + 1] = { class, name } end
          end
        end
        table.sort(functions, function(a, b) return a[1] .. a[2] < b[1] .. b[2] end)

        local strings = { 'a', 'b', 'a/b', 'a/b/c', 'c', '', '/', 'a//b', '/a', 'panel', 'ui/login', '[none]', 'root', ('x'):rep(300) }
        local others = { true, false, 0.5, -2.75, 0/0, math.huge, -math.huge, math.maxinteger, math.mininteger, 2^31, -1, 0, {}, { 1, 2 }, function() end, function() error('callback failed') end }

        local function number()
          local roll = random(8)
          if roll <= 6 then return ids[random(#ids)] end
          if roll == 7 then return random(-3, 40) end
          return (random() - 0.5) * 200
        end

        local function text()
          if random(4) == 1 then return nil end
          return strings[random(#strings)]
        end

        local function any()
          local roll = random(4)
          if roll == 1 then return number() end
          if roll == 2 then return text() end
          if roll == 3 then return random(2) == 1 end
          return others[random(#others)]
        end

        -- Most calls are shaped like real ones (numbers, a path or nil second), so they get past the
        -- binding's argument checks and reach the wrappers; the rest are anything at all.
        local function arguments(class, name)
          local args = {}
          if random(4) == 1 then
            local n = random(0, 9)
            for k = 1, n do args[k] = any() end
            return n, args
          end
          local n = arity[class .. '.' .. name] + (random(6) == 1 and random(-1, 1) or 0)
          for k = 1, n do
            local roll = random(10)
            if k == 2 then args[k] = roll <= 7 and text() or number()
            else args[k] = roll <= 8 and number() or (roll == 9 and text() or any()) end
          end
          return n, args
        end

        failures = failures or {}
        for i = 1, ROUNDS do
          local entry = functions[random(#functions)]
          local class, name = entry[1], entry[2]
          local n, args = arguments(class, name)
          local ok, err = pcall(_G[class][name], unpack(args, 1, n))
          -- The binding's own argument errors name the function; anything else came from the call itself.
          if not ok and not (type(err) == 'string' and err:find("'" .. class .. "." .. name .. "'", 1, true)) then
            failures[#failures + 1] = class .. '.' .. name .. ': ' .. tostring(err)
          end
        end
        """;

    static IEnumerable<string> Arities() =>
        from type in new[] { typeof(ztransform), typeof(zrecttransform), typeof(znode) }
        from method in type.GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        select $"['{type.Name}.{method.Name}'] = {method.GetParameters().Length}";

    [Fact]
    public void Random_ids_paths_and_nils_never_break_a_call()
    {
        using var shell = new ResShell(content, onRoot: true);
        shell.Launch();
        shell.Manager.LoadSyncAssetBundle(["base", "common", "ui/login"]);
        using var lua = new NodeLua();
        lua.Run("math.randomseed(20261223) ROUNDS = 800");
        lua.Run("arity = { " + string.Join(", ", Arities()) + " }");
        var template = SceneObject.CreateTemplate<UIRect>(shell.Engine, "template");

        for (int round = 0; round < 25; round++)
        {
            // A fresh tree each round (the calls delete, move and deactivate what they hit), mixed with
            // whatever the earlier rounds left alive.
            var root = SceneObject.Create<UIRect>(shell.Engine, "root");
            var a = SceneObject.Create<UIRect>(shell.Engine, "a", root.Transform);
            var b = new SceneObject(shell.Engine, "b");
            b.Transform.SetParent(a.Transform, false);
            new SceneObject(shell.Engine, "c").Transform.SetParent(b.Transform, false);
            var ids = new[] { GameNode.CheckId(root), GameNode.CheckId(a), GameNode.CheckId(b), GameNode.CheckId(template), round + 1, 0, 9999 };
            lua.Run($"ids = {{ {string.Join(", ", ids)} }}");

            lua.Run(Fuzz);
            shell.Host.Step();
        }
        shell.Host.Step(30);

        Assert.Equal([""], lua.Eval("table.concat(failures, '\\n')"));
        Assert.DoesNotContain(lua.ScriptErrors, e => !e.Contains("callback failed"));
        // The API still works afterwards.
        lua.Run($"fresh = {GameNode.CheckId(new SceneObject(shell.Engine, "fresh"))} ztransform.setlocalposition(fresh, nil, 1, 2, 3)");
        Assert.Equal([1.0, 2.0, 3.0], lua.Eval("ztransform.getlocalposition(fresh, nil)"));
    }
}
