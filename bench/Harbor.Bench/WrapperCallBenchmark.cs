using BenchmarkDotNet.Attributes;
using Harbor.Engine.Animation;
using Harbor.Engine.Audio;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Physics;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Lua;
using Harbor.Shell;

namespace Harbor.Bench;

/// <summary>
/// One frame of a script driving the component wrappers: 100 rounds of ten calls (getters and setters of
/// the slider, canvas group, toggle, dropdown, scroll view, animator, camera, audio source and box
/// collider wrappers), 1,000 calls in all, from a Lua loop. <c>CSharpThroughWrappers</c> (the baseline)
/// makes the same calls from C#, <c>LuaLoopAlone</c> is the Lua loop calling nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WrapperCallBenchmark
{
    private const int Rounds = 100;

    private const string Script = """
        local slider, group, toggle, dropdown, scroll = zslider, zcanvasgroup, ztoggle, zdropdown, zscrollview
        local animator, camera, audio, box = zanimator, zcamera, zaudiosource, zboxcollider
        tick = 0
        function frame()
          local t = tick + 1
          tick = t
          local sum = 0
          for i = 1, 100 do
            local v = (i + t) % 10
            slider.setvalue(ui, nil, v / 10)
            sum = sum + slider.getvalue(ui, nil)
            group.setalpha(ui, nil, v * 20)
            toggle.setstate(ui, nil, v > 4)
            if toggle.getstate(ui, nil) then sum = sum + 1 end
            sum = sum + dropdown.getselectindex(ui, nil) + scroll.getscrollrectverticalvalue(ui, nil)
            animator.setspeed(body, nil, v)
            camera.setfieldofview(body, nil, 30 + v)
            local x, y, z = box.getsize(body, nil, 0, 0, 0)
            sum = sum + x + y + z
          end
          total = sum
        end
        function loopalone()
          local sum = 0
          for i = 1, 100 do sum = sum + (i + tick) % 10 end
          total = sum
        end
        """;

    private DirectoryInfo _folder = null!;
    private LuaEnvironment _lua = null!;
    private LuaFunction _frame = null!, _loopAlone = null!;
    private readonly List<string> _errors = [];
    private int _ui, _body, _tick;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("harbor-bench-wrappers-");
        var engine = new GameEngine(new HeadlessHost(720, 1280));
        ShellEnvironment.Start(engine, _folder.CreateSubdirectory("package").FullName, _folder.CreateSubdirectory("data").FullName, Settings.Empty);

        var canvas = SceneObject.Create<UIRect>(engine, "canvas");
        canvas.AddComponent<Canvas>();
        var ui = SceneObject.Create<UIRect>(engine, "controls", canvas.Transform);
        ui.AddComponent<Slider>();
        ui.AddComponent<CanvasGroup>();
        ui.AddComponent<Toggle>();
        ui.AddComponent<Dropdown>().AddOptions(["a", "b"]);
        ui.AddComponent<ScrollRect>();
        var body = new SceneObject(engine, "body");
        body.AddComponent<Animator>();
        body.AddComponent<Camera>();
        body.AddComponent<AudioSource>();
        body.AddComponent<BoxCollider>();
        engine.RunFrame(1 / 60.0);
        _ui = GameNode.CheckId(ui);
        _body = GameNode.CheckId(body);

        _lua = new LuaEnvironment();
        _lua.ScriptError += _errors.Add;
        var exports = typeof(zslider).Assembly.GetType("Harbor.Lua.Generated.LuaExports", throwOnError: true)!;
        exports.GetMethod("RegisterAll")!.Invoke(null, [_lua]);
        if (!_lua.DoString($"{Script}\nui = {_ui} body = {_body}", "=bench"))
            throw new InvalidOperationException(string.Join("\n", _errors));
        _frame = (LuaFunction)_lua.GetGlobal("frame")!;
        _loopAlone = (LuaFunction)_lua.GetGlobal("loopalone")!;
        Call(_frame);
        if (Convert.ToDouble(_lua.GetGlobal("total")) <= 0)
            throw new InvalidOperationException("the wrappers did not answer");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _frame.Release();
        _loopAlone.Release();
        _lua.Dispose();
        _folder.Delete(recursive: true);
    }

    [Benchmark]
    public void Lua() => Call(_frame);

    [Benchmark(Baseline = true)]
    public float CSharpThroughWrappers()
    {
        var t = ++_tick;
        var sum = 0f;
        for (var i = 1; i <= Rounds; i++)
        {
            var v = (i + t) % 10;
            zslider.setvalue(_ui, null, v / 10f);
            sum += zslider.getvalue(_ui, null);
            zcanvasgroup.setalpha(_ui, null, v * 20);
            ztoggle.setstate(_ui, null, v > 4);
            if (ztoggle.getstate(_ui, null)) sum++;
            sum += zdropdown.getselectindex(_ui, null) + zscrollview.getscrollrectverticalvalue(_ui, null);
            zanimator.setspeed(_body, null, v);
            zcamera.setfieldofview(_body, null, 30 + v);
            float x = 0, y = 0, z = 0;
            zboxcollider.getsize(_body, null, ref x, ref y, ref z);
            sum += x + y + z;
        }
        return sum;
    }

    [Benchmark]
    public void LuaLoopAlone() => Call(_loopAlone);

    private void Call(LuaFunction function)
    {
        if (!function.Call()) throw new InvalidOperationException(_errors.Count > 0 ? _errors[^1] : "call failed");
    }
}
