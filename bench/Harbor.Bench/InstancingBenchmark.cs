using BenchmarkDotNet.Attributes;
using Harbor.Desktop.Gallery;
using Harbor.Desktop.Rendering;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Raylib_cs;

namespace Harbor.Bench;

/// <summary>
/// One frame of a crowd of 500 swaying figures in a real (hidden) window: drawn as instances of one
/// baked animation (one instanced draw) against the same figures as skinned renderers with moving
/// bones (CPU skinning, one draw each), and against the floor of the crowd's triangles and pixels alone
/// (standing still in one merged mesh, one draw). The frame covers the engine's update and the render.
/// </summary>
[MemoryDiagnoser]
public class InstancingBenchmark
{
    private const double FrameMilliseconds = 1000.0 / 60;

    private HeadlessHost _host = null!;
    private DesktopRenderer _renderer = null!;

    [GlobalSetup(Target = nameof(InstancedCrowd))]
    public void SetupInstanced() => Setup(CrowdDrawing.Instanced);

    [GlobalSetup(Target = nameof(SkinnedCrowd))]
    public void SetupSkinned() => Setup(CrowdDrawing.Skinned);

    [GlobalSetup(Target = nameof(OneMeshCrowd))]
    public void SetupOneMesh() => Setup(CrowdDrawing.OneMesh);

    private void Setup(CrowdDrawing drawing)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "bench");
        Raylib.SetTargetFPS(0);
        _host = new HeadlessHost(1280, 720);
        var engine = new GameEngine(_host);
        _renderer = new DesktopRenderer(engine);
        InstancingScene.Build(engine, InstancingScene.CrowdSize, drawing, front: false);
        for (var i = 0; i < 5; i++) Frame();
        Console.WriteLine($"// {drawing} crowd of {InstancingScene.CrowdSize}: draw calls per frame {_renderer.DrawCalls}");
    }

    [Benchmark(Baseline = true)]
    public void SkinnedCrowd() => Frame();

    [Benchmark]
    public void InstancedCrowd() => Frame();

    /// <summary>The floor: the same triangles standing still in one plain draw, with no animation at all.</summary>
    [Benchmark]
    public void OneMeshCrowd() => Frame();

    private void Frame()
    {
        Raylib.BeginDrawing();
        _host.Step(1, FrameMilliseconds);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
