using System.Numerics;
using Harbor.ContentBuilder;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Input;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>
/// The demo's graphics screen, opened by a start script of the test's own over the real demo content
/// (built by the content builder) and used through taps, headless.
/// </summary>
public sealed class GraphicsDemoTests : IDisposable
{
    const string StartScript = """
        startup = {}
        function startup.lauchgame()
            local center = harbor.GameCenter.mIns
            local launch = center.m_RootUI.Transform:Find("launch")
            if launch then launch.SceneObject:SetActive(false) end
            require("graphicsdemo.screen").show(center.m_RootUI.Transform:Find("uiadapt").SceneObject, function() backs = (backs or 0) + 1 end)
        end
        return startup
        """;

    readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("harbor-graphics-demo-");
    readonly List<(LogLevel Level, string Text)> _log = [];
    readonly HeadlessHost _host = new(720, 1280);
    readonly GameEngine _engine;

    public GraphicsDemoTests()
    {
        EngineLog.MessageLogged += OnLog;
        string source = Path.Combine(_root.FullName, "source");
        Copy(DemoSource(), source);
        File.WriteAllText(Path.Combine(source, "Assets", "allzclua", "zstart", "startup.lua"), StartScript);
        string package = Path.Combine(_root.FullName, "package");
        var errors = new StringWriter();
        Assert.True(BuilderCli.Run(["build", source, "--out", package], TextWriter.Null, errors) == 0, errors.ToString());
        _engine = new GameEngine(_host);
        ShellBoot.Start(_engine, package, Path.Combine(_root.FullName, "data"), Settings.Empty);
    }

    public void Dispose()
    {
        _engine.SendApplicationQuit();
        GameCenter.mIns.m_LuaMgr.ShutDownLuaEnv();
        GameCenter.mIns.m_ResMgr.UnLoadAllAssetBundle();
        EngineLog.MessageLogged -= OnLog;
        _root.Delete(recursive: true);
    }

