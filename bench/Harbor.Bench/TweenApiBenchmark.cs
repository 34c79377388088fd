using System.Numerics;
using BenchmarkDotNet.Attributes;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Tweening;
using Harbor.Engine.UI;
using Harbor.Lua;
using Harbor.Shell;

namespace Harbor.Bench;

/// <summary>
/// The tween builder from Lua against the same tweens built in C# on the tweening library. Frames: 200 UI
/// images, each running a sequence of three tweens (local move, image fade, scale) that loops back and forth
/// forever, built once through <c>uglide</c> from a Lua script (<c>FrameBuiltFromLua</c>) or with the
/// library's ready-made tweens (<c>FrameBuiltInCSharp</c>, the baseline); a frame is one tween update of the
/// engine that holds them. Building: one 5-call chain (start key 1, the three tweens, the loops) from Lua,
/// through <c>ucsglide</c> from C#, and on the library directly (baseline of its group); each build replaces
/// the previous chain of its object, as a script starting the same key again does.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[BenchmarkDotNet.Attributes.CategoriesColumn]
public class TweenApiBenchmark
{
    private const int Objects = 200;
    private const float FrameTime = 1f / 60f;

    private const string Script = """
        function buildall()
          for i = 1, #ids do
            uglide.playone(ids[i], 1):dolocalmove(i, 40, 0, 0.5, false):doimagefade(64, 0.4):doscale(1.5, 1.5, 1, 0.3):setloops(-1, 1)
          end
        end
        function buildone()
          uglide.playone(one, 1):dolocalmove(10, 40, 0, 0.5, false):doimagefade(64, 0.4):doscale(1.5, 1.5, 1, 0.3):setloops(-1, 1)
        end
        """;

    private DirectoryInfo _folder = null!;
    private GameEngine _luaEngine = null!, _csEngine = null!, _buildEngine = null!;
    private LuaEnvironment _lua = null!;
    private LuaFunction _buildOne = null!;
    private readonly List<string> _errors = [];
    private SceneObject _luaOne = null!, _glideOne = null!;
    private Image _libraryImage = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("harbor-bench-tween-");
        _luaEngine = new GameEngine(new HeadlessHost(720, 1280));
        ShellEnvironment.Start(_luaEngine, _folder.FullName, _folder.FullName, Settings.Empty);
        _csEngine = new GameEngine(new HeadlessHost(720, 1280));
        _buildEngine = new GameEngine(new HeadlessHost(720, 1280));

        var luaImages = Images(_luaEngine);
        var ids = luaImages.Select(i => GameNode.CheckId(i.SceneObject)).ToArray();
        _lua = new LuaEnvironment();
        _lua.ScriptError += _errors.Add;
        var exports = typeof(uglide).Assembly.GetType("Harbor.Lua.Generated.LuaExports", throwOnError: true)!;
        exports.GetMethod("RegisterAll")!.Invoke(null, [_lua]);

        _luaOne = Images(_buildEngine, 1)[0].SceneObject;
        _glideOne = Images(_buildEngine, 1)[0].SceneObject;
        _libraryImage = Images(_buildEngine, 1)[0];
        Run(Script + $"\nids = {{ {string.Join(", ", ids)} }}\none = {GameNode.CheckId(_luaOne)}\nbuildall()");
        _buildOne = (LuaFunction)_lua.GetGlobal("buildone")!;

        var csImages = Images(_csEngine);
        for (int i = 0; i < csImages.Length; i++)
            BuildOnLibrary(csImages[i], i + 1);

        // Both sets start at their first update and then run the same number of frames.
        for (int frame = 0; frame < 120; frame++)
        {
            FrameBuiltFromLua();
            FrameBuiltInCSharp();
        }
        Verify(luaImages, csImages);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _buildOne.Release();
        _lua.Dispose();
        _folder.Delete(recursive: true);
    }

    [Benchmark, BenchmarkCategory("Frame")]
    public void FrameBuiltFromLua() => _luaEngine.Tweens.Update(FrameTime, FrameTime);

    [Benchmark(Baseline = true), BenchmarkCategory("Frame")]
    public void FrameBuiltInCSharp() => _csEngine.Tweens.Update(FrameTime, FrameTime);

    [Benchmark, BenchmarkCategory("Build")]
    public void BuildFromLua()
    {
        if (!_buildOne.Call()) throw new InvalidOperationException(_errors[^1]);
        // The chain is killed (as starting its key again would) and leaves the engine's list.
        _buildEngine.Tweens.KillAll();
    }

    [Benchmark, BenchmarkCategory("Build")]
    public void BuildThroughUcsglide()
    {
        ucsglide.playfigure(_glideOne, 1).dolocalmove(10, 40, 0, 0.5f, false).doimagefade(64, 0.4f).doscale(1.5f, 1.5f, 1, 0.3f).setloops(-1, 1);
        _buildEngine.Tweens.KillAll();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Build")]
    public void BuildOnLibrary()
    {
        BuildOnLibrary(_libraryImage, 10);
        _buildEngine.Tweens.KillAll();
    }

    private static Sequence BuildOnLibrary(Image image, int x)
    {
        var transform = image.Transform;
        return image.Engine.Tweens.Sequence()
            .Append(transform.TweenLocalMove(new Vector3(x, 40, 0), 0.5f))
            .Append(image.TweenFade(64 / 255f, 0.4f))
            .Append(transform.TweenScale(new Vector3(1.5f, 1.5f, 1), 0.3f))
            .SetLoops(-1, LoopType.Yoyo);
    }

    private static Image[] Images(GameEngine engine, int count = Objects)
    {
        var canvas = SceneObject.Create<UIRect>(engine, "canvas");
        canvas.AddComponent<Canvas>();
        var images = new Image[count];
        for (int i = 0; i < count; i++)
            images[i] = SceneObject.Create<UIRect>(engine, "item" + i, canvas.Transform).AddComponent<Image>();
        return images;
    }

    /// <summary>The two sets must be doing the same thing.</summary>
    private static void Verify(Image[] fromLua, Image[] inCSharp)
    {
        for (int i = 0; i < fromLua.Length; i++)
        {
            var a = fromLua[i];
            var b = inCSharp[i];
            if (Vector3.Distance(a.Transform.LocalPosition, b.Transform.LocalPosition) > 1e-3f
                || Vector3.Distance(a.Transform.LocalScale, b.Transform.LocalScale) > 1e-3f
                || MathF.Abs(a.Color.A - b.Color.A) > 1e-3f)
                throw new InvalidOperationException($"item{i}: {a.Transform.LocalPosition} {a.Color.A} against {b.Transform.LocalPosition} {b.Color.A}");
        }
    }

    private void Run(string code)
    {
        if (!_lua.DoString(code, "=bench")) throw new InvalidOperationException(string.Join("\n", _errors));
    }
}
