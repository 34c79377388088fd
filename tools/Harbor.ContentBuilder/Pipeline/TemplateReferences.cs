using System.Text.Json;

namespace Harbor.ContentBuilder.Pipeline;

/// <summary>
/// Resolves the asset references of a ".mold" template. In the source a reference may leave out its bundle
/// (<c>{"asset": "Assets/ui/coin.sprite"}</c>); the stored template names the bundle of every asset outside
/// its own, so the bundle rules are written once, in the config.
/// </summary>
public static class TemplateReferences
{
    private static readonly JsonDocumentOptions s_options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static byte[] Resolve(PlannedAsset template, byte[] source, AssetIndex index, List<PlannedAsset> uses)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(source, s_options);
        }
        catch (JsonException ex)
        {
            throw new BuildException(template.FullPath, $"not valid JSON (line {ex.LineNumber + 1})");
        }
        using (doc)
        {
            return StableJson.Write(w => Copy(doc.RootElement, w, template, index, uses));
        }
    }

    private static void Copy(JsonElement json, Utf8JsonWriter w, PlannedAsset template, AssetIndex index, List<PlannedAsset> uses)
    {
        switch (json.ValueKind)
        {
            case JsonValueKind.Object when IsAssetReference(json):
                WriteReference(json, w, template, index, uses);
                break;
            case JsonValueKind.Object:
                w.WriteStartObject();
                foreach (var p in json.EnumerateObject())
                {
                    w.WritePropertyName(p.Name);
                    Copy(p.Value, w, template, index, uses);
                }
                w.WriteEndObject();
                break;
            case JsonValueKind.Array:
                w.WriteStartArray();
                foreach (var item in json.EnumerateArray()) Copy(item, w, template, index, uses);
                w.WriteEndArray();
                break;
            default:
                json.WriteTo(w);
                break;
        }
    }

    private static bool IsAssetReference(JsonElement json) =>
        json.TryGetProperty("asset", out _) && json.EnumerateObject().All(p => p.Name is "asset" or "bundle");

    private static void WriteReference(JsonElement json, Utf8JsonWriter w, PlannedAsset template, AssetIndex index, List<PlannedAsset> uses)
    {
        var asset = json.GetProperty("asset");
        if (asset.ValueKind != JsonValueKind.String) throw new BuildException(template.FullPath, "an \"asset\" reference must be a string");
        var target = index.Resolve(asset.GetString()!, template);
        if (json.TryGetProperty("bundle", out var bundle)
            && (bundle.ValueKind != JsonValueKind.String || (bundle.GetString() != target.Bundle && bundle.GetString() != ContentNames.BundleFullName(target.Bundle))))
            throw new BuildException(template.FullPath, $"\"{target.StoredPath}\" is in bundle \"{target.Bundle}\", not {bundle.GetRawText()}");
        uses.Add(target);

        var reference = AssetIndex.ReferenceTo(target, template);
        w.WriteStartObject();
        if (reference.Bundle is not null) w.WriteString("bundle", reference.Bundle);
        w.WriteString("asset", reference.Asset);
        w.WriteEndObject();
    }
}
