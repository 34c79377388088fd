using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Tests.Rendering;

/// <summary>An engine on a headless host with a camera at (0, 0, -10) looking along +Z.</summary>
internal sealed class SceneFixture
{
    public SceneFixture()
    {
        Host = new HeadlessHost(400, 300);
        Engine = new GameEngine(Host);
        Camera = Object("camera").AddComponent<Camera>();
        Camera.Transform.Position = new Vector3(0, 0, -10);
        Step();
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine { get; }

    public Camera Camera { get; }

    public SceneObject Object(string name, Vector3 position = default, SceneObject? parent = null)
    {
        var obj = new SceneObject(Engine, name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>A mesh renderer drawing a unit quad with its own material in <paramref name="queue"/>.</summary>
    public MeshRenderer Quad(string name, Vector3 position, int queue = Material.GeometryQueue)
    {
        var obj = Object(name, position);
        obj.AddComponent<MeshFilter>().Mesh = QuadMesh();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(name, ShaderRegistry.DefaultName) { RenderQueue = queue };
        return renderer;
    }

    public static Mesh QuadMesh()
    {
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        return mesh;
    }

    public void Step(int frames = 1, double ms = 100) => Host.Step(frames, ms);

    /// <summary>The world positions of the mesh a renderer hands the camera.</summary>
    public Vector3[] WorldVertices(Renderer renderer)
    {
        var mesh = renderer.PrepareMesh(Camera, out var matrix);
        Assert.NotNull(mesh);
        return mesh.Vertices.ToArray().Select(v => Vector3.Transform(v, matrix)).ToArray();
    }
}
