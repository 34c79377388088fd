using System.Numerics;
using BenchmarkDotNet.Attributes;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Lua;
using Harbor.Shell;

namespace Harbor.Bench;

/// <summary>
/// One frame of a script moving 1,000 objects: <c>ztransform.setlocalposition</c> then
/// <c>ztransform.getposition</c> for each, from a Lua loop, against the same work written in C# on the
/// engine's transforms. <c>CSharpThroughWrappers</c> calls the same wrappers from C# (the node-id lookup
/// without the binding), <c>LuaLoopAlone</c> is the Lua loop reading the ids without calling anything, and
/// <c>LuaBulkScriptAlone</c> the bulk frame's table filling and summing without its two calls.
/// The objects sit <see cref="Depth"/> levels below a scene root, as they would under a screen.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
public class TransformApiBenchmark
{
    private const int Objects = 1_000;

    private const string Script = """
        local setlocalposition, getposition = ztransform.setlocalposition, ztransform.getposition
        tick = 0
        function moveall()
          local t = tick + 1
          tick = t
          local sum = 0
          for i = 1, #ids do
            local id = ids[i]
            setlocalposition(id, nil, i, t, 0)
            local x, y, z = getposition(id, nil)
            sum = sum + x + y + z
          end
          total = sum
        end
        local setlocalpositions, getpositions = ztransform.setlocalpositions, ztransform.getpositions
        local xyz, out = {}, {}
        -- The bulk frame's own work around its two calls: the next positions into xyz, then summing out.
        local function fillpositions()
          local t = tick + 1
          tick = t
          for i = 1, #ids do
            local j = 3 * i
            xyz[j - 2], xyz[j - 1], xyz[j] = i, t, 0
          end
        end
        local function sumpositions()
          local sum = 0
          for j = 1, #out do sum = sum + out[j] end
          total = sum
        end
        function moveallbulk()
          fillpositions()
          setlocalpositions(ids, xyz)
          getpositions(ids, out)
          sumpositions()
        end
        function bulkscriptalone()
          fillpositions()
          sumpositions()
        end
        function loopalone()
          local sum = 0
          for i = 1, #ids do sum = sum + ids[i] end
          total = sum
        end
        """;

    private readonly Transform[] _transforms = new Transform[Objects];
    private readonly int[] _ids = new int[Objects];
    private DirectoryInfo _folder = null!;
    private LuaEnvironment _lua = null!;
    private LuaFunction _moveAll = null!, _moveAllBulk = null!, _bulkScriptAlone = null!, _loopAlone = null!;
    private readonly List<string> _errors = [];
    private int _tick;

    [Params(1, 3)]
    public int Depth { get; set; }