    [Fact]
    public void The_screen_shows_grey_black_radar_mask_and_a_moving_3d_corner()
    {
        var screen = RunUntilScreen();
        Step(30);

        Assert.Equal(ShaderRegistry.GreyName, ImageAt(screen, "Grey/Greyed").Material.ShaderName);
        Assert.Equal(ShaderRegistry.GreyName, ImageAt(screen, "Grey/Icons/GreyGroup/Coin").Material.ShaderName);
        Assert.Equal(ShaderRegistry.BlackName, ImageAt(screen, "Grey/Icons/Black").Material.ShaderName);
        Assert.Equal(6, ImageAt(screen, "Radar/Chart").Mesh.Vertices.Count);
        var guide = screen.Transform.Find("Guide")!.SceneObject;
        Assert.True(guide.ActiveInHierarchy);
        Assert.Equal(8, guide.GetComponent<HollowOutMask>()!.Mesh.Vertices.Count);

        var corner = _engine.Find("graphicscorner")!;
        var camera = corner.Transform.Find("CornerCamera")!.SceneObject.GetComponent<Camera>()!;
        var view = screen.Transform.Find("Corner/View")!.SceneObject.GetComponent<CameraView>()!;
        Assert.NotNull(camera.TargetTexture);
        Assert.Same(camera.TargetTexture, view.Texture);
        Assert.InRange(corner.Transform.Find("Sparks")!.SceneObject.GetComponent<ParticleSystem>()!.ParticleCount, 10, 200);
        Assert.Equal(40, corner.Transform.Find("Wave")!.SceneObject.GetComponent<LineRenderer>()!.PositionCount);
        Assert.True(corner.Transform.Find("Orbiter")!.SceneObject.GetComponent<TrailRenderer>()!.PositionCount > 2);
        Assert.Equal(2147483647 - 256, corner.Transform.Find("Lamp")!.SceneObject.GetComponent<Projector>()!.IgnoreLayers);
        var worm = corner.Transform.Find("Worm")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var top = worm.PrepareMesh(camera, out _)!.Vertices[^1];
        Step(20);
        Assert.NotEqual(top, worm.PrepareMesh(camera, out _)!.Vertices[^1]);
        Assert.DoesNotContain(Lines(), l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_guide_blocks_taps_beside_the_hole_and_lets_the_target_through()
    {
        var screen = RunUntilScreen();
        var guide = screen.Transform.Find("Guide")!.SceneObject;

        Tap(CentreOf(screen, "Tutorial/Again"));
        Assert.True(guide.ActiveSelf);
        Tap(CentreOf(screen, "Tutorial/Target"));
        Assert.False(guide.ActiveSelf);
        Assert.Equal("guide done: the tap went through the hole", TextOf(screen, "Status"));

        Tap(CentreOf(screen, "Tutorial/Again"));
        Assert.True(guide.ActiveSelf);
    }

    [Fact]
    public void Buttons_switch_sprites_grey_factor_and_ghost_and_back_closes_the_screen()
    {
        var screen = RunUntilScreen();
        Tap(CentreOf(screen, "Tutorial/Target"));
        var swap = ImageAt(screen, "Sprites/Swap");

        Tap(CentreOf(screen, "Sprites/Sync"));
        Assert.Equal("coin", swap.Sprite!.Name);
        Tap(CentreOf(screen, "Sprites/Async"));
        StepUntil(() => TextOf(screen, "Status") == "async: the sprite arrived");
        Assert.Equal("star", swap.Sprite!.Name);
        Tap(CentreOf(screen, "Sprites/Async"));
        StepUntil(() => TextOf(screen, "Status") == "async: the sprite arrived");
        Assert.Equal(Vector2.Zero, swap.Sprite!.Pivot); // the coin came as a texture

        Tap(CentreOf(screen, "Grey/Factor"));
        Assert.Equal(0.5f, ImageAt(screen, "Grey/Greyed").Material.GetFloat(ShaderRegistry.GreyFactorProperty));

        var worm = _engine.Find("graphicscorner")!.Transform.Find("Worm")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        Tap(CentreOf(screen, "Corner/Ghost"));
        Assert.Equal(3001, worm.MaterialForRendering.RenderQueue);
        Tap(CentreOf(screen, "Corner/Ghost"));
        Assert.Equal("wormmat", worm.Material!.Name);

        Tap(CentreOf(screen, "Back"));
        Assert.Null(_engine.Find("graphicsscreen"));
        Assert.Null(_engine.Find("graphicscorner"));
        Assert.DoesNotContain(Lines(), l => l.Level == LogLevel.Error);
    }

    SceneObject RunUntilScreen()
    {
        SceneObject? screen = null;
        StepUntil(() => (screen = _engine.Find("graphicsscreen")) is not null);
        Step(2);
        return screen!;
    }

    void Step(int frames = 1) => _host.Step(frames, 1000.0 / 60);

    void StepUntil(Func<bool> done)
    {
        for (int frame = 0; frame < 900; frame++)
        {
            if (done())
                return;
            Step();
            Thread.Sleep(1); // bundle loads finish on worker threads
        }
        Assert.Fail("Not done in time:\n" + string.Join("\n", Lines().Select(l => l.Text)));
    }

    void Tap(Vector2 at)
    {
        _host.Touch(0, TouchPhase.Began, at.X, at.Y);
        Step();
        _host.Touch(0, TouchPhase.Ended, at.X, at.Y);
        Step(2);
    }

    static Image ImageAt(SceneObject screen, string path) => screen.Transform.Find(path)!.SceneObject.GetComponent<Image>()!;

    static string TextOf(SceneObject screen, string path) => ((Text)screen.Transform.Find(path)!.SceneObject.GetComponentByName("Text")!).Content;

    // An overlay canvas's world space is screen pixels.
    static Vector2 CentreOf(SceneObject screen, string path)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((UIRect)screen.Transform.Find(path)!).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    static string DemoSource()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content", "demo");
            if (File.Exists(Path.Combine(candidate, "content.json")))
                return candidate;
        }
        throw new DirectoryNotFoundException("content/demo not found above " + AppContext.BaseDirectory);
    }

    static void Copy(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    (LogLevel Level, string Text)[] Lines()
    {
        lock (_log)
            return [.. _log];
    }

    void OnLog(LogLevel level, string text)
    {
        lock (_log)
            _log.Add((level, text));
    }
}
