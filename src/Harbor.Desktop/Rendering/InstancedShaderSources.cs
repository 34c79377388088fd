namespace Harbor.Desktop.Rendering;

/// <summary>
/// GLSL 330 of instanced figures. Each vertex reads its position (and normal) for two baked frames from
/// the animation texture by its index and blends them; each instance reads its placement, frames and
/// shader values from the instance texture by its instance number (one row of five texels: the first three
/// rows of its placement as a column-vector matrix, whose last row is always (0, 0, 0, 1), then frame from,
/// frame to, blend and dissolve, then its tint). Lit, tinted and fogged
/// like other scene meshes, and bent by the rolled world's globals as they are, so figures stay on the
/// ground; a dissolving figure burns away in blocks with a glowing edge.
/// </summary>
internal static class InstancedShaderSources
{
    public const int TexelsPerInstance = 5;
    public const int AnimationWidth = 2048;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 viewProjection;
        uniform sampler2D animation;
        uniform sampler2D instances;
        uniform int vertexCount;
        uniform int hasNormals;
        uniform vec3 cameraPosition;
        uniform float _RollStrength;
        uniform vec4 _PlayerPos;
        uniform float groundRollOnlyZ;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fogDistance;
        out float dissolve;
        const vec3 towardLight = vec3(-0.40, 0.80, -0.45);
        const int animationWidth = 2048;
        vec4 baked(int texel) { return texelFetch(animation, ivec2(texel % animationWidth, texel / animationWidth), 0); }
        void main()
        {
            vec4 rowX = texelFetch(instances, ivec2(0, gl_InstanceID), 0);
            vec4 rowY = texelFetch(instances, ivec2(1, gl_InstanceID), 0);
            vec4 rowZ = texelFetch(instances, ivec2(2, gl_InstanceID), 0);
            vec4 frame = texelFetch(instances, ivec2(3, gl_InstanceID), 0);
            vec4 tint = texelFetch(instances, ivec2(4, gl_InstanceID), 0);
            int from = (int(frame.x) * vertexCount + gl_VertexID) * 2;
            int to = (int(frame.y) * vertexCount + gl_VertexID) * 2;
            vec3 position = mix(baked(from).xyz, baked(to).xyz, frame.z);
            vec4 world = vec4(dot(rowX, vec4(position, 1.0)), dot(rowY, vec4(position, 1.0)), dot(rowZ, vec4(position, 1.0)), 1.0);
            vec3 away = world.xyz - _PlayerPos.xyz;
            world.y -= _RollStrength * (groundRollOnlyZ > 0.5 ? away.z * away.z : dot(away.xz, away.xz));
            float light = 1.0;
            if (hasNormals != 0)
            {
                vec3 normal = mix(baked(from + 1).xyz, baked(to + 1).xyz, frame.z);
                normal = normalize(vec3(dot(rowX.xyz, normal), dot(rowY.xyz, normal), dot(rowZ.xyz, normal)));
                light = 0.45 + 0.55 * max(dot(normal, normalize(towardLight)), 0.0);
            }
            fragTexCoord = vertexTexCoord;
            fragColor = vec4(vertexColor.rgb * tint.rgb * light, vertexColor.a * tint.a);
            dissolve = frame.w;
            fogDistance = distance(world.xyz, cameraPosition);
            gl_Position = viewProjection * world;
        }
        """;

    /// <summary>The figures' colour and dissolve; the scene's fog (<see cref="MeshShaderSources.FogFragment"/>) goes over it.</summary>
    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float dissolve;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        float noise(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        void sceneMain()
        {
            vec4 color = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            if (dissolve > 0.0)
            {
                float n = noise(floor(fragTexCoord * 48.0));
                if (n < dissolve) discard;
                if (n < dissolve + 0.06) color.rgb = mix(color.rgb, vec3(1.0, 0.55, 0.1), 0.85);
            }
            finalColor = color;
        }
        """ + MeshShaderSources.FogFragment + MeshShaderSources.FoggedOnlyMain;
}