    /// <summary>"baseline" runs the same frames on the baseline build (see <see cref="BaselineBuild"/>).</summary>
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
            _baseline = BaselineBuild.SetUp(typeof(TransformApiBenchmark), (nameof(Depth), Depth));
            _baselineMethods = BaselineBuild.Methods(_baseline);
            return;
        }
        _folder = Directory.CreateTempSubdirectory("harbor-bench-transform-");
        var package = _folder.CreateSubdirectory("package").FullName;
        var data = _folder.CreateSubdirectory("data").FullName;
        var engine = new GameEngine(new HeadlessHost(720, 1280));
        ShellEnvironment.Start(engine, package, data, Settings.Empty);

        var parent = new SceneObject(engine, "screen").Transform;
        parent.LocalPosition = new Vector3(360, 640, 0);
        for (var level = 1; level < Depth; level++)
        {
            var next = new SceneObject(engine, "layer" + level).Transform;
            next.SetParent(parent, false);
            next.LocalScale = new Vector3(0.5f, 0.5f, 1);
            parent = next;
        }
        for (var i = 0; i < Objects; i++)
        {
            var obj = new SceneObject(engine, "item" + i);
            obj.Transform.SetParent(parent, false);
            _transforms[i] = obj.Transform;
            _ids[i] = GameNode.CheckId(obj);
        }

        _lua = new LuaEnvironment();
        _lua.ScriptError += _errors.Add;
        RegisterShellExports(_lua);
        Run(Script + "\nids = { " + string.Join(", ", _ids) + " }");
        _moveAll = (LuaFunction)_lua.GetGlobal("moveall")!;
        _moveAllBulk = (LuaFunction)_lua.GetGlobal("moveallbulk")!;
        _bulkScriptAlone = (LuaFunction)_lua.GetGlobal("bulkscriptalone")!;
        _loopAlone = (LuaFunction)_lua.GetGlobal("loopalone")!;
        Verify(_moveAll, 1);
        Verify(_moveAllBulk, 2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_baseline is not null)
        {
            BaselineBuild.CleanUp(_baseline);
            return;
        }
        _moveAll.Release();
        _moveAllBulk.Release();
        _bulkScriptAlone.Release();
        _loopAlone.Release();
        _lua.Dispose();
        _folder.Delete(recursive: true);
    }

    [Benchmark]
    public void Lua()
    {
        if (!OnBaseline()) Call(_moveAll);
    }

    /// <summary>The same frame through the bulk forms: one call moves all objects, one reads them all.</summary>
    [Benchmark]
    public void LuaBulk()
    {
        if (!OnBaseline()) Call(_moveAllBulk);
    }

    /// <summary>The bulk frame's own table work (filling the positions, summing the results) without the two calls.</summary>
    [Benchmark]
    public void LuaBulkScriptAlone()
    {
        if (!OnBaseline()) Call(_bulkScriptAlone);
    }

    [Benchmark(Baseline = true)]
    public float CSharp()
    {
        if (OnBaseline()) return 0;
        var t = ++_tick;
        var sum = 0f;
        var transforms = _transforms;
        for (var i = 0; i < transforms.Length; i++)
        {
            transforms[i].LocalPosition = new Vector3(i + 1, t, 0);
            var p = transforms[i].Position;
            sum += p.X + p.Y + p.Z;
        }
        return sum;
    }

    [Benchmark]
    public float CSharpThroughWrappers()
    {
        if (OnBaseline()) return 0;
        var t = ++_tick;
        var sum = 0f;
        var ids = _ids;
        for (var i = 0; i < ids.Length; i++)
        {
            float x = 0, y = 0, z = 0;
            ztransform.setlocalposition(ids[i], null, i + 1, t, 0);
            ztransform.getposition(ids[i], null, ref x, ref y, ref z);
            sum += x + y + z;
        }
        return sum;
    }

    [Benchmark]
    public void LuaLoopAlone()
    {
        if (!OnBaseline()) Call(_loopAlone);
    }

    private bool OnBaseline([System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        if (_baselineMethods is null) return false;
        _baselineMethods[name]();
        return true;
    }

    // The shell's generated registration is internal to its assembly; the benchmark reaches it once, at setup.
    private static void RegisterShellExports(LuaEnvironment lua)
    {
        var exports = typeof(ztransform).Assembly.GetType("Harbor.Lua.Generated.LuaExports", throwOnError: true)!;
        exports.GetMethod("RegisterAll")!.Invoke(null, [lua]);
    }

    /// <summary>A Lua frame must move the objects and read back the world positions the C# frame computes.</summary>
    private void Verify(LuaFunction frame, int tick)
    {
        Call(frame);
        var expected = 0.0;
        for (var i = 0; i < Objects; i++)
        {
            var p = _transforms[i].Position;
            expected += p.X + p.Y + p.Z;
            if (_transforms[i].LocalPosition != new Vector3(i + 1, tick, 0))
                throw new InvalidOperationException($"item{i} is at {_transforms[i].LocalPosition}");
        }
        var total = Convert.ToDouble(_lua.GetGlobal("total"));
        if (Math.Abs(total - expected) > Math.Abs(expected) * 1e-5)
            throw new InvalidOperationException($"Lua read back {total}, expected {expected}");
    }

    private void Run(string code)
    {
        if (!_lua.DoString(code, "=bench")) throw new InvalidOperationException(string.Join("\n", _errors));
    }

    private void Call(LuaFunction function)
    {
        if (!function.Call()) throw new InvalidOperationException(_errors[^1]);
    }
}
