using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Desktop.Gallery;

/// <summary>
/// Built-in scenes for the scene shader's globals: a camera over black looks down a long white road lying
/// one unit below it, and at a white wall on the left lit by a red baked light map. "rolledworld" bends the
/// world away from the camera, so the far road drops out of view; "rolledworld-flat" leaves it flat.
/// </summary>
internal static class RolledWorldScene
{
    public const string Name = "rolledworld";
    public const string FlatName = "rolledworld-flat";

    /// <summary>The distance at which the road is looked at, and the wall's place as a fraction of the screen's width.</summary>
    public const float RoadDistance = 40f;
    public const float WallScreenX = 0.2f;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Name, engine => Build(engine, roll: 0.01f));
        scenes.Register(FlatName, engine => Build(engine, roll: 0f));
    }

    private static void Build(GameEngine engine, float roll)
    {
        var globals = GlobalShaderProperties.For(engine);
        globals.SetFloat("_RollStrength", roll);
        globals.SetVector("_PlayerPos", Vector4.Zero);
        globals.EnableKeyword("GroundRollOnlyZ");
        var lightmap = new Texture2D(1, 1, TextureFormat.RGBA32, "red light map");
        lightmap.SetPixel(0, 0, new Color(1f, 0f, 0f, 1f));
        lightmap.Apply();
        LightmapSettings.For(engine).Lightmaps = [new LightmapData { LightmapColor = lightmap }];

        var camera = new SceneObject(engine, "Camera").AddComponent<Camera>();
        camera.FarClipPlane = 1000f;
        Road(engine);
        var halfWidth = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * engine.Host.Screen.Width / engine.Host.Screen.Height;
        var wall = Quad(engine, "Wall", new Vector3((WallScreenX * 2f - 1f) * halfWidth * 5f, 0f, 5f), [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        wall.LightmapIndex = 0;
    }

    // The bend moves vertices, so the road has a row of them every two units.
    private static void Road(GameEngine engine)
    {
        const int rows = 200;
        var vertices = new Vector3[2 * rows];
        var triangles = new List<int>();
        for (var i = 0; i < rows; i++)
        {
            vertices[2 * i] = new Vector3(-2f, -1f, 2f + 2f * i);
            vertices[2 * i + 1] = new Vector3(2f, -1f, 2f + 2f * i);
            if (i > 0) triangles.AddRange([2 * i - 2, 2 * i, 2 * i + 1, 2 * i + 1, 2 * i - 1, 2 * i - 2]);
        }
        var mesh = new Mesh("Road");
        mesh.SetVertices(vertices);
        mesh.SetTriangles(triangles.ToArray());
        var obj = new SceneObject(engine, "Road");
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>();
    }

    private static MeshRenderer Quad(GameEngine engine, string name, Vector3 position, Vector3[] corners)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.Position = position;
        var mesh = new Mesh(name);
        mesh.SetVertices(corners);
        mesh.SetUv2([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        return obj.AddComponent<MeshRenderer>();
    }
}
