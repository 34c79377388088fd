using Harbor.Engine.Rendering;

namespace Harbor.Engine.Content;

/// <summary>
/// Stored encoding of a shader (<see cref="AssetType.Shader"/>), UTF-8 JSON:
/// <code>{"name": "Scene/Lit", "fragment": "#version 330 …", "sceneVertex": "#version 330 …",
///  "properties": {"_Alpha": "float", "_Tint": "color", "_Dir": "vector", "_Mask": "texture"},
///  "pass": {…a further pass of the same form, without a name…}}</code>
/// The fragment shader writes finalColor; "sceneVertex" (optional) replaces the scene pass's vertex shader.
/// </summary>
public sealed record ShaderRecord(
    string Name,
    string Fragment,
    string? SceneVertex = null,
    IReadOnlyDictionary<string, string>? Properties = null,
    ShaderRecord? Pass = null)
{
    private const int MaxPasses = 4;

    public byte[] Encode() => ContentJson.Encode(this with { Properties = Properties is null ? null : new SortedDictionary<string, string>(Properties.ToDictionary(), StringComparer.Ordinal) });

    /// <summary>The record when the JSON is a usable shader; null with the problem otherwise.</summary>
    public static ShaderRecord? Decode(ReadOnlySpan<byte> utf8, out string? problem)
    {
        var record = ContentJson.Decode<ShaderRecord>(utf8, out problem);
        if (record is null) return null;
        problem = record.Check();
        return problem is null ? record : null;
    }

    /// <summary>What makes the record unusable, or null.</summary>
    public string? Check()
    {
        if (string.IsNullOrWhiteSpace(Name)) return "\"name\" is empty";
        var pass = this;
        for (var depth = 0; pass is not null; depth++, pass = pass.Pass)
        {
            if (depth == MaxPasses) return $"more than {MaxPasses} passes";
            if (string.IsNullOrWhiteSpace(pass.Fragment)) return "\"fragment\" is empty";
            foreach (var (property, kind) in pass.Properties ?? new Dictionary<string, string>())
            {
                if (KindOf(kind) is null) return $"property \"{property}\" has the unknown kind \"{kind}\" (float, color, vector or texture)";
            }
        }
        return null;
    }

    /// <summary>The program with its passes; the record must have passed <see cref="Check"/>.</summary>
    public ShaderProgram ToProgram() => ToProgram(Name);

    private ShaderProgram ToProgram(string name)
    {
        var properties = (Properties ?? new Dictionary<string, string>())
            .Select(p => new ShaderProperty(p.Key, KindOf(p.Value)!.Value)).ToArray();
        return new ShaderProgram(name, BuiltinShaderSources.UiVertex, Fragment, properties)
        {
            SceneVertexSource = SceneVertex,
            NextPass = Pass?.ToProgram(name + " (pass)"),
        };
    }

    private static ShaderPropertyKind? KindOf(string kind) => kind switch
    {
        "float" => ShaderPropertyKind.Float,
        "color" => ShaderPropertyKind.Color,
        "vector" => ShaderPropertyKind.Vector,
        "texture" => ShaderPropertyKind.Texture,
        _ => null,
    };
}
