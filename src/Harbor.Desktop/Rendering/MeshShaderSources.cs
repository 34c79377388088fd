namespace Harbor.Desktop.Rendering;

/// <summary>
/// GLSL 330 of the scene pass. Scene meshes draw with the registry's fragment shaders (the same ones
/// the UI uses, so a grey or black material looks the same on a sprite in the world) behind this
/// vertex shader, which takes world-space meshes and lights those that have normals with one fixed
/// light from the upper left. The rolled world's globals bend the ground down away from the player:
/// y drops by "_RollStrength" times the squared distance along z ("GroundRollOnlyZ") or across the ground.
/// </summary>
internal static class MeshShaderSources
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float lit;
        uniform vec4 lightmapScaleOffset;
        uniform vec3 cameraPosition;
        uniform mat4 viewProjection;
        uniform float _RollStrength;
        uniform vec4 _PlayerPos;
        uniform float groundRollOnlyZ;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fogDistance;
        out vec2 lightmapUv;
        const vec3 towardLight = vec3(-0.40, 0.80, -0.45);
        void main()
        {
            fragTexCoord = vertexTexCoord;
            lightmapUv = vertexTexCoord2 * lightmapScaleOffset.xy + lightmapScaleOffset.zw;
            float light = 1.0;
            if (lit > 0.5)
            {
                vec3 normal = normalize(mat3(matModel) * vertexNormal);
                light = 0.45 + 0.55 * max(dot(normal, normalize(towardLight)), 0.0);
            }
            fragColor = vec4(vertexColor.rgb * light, vertexColor.a);
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            if (_RollStrength != 0.0)
            {
                vec3 away = world.xyz - _PlayerPos.xyz;
                world.y -= _RollStrength * (groundRollOnlyZ > 0.5 ? away.z * away.z : dot(away.xz, away.xz));
                gl_Position = viewProjection * world;
            }
            else
            {
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            fogDistance = distance(world.xyz, cameraPosition);
        }
        """;

    /// <summary>
    /// Appended to a registry fragment shader (its main renamed <see cref="FoggedMain"/>): the scene's fog
    /// over what it wrote to finalColor (fogOn: 1 linear, 2 exponential, 3 exponential squared), then one of
    /// the mains below.
    /// </summary>
    public const string FogFragment = """

        in float fogDistance;
        uniform float fogOn;
        uniform vec4 fogColor;
        uniform float fogDensity;
        uniform vec2 fogRange;
        void applyFog()
        {
            if (fogOn > 0.5)
            {
                float d = fogDensity * fogDistance;
                float left = fogOn < 1.5 ? (fogRange.y - fogDistance) / max(fogRange.y - fogRange.x, 0.0001)
                    : fogOn < 2.5 ? exp(-d) : exp(-d * d);
                finalColor.rgb = mix(fogColor.rgb, finalColor.rgb, clamp(left, 0.0, 1.0));
            }
        }
        """;

    /// <summary>The main behind a program's own scene vertex shader: fog only.</summary>
    public const string FoggedOnlyMain = """

        void main()
        {
            sceneMain();
            applyFog();
        }
        """;

    /// <summary>The main behind the scene vertex shader: the baked light map, then the fog.</summary>
    public const string LightmappedMain = """

        in vec2 lightmapUv;
        uniform float lightmapOn;
        uniform sampler2D lightmap;
        void main()
        {
            sceneMain();
            if (lightmapOn > 0.5) finalColor.rgb *= texture(lightmap, lightmapUv).rgb;
            applyFog();
        }
        """;

    public const string FoggedMain = "sceneMain";

    /// <summary>A projector's picture on a mesh: the mesh's world points are carried into the projector's clip space.</summary>
    public const string DecalVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 projector;
        out vec4 projected;
        void main()
        {
            projected = projector * (matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DecalFragment = """
        #version 330
        in vec4 projected;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            if (projected.w <= 0.0) discard;
            vec3 ndc = projected.xyz / projected.w;
            if (any(greaterThan(abs(ndc), vec3(1.0)))) discard;
            finalColor = texture(texture0, ndc.xy * 0.5 + 0.5) * _Color;
        }
        """;
}
