namespace Harbor.Engine.Rendering;

/// <summary>GLSL 330 sources of the built-in UI shaders.</summary>
internal static class BuiltinShaderSources
{
    // Post-processing draws its quad through this one too; its effect shader leaves the colour unused.
    public const string UiVertex = """
        #version 330
        in vec2 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 0.0, 1.0);
        }
        """;

    public const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float maskWrite;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * fragColor * _Color;
            if (maskWrite > 0.5 && finalColor.a < 0.01) discard;
        }
        """;

    public const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _GreyFactor;
        uniform float maskWrite;
        out vec4 finalColor;
        void main()
        {
            vec4 color = texture(texture0, fragTexCoord) * fragColor * _Color;
            if (maskWrite > 0.5 && color.a < 0.01) discard;
            float luminance = dot(color.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(mix(color.rgb, vec3(luminance), clamp(_GreyFactor, 0.0, 1.0)), color.a);
        }
        """;

    public const string BlackFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float maskWrite;
        out vec4 finalColor;
        void main()
        {
            float alpha = texture(texture0, fragTexCoord).a * fragColor.a;
            if (maskWrite > 0.5 && alpha < 0.01) discard;
            finalColor = vec4(0.0, 0.0, 0.0, alpha);
        }
        """;
}
