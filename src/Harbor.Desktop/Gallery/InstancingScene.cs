using System.Numerics;
using Harbor.Engine.Animation;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Desktop.Gallery;

/// <summary>
/// The built-in scene of instanced figures: a swaying crowd far off in the lower part of the view and,
/// in front at mid height, three figures of the same batch: one tinted red, one fully dissolved (not
/// drawn) and one that has risen by <see cref="CrowdFigure.Lift"/>. The "skinned" variant draws the
/// crowd as skinned renderers with moving bones instead, for comparison (and the benchmark draws it standing
/// still in one merged mesh, the floor of drawing its triangles at all). The "fog" variants put the scene in
/// green linear fog that ends between the front figures and the crowd, or in exponential fog of
/// <see cref="ExponentialFogDensity"/>.
/// </summary>
internal static class InstancingScene
{
    public const string Name = "instancing";
    public const string SkinnedName = "instancing-skinned";
    public const string LinearFogName = "instancing-linearfog";
    public const string ExponentialFogName = "instancing-expfog";
    public const float LinearFogEnd = 2f * FrontDistance;
    public const float ExponentialFogDensity = 0.2f;
    public const int CrowdSize = 500;

    /// <summary>Where the three front figures stand, as fractions of the screen's width.</summary>
    public const float TintedScreenX = 0.3f;
    public const float DissolvedScreenX = 0.5f;
    public const float RisenScreenX = 0.7f;

    public const float FrontDistance = 8f;
    private const float CrowdDistance = 40f;
    private const int CrowdColumns = 50;

    public static void Register(SceneManager scenes)
    {
        scenes.Register(Name, engine => Build(engine, CrowdSize, CrowdDrawing.Instanced, front: true));
        scenes.Register(SkinnedName, engine => Build(engine, CrowdSize, CrowdDrawing.Skinned, front: false));
        scenes.Register(LinearFogName, engine =>
        {
            Fog(engine, FogMode.Linear);
            Build(engine, CrowdSize, CrowdDrawing.Instanced, front: true);
        });
        scenes.Register(ExponentialFogName, engine =>
        {
            Fog(engine, FogMode.Exponential);
            Build(engine, CrowdSize, CrowdDrawing.Instanced, front: true);
        });
    }

    private static void Fog(GameEngine engine, FogMode mode)
    {
        var settings = engine.RenderSettings;
        settings.FogEnabled = true;
        settings.FogMode = mode;
        settings.FogColor = new Color(0f, 1f, 0f, 1f);
        settings.FogStartDistance = 0f;
        settings.FogEndDistance = LinearFogEnd;
        settings.FogDensity = ExponentialFogDensity;
    }

