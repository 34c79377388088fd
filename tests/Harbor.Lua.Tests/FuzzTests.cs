using System.Reflection;

namespace Harbor.Lua.Tests;

public sealed class FuzzTests
{
    // Expects arity, properties, methods, methodarity, members and allowed (below) and the square in
    // probe.lastObject. Failures come back as one text so the test shows them all.
    const string Script = """
        local random, unpack, pack = math.random, table.unpack, table.pack
        math.randomseed(20261222)

        local functions = {}
        for name, value in pairs(harbor.probe) do
          if type(value) == 'function' then functions[#functions + 1] = name end
        end
        table.sort(functions)

        local square = probe.lastObject
        probe.lastObject = nil
        local shapes = { harbor.ProbeShape.Create('shape'), harbor.ProbeShape.Create(nil), square }

        local cyclic = {}
        cyclic[1] = cyclic
        local function recurse() return probe.callnow(recurse) end
        local values = pack(
          nil, true, false, 0, 1, -1, 7, 255, 65536, math.maxinteger, math.mininteger, 2^31, -2^31 - 1,
          0.5, -2.75, 0/0, math.huge, -math.huge, 1e308, -2^63, 2^53, 1e-300,
          '', 'abc', '12', '-3.5', 'a\0b\0', '\255\254', ('long'):rep(400),
          {}, { 1, 2, 3 }, { 1.5, -2 }, { 'x', 'y' }, { 1, nil, 3 }, { [1] = 1, [3] = 3 }, { { 1 }, { 2, { 3 } } },
          { k = 'v', 1 }, { 1, 'x', {} }, { math.maxinteger, 0/0 }, cyclic, setmetatable({}, { __index = error }),
          function() end,
          function(...) return ... end,
          function() error('callback failed') end,
          function() error({}) end,
          function() return 'not a number' end,
          function() return 0/0 end,
          function(a, b) return probe.add(b, a) end,
          function() coroutine.yield() end,
          recurse, print, probe.add, probe.fail, probe.callnow,
          probe.make('fuzz'), probe.make(''), shapes[1], square, io.stdout, coroutine.create(function() end))

        local function any() return values[random(values.n)] end

        local function some(count)
          -- Mostly around the declared count, sometimes far past it.
          local n = random(4) == 1 and random(0, 8) or random(0, count + 1)
          local args = {}
          for k = 1, n do args[k] = any() end
          return n, args
        end

        local failures = {}
        -- An error must be a string naming the member (one of the needles) or an exception's own message.
        local function check(name, needles, ok, err)
          if ok then return end
          if type(err) ~= 'string' then
            failures[#failures + 1] = name .. ': a ' .. type(err) .. ' error'
            return
          end
          for _, needle in ipairs(needles) do
            if err:find(needle, 1, true) then return end
          end
          local message = err:gsub('^[^\n]-:%d+: ', '', 1)
          -- fail throws the message it is given.
          if allowed[message] or name == 'fail' then return end
          failures[#failures + 1] = name .. ': ' .. err
        end

        local function probestep(roll)
          if roll <= 6 then
            local name = functions[random(#functions)]
            local n, args = some(arity[name])
            check(name, { "'probe." .. name .. "'" }, pcall(probe[name], unpack(args, 1, n)))
          elseif roll == 7 then
            local name, value = properties[random(#properties)], any()
            check(name, { "'probe." .. name .. "'" }, pcall(function() probe[name] = value end))
          else
            local name = properties[random(#properties)]
            check(name, { "'probe." .. name .. "'" }, pcall(function() return probe[name] end))
          end
        end

        local function instancestep(roll)
          local shape = shapes[random(#shapes)]
          if roll == 9 then
            -- Taken from the square, which has every method, and called on anything.
            local name = methods[random(#methods)]
            local self = random(4) == 1 and any() or shape
            local n, args = some(methodarity[name])
            check(name, { ":" .. name .. "'" }, pcall(square[name], self, unpack(args, 1, n)))
          else
            local name, value = members[random(#members)], any()
            local needles = { ":" .. name .. "'", "member '" .. name .. "'" }
            if random(2) == 1 then
              check(name, needles, pcall(function() shape[name] = value end))
            else
              check(name, needles, pcall(function() return shape[name] end))
            end
          end
        end

        local function step()
          local roll = random(10)
          if roll <= 8 then probestep(roll) else instancestep(roll) end
        end

        for i = 1, 5000 do
          -- Some calls come from a coroutine: wrappers then run on another Lua thread.
          if random(5) == 1 then coroutine.wrap(step)() else step() end
        end
        fuzzfailures = table.concat(failures, '\n')
        fuzzfunctions = #functions
        """;

