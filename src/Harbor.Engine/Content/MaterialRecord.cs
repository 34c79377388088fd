using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>
/// Stored encoding of a material (<see cref="AssetType.Material"/>), UTF-8 JSON:
/// <code>{"shader": "UI/Default", "renderQueue": 3000, "floats": {"_GreyFactor": 1},
///  "colors": {"_Color": [1, 1, 1, 1]}, "vectors": {"_ClipRect": [0, 0, 1, 1]},
///  "textures": {"_MainTex": {"bundle": "uitextures", "asset": "Assets/ui/bg.png"}}}</code>
/// Everything but the shader is optional. <see cref="Encode"/> writes property names in ordinal order so
/// the bytes do not depend on the order the properties were added.
/// </summary>
public sealed record MaterialRecord(
    string Shader,
    int RenderQueue = Rendering.Material.TransparentQueue,
    IReadOnlyDictionary<string, float>? Floats = null,
    IReadOnlyDictionary<string, Color>? Colors = null,
    IReadOnlyDictionary<string, Vector4>? Vectors = null,
    IReadOnlyDictionary<string, AssetReference>? Textures = null)
{
    public byte[] Encode() => ContentJson.Encode(this with
    {
        Floats = Sorted(Floats),
        Colors = Sorted(Colors),
        Vectors = Sorted(Vectors),
        Textures = Sorted(Textures),
    });

    private static SortedDictionary<string, T>? Sorted<T>(IReadOnlyDictionary<string, T>? values) =>
        values is null ? null : new SortedDictionary<string, T>(values.ToDictionary(), StringComparer.Ordinal);
}
