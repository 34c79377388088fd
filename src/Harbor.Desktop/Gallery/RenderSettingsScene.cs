using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Desktop.Gallery;

/// <summary>
/// Built-in scenes that show the render settings: a perspective camera over black sees a white quad
/// near it, turned so its edges run diagonally across the pixels (anti-aliasing shows on them), and a
/// white quad far away (fog shows on it). The variants differ only in the settings they switch on.
/// </summary>
internal static class RenderSettingsScene
{
    public const string Name = "rendersettings";
    public const string PlainName = "rendersettings-plain";
    public const string LowTierName = "rendersettings-lowtier";

    /// <summary>Where the quads stand, as a fraction of the screen's width from the left, at mid height.</summary>
    public const float NearScreenX = 0.3f;
    public const float FarScreenX = 0.7f;

    public const float FarDistance = 150f;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Name, engine => Build(engine, fog: true, antiAliasing: 4, tier: 2));
        scenes.Register(PlainName, engine => Build(engine, fog: false, antiAliasing: 0, tier: 2));
        scenes.Register(LowTierName, engine => Build(engine, fog: true, antiAliasing: 4, tier: 0));
    }

    private static void Build(GameEngine engine, bool fog, int antiAliasing, int tier)
    {
        engine.RenderSettings.FogEnabled = fog;
        engine.RenderSettings.AntiAliasing = antiAliasing;
        engine.RenderSettings.GraphicsTier = tier;
        var camera = new SceneObject(engine, "Camera").AddComponent<Camera>();
        camera.FarClipPlane = 1000f;
        var halfWidth = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * engine.Host.Screen.Width / engine.Host.Screen.Height;
        Quad(engine, "Near", Across(NearScreenX, halfWidth, 5f), size: 2.5f, turn: 30f);
        Quad(engine, "Far", Across(FarScreenX, halfWidth, FarDistance), size: 60f, turn: 0f);
    }

    // The point at this fraction of the screen's width, at mid height, at the distance in front of the camera.
    private static Vector3 Across(float screenX, float halfWidth, float distance) =>
        new((screenX * 2f - 1f) * halfWidth * distance, 0f, distance);

    private static void Quad(GameEngine engine, string name, Vector3 position, float size, float turn)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        var mesh = new Mesh(name);
        var h = size / 2f;
        mesh.SetVertices([new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>();
    }
}
