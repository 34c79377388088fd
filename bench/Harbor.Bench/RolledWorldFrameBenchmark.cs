using System.Numerics;
using BenchmarkDotNet.Attributes;
using Harbor.Desktop.Rendering;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;
using Raylib_cs;
using Material = Harbor.Engine.Rendering.Material;
using Mesh = Harbor.Engine.Rendering.Mesh;

namespace Harbor.Bench;

/// <summary>
/// The rolled world's cost per frame in a hidden window: a 400-unit road of 400 vertex rows and 300 cubes along
/// it, drawn by our renderer with the bend on (<see cref="CurlyScene"/> on the camera, its culling matrix) against
/// the same scene flat. Needs a display: run under xvfb-run.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RolledWorldFrameBenchmark
{
    private const double FrameMilliseconds = 1000.0 / 60;
    private const int Cubes = 300;

    private HeadlessHost _host = null!;
    private DesktopRenderer _renderer = null!;

    [Params(false, true)]
    public bool Rolled;

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "bench");
        Raylib.SetTargetFPS(0);
        _host = new HeadlessHost(1280, 720);
        var engine = new GameEngine(_host);
        _renderer = new DesktopRenderer(engine);
        var cameraObject = new SceneObject(engine, "camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 3, -2);
        cameraObject.Transform.EulerAngles = new Vector3(10, 0, 0);
        cameraObject.AddComponent<Camera>().FarClipPlane = 500f;
        var player = new SceneObject(engine, "player");
        player.Transform.Position = new Vector3(0, 0, 4);
        if (Rolled)
        {
            var curly = cameraObject.AddComponent<CurlyScene>();
            curly._Open = true;
            curly.centerObj = player.Transform;
            curly.rollStrength = 0.002f;
        }
        Add(engine, "road", Road(), Vector3.Zero);
        var cube = Cube();
        for (var i = 0; i < Cubes; i++) Add(engine, "cube" + i, cube, new Vector3(i % 2 == 0 ? -3f : 3f, 0.5f, 2f + i * 1.3f));
        for (var i = 0; i < 5; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark]
    public void Frame()
    {
        Raylib.BeginDrawing();
        _host.Step(1, FrameMilliseconds);
        Raylib.EndDrawing();
    }

    private static void Add(GameEngine engine, string name, Mesh mesh, Vector3 position)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(name, ShaderRegistry.DefaultName) { RenderQueue = Material.GeometryQueue };
    }

    private static Mesh Road()
    {
        const int rows = 400;
        var vertices = new Vector3[2 * rows];
        var triangles = new List<int>();
        for (var i = 0; i < rows; i++)
        {
            vertices[2 * i] = new Vector3(-4f, 0f, i);
            vertices[2 * i + 1] = new Vector3(4f, 0f, i);
            if (i > 0) triangles.AddRange([2 * i - 2, 2 * i, 2 * i + 1, 2 * i + 1, 2 * i - 1, 2 * i - 2]);
        }
        var mesh = new Mesh("road");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    private static Mesh Cube()
    {
        var mesh = new Mesh("cube");
        var h = 0.5f;
        mesh.SetVertices([new(-h, -h, -h), new(h, -h, -h), new(h, h, -h), new(-h, h, -h), new(-h, -h, h), new(h, -h, h), new(h, h, h), new(-h, h, h)]);
        mesh.SetTriangles([0, 2, 1, 0, 3, 2, 4, 5, 6, 4, 6, 7, 0, 1, 5, 0, 5, 4, 3, 7, 6, 3, 6, 2, 1, 2, 6, 1, 6, 5, 0, 4, 7, 0, 7, 3]);
        return mesh;
    }
}