    static readonly BindingFlags s_static = BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly;
    static readonly BindingFlags s_instance = BindingFlags.Public | BindingFlags.Instance;

    [Fact]
    public void Random_arguments_to_every_export_give_Lua_errors_and_leave_the_environment_working()
    {
        using var lua = new LuaFixture();
        // Overloads are one Lua function; the arity is that of the longest form.
        var functions = typeof(probe).GetMethods(s_static).Where(m => !m.IsSpecialName)
            .GroupBy(m => m.Name).Select(g => (Name: g.Key, Arity: g.Max(m => m.GetParameters().Length))).ToList();
        var properties = typeof(probe).GetMembers(s_static).Where(m => m is PropertyInfo || m is FieldInfo { IsLiteral: false });
        var methods = typeof(ProbeSquare).GetMethods(s_instance)
            .Where(m => !m.IsSpecialName && m.DeclaringType != typeof(object))
            .Where(m => m.Name != nameof(ProbeShape.Grow)) // its two forms cannot be told apart, so neither is exported
            .GroupBy(m => m.Name).Select(g => (Name: g.Key, Arity: g.Max(m => m.GetParameters().Length))).ToList();
        var members = typeof(ProbeSquare).GetMembers(s_instance).Where(m => m is PropertyInfo || m is FieldInfo);
        // The messages of the exceptions the probe's functions can throw on such arguments.
        var allowed = new Exception[] { new NullReferenceException(), new ArgumentNullException("source"), new DivideByZeroException(), new OverflowException() };

        probe.lastObject = new ProbeSquare("square");
        lua.Run($$"""
            local arity = { {{string.Join(", ", functions.Select(m => $"{m.Name} = {m.Arity}"))}} }
            local properties = { {{string.Join(", ", properties.Select(m => $"'{m.Name}'"))}} }
            local methods = { {{string.Join(", ", methods.Select(m => $"'{m.Name}'"))}} }
            local methodarity = { {{string.Join(", ", methods.Select(m => $"{m.Name} = {m.Arity}"))}} }
            local members = { {{string.Join(", ", members.Select(m => $"'{m.Name}'"))}} }
            local allowed = { {{string.Join(", ", allowed.Select(e => $"[ [==[{e.Message}]==] ] = true"))}} }
            """ + "\n" + Script);

        Assert.Equal("", lua.Env.GetGlobal("fuzzfailures"));
        Assert.Equal((long)functions.Count, lua.Env.GetGlobal("fuzzfunctions"));
        Assert.Equal(0, LuaNative.lua_gettop(lua.Env.State));

        // Still working: calls, stored callbacks, the release step, shutting down.
        Assert.Equal(42L, lua.Eval("probe.add(2, 40)"));
        probe.stored?.Invoke(1, 2);
        probe.check?.Invoke();
        Assert.Equal(0, LuaNative.lua_gettop(lua.Env.State));
        LuaFunction.ReleaseCallback(probe.stored);
        LuaFunction.ReleaseCallback(probe.check);
        probe.stored = null;
        probe.check = null;
        probe.lastObject = null;
        probe.lastThing = null;
        probe.label = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        lua.Env.Collect();
        Assert.Equal(0, lua.Env.HeldObjectCount);
        Assert.Equal(0, lua.Env.HeldReferenceCount);
        lua.Dispose();
        Assert.True(lua.Env.IsDisposed);
    }

    [Theory]
    [InlineData("getmetatable(h).__gc({})")]
    [InlineData("getmetatable(h).__gc()")]
    [InlineData("getmetatable(h).__gc(io.stdout)")]
    [InlineData("setmetatable({}, getmetatable(h))")] // collected later, with the handles' collector
    public void A_script_misusing_the_handle_collector_leaves_the_handles_intact(string misuse)
    {
        using var lua = new LuaFixture();
        lua.Run($"h = probe.make('h'); pcall(function() {misuse} end); collectgarbage()");
        lua.Env.Tick();
        lua.Env.Tick();
        Assert.Equal("h", lua.Eval("probe.thingname(h)"));
    }

    [Fact]
    public void A_handle_collected_by_hand_never_stands_for_another_object()
    {
        using var lua = new LuaFixture();
        lua.Run("a = probe.make('a'); pcall(function() getmetatable(a).__gc(a) end)");
        lua.Env.Tick();
        lua.Run("b = probe.make('b'); ok, name = pcall(probe.thingname, a)");
        Assert.NotEqual("b", lua.Env.GetGlobal("name"));

        lua.Run("a = nil");
        lua.Env.Collect();
        Assert.Equal("b", lua.Eval("probe.thingname(b)"));
    }
}
