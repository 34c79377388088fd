using System.Numerics;

namespace Harbor.Engine.Rendering;

/// <summary>
/// The built-in effect shader of post-processing: one full-screen pass over a camera's picture with bloom
/// and vignette. The renderer draws a quad in clip space (mvp is the identity) whose texture coordinates run
/// 0 to 1 across the camera's viewport; <see cref="UvRectProperty"/> says where that viewport lies in the
/// picture's texture.
/// </summary>
public static class PostProcessShader
{
    public const string Name = "Hidden/PostProcess/Uber";

    /// <summary>The viewport in the source texture: minimum u, v, maximum u, v.</summary>
    public const string UvRectProperty = "_UvRect";

    /// <summary>1 / width, 1 / height, width, height of the source texture.</summary>
    public const string TexelSizeProperty = "_TexelSize";

    public const string BloomIntensityProperty = "_BloomIntensity";
    public const string BloomThresholdProperty = "_BloomThreshold";
    public const string BloomRadiusProperty = "_BloomRadius";
    public const string VignetteIntensityProperty = "_VignetteIntensity";
    public const string VignetteSmoothnessProperty = "_VignetteSmoothness";
    public const string VignetteColorProperty = "_VignetteColor";

    /// <summary>The effect values of <paramref name="settings"/> as the shader's properties.</summary>
    public static void SetProperties(Material material, in PostProcessSettings settings)
    {
        material.SetFloat(BloomIntensityProperty, Math.Max(0f, settings.BloomIntensity));
        material.SetFloat(BloomThresholdProperty, settings.BloomThreshold);
        material.SetFloat(BloomRadiusProperty, Math.Max(0f, settings.BloomRadius));
        material.SetFloat(VignetteIntensityProperty, Math.Clamp(settings.VignetteIntensity, 0f, 1f));
        material.SetFloat(VignetteSmoothnessProperty, Math.Clamp(settings.VignetteSmoothness, 0f, 1f));
        material.SetColor(VignetteColorProperty, settings.VignetteColor);
    }

    /// <summary>Where the drawn viewport lies in a source texture of the given size.</summary>
    public static void SetViewport(Material material, int x, int y, int width, int height, int textureWidth, int textureHeight)
    {
        var w = Math.Max(1, textureWidth);
        var h = Math.Max(1, textureHeight);
        material.SetVector(UvRectProperty, new Vector4((float)x / w, (float)y / h, (float)(x + width) / w, (float)(y + height) / h));
        material.SetVector(TexelSizeProperty, new Vector4(1f / w, 1f / h, w, h));
    }

#pragma warning disable CA2255 // Registering the shader is the whole of it, as for the built-in UI shaders.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ShaderRegistry.Register(new ShaderProgram(Name, BuiltinShaderSources.UiVertex, Fragment,
            new ShaderProperty(UvRectProperty, ShaderPropertyKind.Vector),
            new ShaderProperty(TexelSizeProperty, ShaderPropertyKind.Vector),
            new ShaderProperty(BloomIntensityProperty, ShaderPropertyKind.Float),
            new ShaderProperty(BloomThresholdProperty, ShaderPropertyKind.Float),
            new ShaderProperty(BloomRadiusProperty, ShaderPropertyKind.Float),
            new ShaderProperty(VignetteIntensityProperty, ShaderPropertyKind.Float),
            new ShaderProperty(VignetteSmoothnessProperty, ShaderPropertyKind.Float),
            new ShaderProperty(VignetteColorProperty, ShaderPropertyKind.Color)));
    }

    // Bloom gathers what lies above the threshold from three rings of eight taps around each pixel, nearer
    // rings weighing more: one pass, no intermediate targets.
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 _UvRect;
        uniform vec4 _TexelSize;
        uniform float _BloomIntensity;
        uniform float _BloomThreshold;
        uniform float _BloomRadius;
        uniform float _VignetteIntensity;
        uniform float _VignetteSmoothness;
        uniform vec4 _VignetteColor;
        out vec4 finalColor;

        vec3 glowAt(vec2 uv)
        {
            vec3 c = texture(texture0, clamp(uv, _UvRect.xy, _UvRect.zw)).rgb;
            return max(c - vec3(_BloomThreshold), vec3(0.0));
        }

        void main()
        {
            vec2 uv = mix(_UvRect.xy, _UvRect.zw, fragTexCoord);
            vec4 color = texture(texture0, uv);
            if (_BloomIntensity > 0.0)
            {
                vec3 glow = glowAt(uv);
                float total = 1.0;
                for (int ring = 1; ring <= 3; ring++)
                {
                    float radius = _BloomRadius * float(ring) / 3.0;
                    float weight = 1.0 / float(ring);
                    for (int i = 0; i < 8; i++)
                    {
                        float angle = (float(i) + 0.5 * float(ring)) * 0.7853982;
                        glow += glowAt(uv + vec2(cos(angle), sin(angle)) * radius * _TexelSize.xy) * weight;
                        total += weight;
                    }
                }
                color.rgb += glow / total * _BloomIntensity;
            }
            if (_VignetteIntensity > 0.0)
            {
                // 0 at the centre of the viewport, 1 in its corners.
                float distance = length(fragTexCoord - vec2(0.5)) * 1.4142136;
                float start = 1.0 - _VignetteSmoothness;
                float amount = _VignetteIntensity * smoothstep(start, max(start + 0.001, 1.0), distance);
                color.rgb = mix(color.rgb, _VignetteColor.rgb, amount);
            }
            finalColor = vec4(clamp(color.rgb, 0.0, 1.0), color.a);
        }
        """;
}
