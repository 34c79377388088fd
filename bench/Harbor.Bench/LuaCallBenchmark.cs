using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Harbor.Lua;
using Harbor.Lua.Generated;
using KeraLua;
using KeraState = KeraLua.Lua;
using LuaFunction = Harbor.Lua.LuaFunction;
using NLuaState = NLua.Lua;

namespace Harbor.Bench;

/// <summary>
/// Calls between Lua and C#, 1,000 per invocation (times and allocations are per call). "Set": a Lua loop
/// calling a five-argument function shaped like <c>setlocalposition(id, path, x, y, z)</c> as
/// <c>f(i, nil, 1.5, 2.5, 3.5)</c>; "Get": the same for <c>getlocalposition(id, path, ref x, ref y)</c>,
/// whose two by-reference values come back as results. Each through Harbor's generated export, through a
/// hand-written KeraLua function (the floor) and through NLua. "Loop": the Lua loop alone, to subtract.
/// "Callback": a Lua function called from C# with two integers, through Harbor's typed callback against
/// KeraLua's bare sequence (registry reference, two pushes, pcall without a handler). "Resume": a Lua loop
/// resuming a coroutine that yields at once, through the sandbox's <c>coroutine.resume</c> (which tells
/// the watchdog which coroutine runs) against plain Lua's. "Instructions": a Lua loop of additions in
/// Harbor's environment (watchdog on, so no hook unless a call runs too long) and in a plain state with a
/// count hook that is always set (every 1,000 instructions, doing nothing), against the plain state.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaCallBenchmark
{
    private const int Calls = 1_000;

    // The loops are global functions so that C# can fetch them; the called functions are upvalues so
    // that no global lookup is timed.
    private const string Loops = """
        function emptyloop() for i = 1, CALLS do end end
        function setloop() for i = 1, CALLS do set(i, nil, 1.5, 2.5, 3.5) end end
        function getloop() local x, y for i = 1, CALLS do x, y = get(i, nil) end lastx, lasty = x, y end
        local worker = coroutine.create(function() while true do coroutine.yield() end end)
        function resumeloop() local resume = coroutine.resume for i = 1, CALLS do resume(worker) end end
        function sumloop() local x = 0 for i = 1, CALLS do x = x + i end sum = x end
        """;

    // NLua refuses the call unless every by-reference parameter is given a value; a void method then
    // returns just the by-reference values.
    private const string NLuaGetLoop = """
        function getloop() local x, y for i = 1, CALLS do x, y = get(i, nil, 0, 0) end lastx, lasty = x, y end
        """;

    private const string Callback = "local total = 0 callback = function(a, b) total = a + b end";

    private LuaEnvironment _harbor = null!;
    private LuaFunction _harborEmpty = null!, _harborSet = null!, _harborGet = null!, _harborResume = null!, _harborSum = null!;
    private Action<int, int> _harborCallback = null!;
    private readonly List<string> _harborErrors = [];

    private KeraState _floor = null!;
    private int _floorSet, _floorGet, _floorCallback, _floorResume, _floorSum;

    private KeraState _hooked = null!;
    private int _hookedSum;
    private readonly LuaHookFunction _countHook = (_, _) => { };

    private NLuaState _nlua = null!;
    private int _nluaSet, _nluaGet;

    /// <summary>"baseline" runs the same calls on the baseline build (see <see cref="BaselineBuild"/>).</summary>
    [ParamsSource(nameof(Builds))]
    public string Build { get; set; } = "this";

    public static IEnumerable<string> Builds() => BaselineBuild.Builds();

    private object? _baseline;
    private Dictionary<string, Action>? _baselineMethods;

    [GlobalSetup]
    public void Setup()
    {
        if (Build == "baseline")
        {
            _baseline = BaselineBuild.SetUp(typeof(LuaCallBenchmark));
            _baselineMethods = BaselineBuild.Methods(_baseline);
            return;
        }
        _harbor = new LuaEnvironment();
        _harbor.ScriptError += _harborErrors.Add;
        LuaExports.RegisterAll(_harbor);
        string functions = "local set, get = benchtransform.setlocalposition, benchtransform.getlocalposition\n";
        if (!_harbor.DoString(Script(functions + Loops + "\n" + Callback + "\nbenchtransform.setcallback(callback)"), "=bench"))
            throw new InvalidOperationException("The Harbor loops do not run: " + string.Join("\n", _harborErrors));
        _harborEmpty = (LuaFunction)_harbor.GetGlobal("emptyloop")!;
        _harborSet = (LuaFunction)_harbor.GetGlobal("setloop")!;
        _harborGet = (LuaFunction)_harbor.GetGlobal("getloop")!;
        _harborResume = (LuaFunction)_harbor.GetGlobal("resumeloop")!;
        _harborSum = (LuaFunction)_harbor.GetGlobal("sumloop")!;
        _harborCallback = benchtransform.Callback!;

        _floor = new KeraState();
        KeraLuaTransform.Register(_floor);
        Run(_floor, "local set, get = setlocalposition, getlocalposition\n" + Loops + "\n" + Callback);
        _floorSet = Reference(_floor, "setloop");
        _floorGet = Reference(_floor, "getloop");
        _floorCallback = Reference(_floor, "callback");
        _floorResume = Reference(_floor, "resumeloop");
        _floorSum = Reference(_floor, "sumloop");

        _hooked = new KeraState();
        Run(_hooked, Loops);
        _hookedSum = Reference(_hooked, "sumloop");
        _hooked.SetHook(_countHook, LuaHookMask.Count, 1000);

        _nlua = new NLuaState();
        _nlua.RegisterFunction("setlocalposition", typeof(benchtransform).GetMethod(nameof(benchtransform.setlocalposition)));
        _nlua.RegisterFunction("getlocalposition", typeof(benchtransform).GetMethod(nameof(benchtransform.getlocalposition)));
        Run(_nlua.State, "local set, get = setlocalposition, getlocalposition\n" + Loops + "\n" + NLuaGetLoop);
        _nluaSet = Reference(_nlua.State, "setloop");
        _nluaGet = Reference(_nlua.State, "getloop");

        Verify();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_baseline is not null)
        {
            BaselineBuild.CleanUp(_baseline);
            return;
        }
        benchtransform.setcallback(null);
        _harborEmpty.Release();
        _harborSet.Release();
        _harborGet.Release();
        _harborResume.Release();
        _harborSum.Release();
        _harbor.Dispose();
        _floor.Dispose();
        _hooked.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Loop")]
    public void EmptyLoop()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_harborEmpty);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Set")]
    public void HarborSet()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_harborSet);
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("Set")]
    public void KeraLuaSet()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_floor, _floorSet);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Set")]
    public void NLuaSet()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_nlua.State, _nluaSet);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Get")]
    public void HarborGet()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_harborGet);
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("Get")]
    public void KeraLuaGet()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_floor, _floorGet);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Get")]
    public void NLuaGet()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_nlua.State, _nluaGet);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Callback")]
    public void HarborCallback()
    {
        if (OnBaseline()) return;
        var callback = _harborCallback;
        for (var i = 0; i < Calls; i++) callback(i, i + 1);
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("Callback")]
    public void RawCallback()
    {
        if (OnBaseline()) return;
        var lua = _floor;
        for (var i = 0; i < Calls; i++)
        {
            lua.RawGetInteger(LuaRegistry.Index, _floorCallback);
            lua.PushInteger(i);
            lua.PushInteger(i + 1);
            if (lua.PCall(2, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
        }
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Resume")]
    public void HarborResume()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_harborResume);
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("Resume")]
    public void KeraLuaResume()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_floor, _floorResume);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Instructions")]
    public void HarborSumLoop()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_harborSum);
    }

    [Benchmark(OperationsPerInvoke = Calls, Baseline = true), BenchmarkCategory("Instructions")]
    public void KeraLuaSumLoop()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_floor, _floorSum);
    }

    [Benchmark(OperationsPerInvoke = Calls), BenchmarkCategory("Instructions")]
    public void CountHookedSumLoop()
    {
        if (OnBaseline()) return;
        if (!OnBaseline()) Call(_hooked, _hookedSum);
    }

    private bool OnBaseline([System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        if (_baselineMethods is null) return false;
        _baselineMethods[name]();
        return true;
    }

    /// <summary>Every way of calling must reach the C# function with the right arguments and bring its results back.</summary>
    private void Verify()
    {
        Check("Harbor", () => Call(_harborSet), () => Call(_harborGet), name => Convert.ToDouble(_harbor.GetGlobal(name)));
        Check("KeraLua", () => Call(_floor, _floorSet), () => Call(_floor, _floorGet), name => Global(_floor, name));
        Check("NLua", () => Call(_nlua.State, _nluaSet), () => Call(_nlua.State, _nluaGet), name => Global(_nlua.State, name));
        HarborCallback();
        HarborResume();
        KeraLuaResume();
        HarborSumLoop();
        KeraLuaSumLoop();
        CountHookedSumLoop();
        RawCallback();
        if (_harborErrors.Count > 0) throw new InvalidOperationException("Harbor: " + _harborErrors[0]);
    }

    private static void Check(string way, Action set, Action get, Func<string, double> global)
    {
        benchtransform.setlocalposition(0, "reset", 0, 0, 0);
        set();
        if (benchtransform.Last != (Calls, false, 1.5f, 2.5f, 3.5f))
            throw new InvalidOperationException($"{way}: setlocalposition got {benchtransform.Last}");
        get();
        if (global("lastx") != Calls || global("lasty") != Calls * 0.5)
            throw new InvalidOperationException($"{way}: getlocalposition gave {global("lastx")}, {global("lasty")}");
    }

    private void Call(LuaFunction loop)
    {
        if (!loop.Call()) throw new InvalidOperationException("Harbor: " + string.Join("\n", _harborErrors));
    }

    private static void Call(KeraState lua, int reference)
    {
        lua.RawGetInteger(LuaRegistry.Index, reference);
        if (lua.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(lua.ToString(-1));
    }

    private static string Script(string text) => text.Replace("CALLS", Calls.ToString());

    private static void Run(KeraState lua, string text)
    {
        // KeraLua's DoString is true on an error.
        if (lua.DoString(Script(text))) throw new InvalidOperationException(lua.ToString(-1));
    }

    private static int Reference(KeraState lua, string global)
    {
        lua.GetGlobal(global);
        return lua.Ref(LuaRegistry.Index);
    }

    private static double Global(KeraState lua, string name)
    {
        lua.GetGlobal(name);
        double value = lua.ToNumber(-1);
        lua.Pop(1);
        return value;
    }
}