    /// <summary>A camera and <paramref name="crowd"/> figures drawn as <paramref name="drawing"/> says; with <paramref name="front"/> the three front figures too.</summary>
    public static void Build(GameEngine engine, int crowd, CrowdDrawing drawing, bool front)
    {
        var camera = new SceneObject(engine, "Camera").AddComponent<Camera>();
        camera.FarClipPlane = 200f;
        var mesh = CrowdFigure.CreateMesh();
        var animation = CrowdFigure.Bake(mesh);
        var material = new Material("crowd", ShaderRegistry.DefaultName) { RenderQueue = Material.GeometryQueue };
        var managers = new SceneObject(engine, "Instancing");
        managers.AddComponent<AnimationManager>();
        managers.AddComponent<InstancingManager>();

        var halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * CrowdDistance;
        var halfWidth = halfHeight * engine.Host.Screen.Width / engine.Host.Screen.Height;
        var rows = (crowd + CrowdColumns - 1) / CrowdColumns;
        var merged = drawing == CrowdDrawing.OneMesh ? new List<Vector3>() : null;
        for (var i = 0; i < crowd; i++)
        {
            var column = i % CrowdColumns;
            var row = i / CrowdColumns;
            var position = new Vector3(
                (column + 0.5f) / CrowdColumns * 1.8f * halfWidth - 0.9f * halfWidth,
                -halfHeight * 0.9f + row * (halfHeight * 0.7f / Math.Max(rows, 1)),
                CrowdDistance + row);
            // Each figure sways at a pace of its own, so the crowd does not move as one.
            var speed = 0.7f + (i * 37 % 60) / 100f;
            if (drawing == CrowdDrawing.Instanced) Instance(engine, "figure" + i, position, mesh, material, animation, CrowdFigure.Sway, speed);
            else if (drawing == CrowdDrawing.Skinned) Skinned(engine, "figure" + i, position, mesh, material, speed);
            else merged!.Add(position);
        }
        if (merged is not null) OneMesh(engine, mesh, material, merged);
        if (!front) return;
        var frontHalfWidth = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * FrontDistance * engine.Host.Screen.Width / engine.Host.Screen.Height;
        Vector3 Front(float screenX) => new((screenX * 2f - 1f) * frontHalfWidth, 0f, FrontDistance);
        Instance(engine, "tinted", Front(TintedScreenX), mesh, material, animation, null, 1f).SetVector("_Color", new Vector4(1f, 0.1f, 0.1f, 1f));
        Instance(engine, "dissolved", Front(DissolvedScreenX), mesh, material, animation, null, 1f).SetFloat("_DisAmount", 1f);
        Instance(engine, "risen", Front(RisenScreenX), mesh, material, animation, CrowdFigure.Rise, 4f);
    }

    /// <summary>The fraction of the screen's height at which a point <paramref name="worldY"/> up at the front distance appears.</summary>
    public static float FrontScreenY(float worldY, float fieldOfView = 60f) =>
        0.5f + worldY / (2f * MathF.Tan(fieldOfView * MathF.PI / 360f) * FrontDistance);

    private static AnimationInstancing Instance(GameEngine engine, string name, Vector3 position, Mesh mesh, Material material, BakedAnimation animation, string? clip, float speed)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.Position = position;
        var instance = obj.AddComponent<AnimationInstancing>();
        instance.SharedMesh = mesh;
        instance.SharedMaterial = material;
        instance.Animation = animation;
        instance.Speed = speed;
        if (clip is not null) instance.Play(clip);
        return instance;
    }

    // The figures at rest, copied into one mesh at their places.
    private static void OneMesh(GameEngine engine, Mesh figure, Material material, List<Vector3> positions)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color32>();
        var triangles = new List<int>();
        foreach (var position in positions)
        {
            var first = vertices.Count;
            foreach (var v in figure.Vertices) vertices.Add(v + position);
            normals.AddRange(figure.Normals);
            colors.AddRange(figure.Colors);
            foreach (var t in figure.Triangles) triangles.Add(first + t);
        }
        var mesh = new Mesh("crowd in one mesh");
        mesh.SetVertices(vertices.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetColors(colors.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        var obj = new SceneObject(engine, "crowd");
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    private static void Skinned(GameEngine engine, string name, Vector3 position, Mesh mesh, Material material, float speed)
    {
        var obj = new SceneObject(engine, name);
        obj.Transform.Position = position;
        var root = Bone(engine, "base", obj.Transform, -1f);
        var middle = Bone(engine, "middle", root, 0.7f);
        var top = Bone(engine, "top", middle, 0.7f);
        var renderer = obj.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.SharedMaterial = material;
        renderer.Bones = [root, middle, top];
        var sway = obj.AddComponent<SwayingBones>();
        sway.Middle = middle;
        sway.Top = top;
        sway.Speed = speed;
    }

    private static Transform Bone(GameEngine engine, string name, Transform parent, float up)
    {
        var bone = new SceneObject(engine, name).Transform;
        bone.SetParent(parent, false);
        bone.LocalPosition = new Vector3(0f, up, 0f);
        return bone;
    }
}
