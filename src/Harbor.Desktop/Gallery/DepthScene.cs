using System.Globalization;
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Desktop.Gallery;

/// <summary>
/// The depth capture: a camera with <see cref="QLDepth"/> looks at a wall on the left at <see cref="NearWall"/>
/// units and one on the right at <see cref="FarWall"/>; a see-through pane in front shows the published scene
/// depth, linearised with the camera's near and far, as grey: distance over <see cref="GreyRange"/>.
/// </summary>
public static class DepthScene
{
    public const string Name = "depth";
    public const string ShaderName = "Harbor/Scene Depth";
    public const float NearWall = 2f;
    public const float FarWall = 8f;
    public const float GreyRange = 10f;

    private static readonly string Fragment = $$"""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _CameraDepthTexture;
        uniform vec4 _CameraDepthParams;
        out vec4 finalColor;
        void main()
        {
            float depth = texture(_CameraDepthTexture, gl_FragCoord.xy / vec2(textureSize(_CameraDepthTexture, 0))).r;
            float near = _CameraDepthParams.x;
            float far = _CameraDepthParams.y;
            float distance = 2.0 * near * far / (far + near - (depth * 2.0 - 1.0) * (far - near));
            finalColor = vec4(vec3(distance / {{GreyRange.ToString("0.0", CultureInfo.InvariantCulture)}}), 1.0);
        }
        """;

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    private static void Build(GameEngine engine)
    {
        if (!ShaderRegistry.IsRegistered(ShaderName))
        {
            ShaderRegistry.Register(new ShaderProgram(ShaderName, ShaderRegistry.Default.VertexSource, Fragment,
                new ShaderProperty(QLDepth.DepthTextureName, ShaderPropertyKind.Texture),
                new ShaderProperty(QLDepth.DepthParamsName, ShaderPropertyKind.Vector)));
        }
        var cameraObject = new SceneObject(engine, "Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 20f;
        cameraObject.AddComponent<QLDepth>();

        Quad(engine, "Near wall", new Vector3(-10f, -10f, NearWall), new Vector3(0f, 10f, NearWall));
        Quad(engine, "Far wall", new Vector3(0f, -20f, FarWall), new Vector3(20f, 20f, FarWall));
        // In front of both walls and drawn after them, so it reads the depth they left.
        Quad(engine, "Depth pane", new Vector3(-5f, -5f, 1f), new Vector3(5f, 5f, 1f)).SharedMaterial = new Material("depth pane", ShaderName);
    }

    private static MeshRenderer Quad(GameEngine engine, string name, Vector3 min, Vector3 max)
    {
        var obj = new SceneObject(engine, name);
        var mesh = new Mesh(name);
        mesh.SetVertices([new(min.X, min.Y, min.Z), new(min.X, max.Y, min.Z), new(max.X, max.Y, min.Z), new(max.X, min.Y, min.Z)]);
        mesh.SetTriangles([0, 1, 2, 2, 3, 0]);
        obj.AddComponent<MeshFilter>().Mesh = mesh;
        return obj.AddComponent<MeshRenderer>();
    }
}
