using System.Text.Json;
using System.Text.Json.Nodes;
using Harbor.ContentBuilder.Config;

namespace Harbor.ContentBuilder.Overlay;

/// <summary>
/// A content source with overlay folders laid over it, staged in a temporary folder that is deleted on
/// dispose. An overlay's files replace or add to the source's; its "content.json" is a JSON merge patch
/// (RFC 7386) of the config, so a later version can say only what differs (<c>{"version": {"ver": 2}}</c>).
/// This is how a content version is described as a change of another.
/// </summary>
public sealed class OverlaySource : IDisposable
{
    private OverlaySource(string path) => Path = path;

    /// <summary>The staged source folder.</summary>
    public string Path { get; }

    public static OverlaySource Stage(string sourceDir, IReadOnlyList<string> overlays)
    {
        if (!Directory.Exists(sourceDir)) throw new BuildException(sourceDir, "content source folder not found");
        var staged = new OverlaySource(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "harbor-overlay-" + Guid.NewGuid().ToString("N")));
        try
        {
            Copy(sourceDir, staged.Path, mergeConfig: false);
            foreach (string overlay in overlays)
            {
                if (!Directory.Exists(overlay)) throw new BuildException(overlay, "overlay folder not found");
                Copy(overlay, staged.Path, mergeConfig: true);
            }
            return staged;
        }
        catch
        {
            staged.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }

    private static void Copy(string from, string to, bool mergeConfig)
    {
        foreach (string relative in SourceFiles.RelativePaths(from))
        {
            string source = System.IO.Path.Combine(from, relative);
            string target = System.IO.Path.Combine(to, relative);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            if (mergeConfig && relative == ContentConfig.FileName && File.Exists(target))
                File.WriteAllText(target, Merge(target, source));
            else
                File.Copy(source, target, overwrite: true);
        }
    }

    private static readonly JsonDocumentOptions s_readOptions = new() { CommentHandling = JsonCommentHandling.Skip };

    private static string Merge(string configPath, string patchPath)
    {
        var config = ReadObject(configPath);
        var patch = ReadObject(patchPath);
        return MergePatch(config, patch)!.ToJsonString();
    }

    private static JsonObject ReadObject(string path)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(File.ReadAllText(path), documentOptions: s_readOptions);
        }
        catch (JsonException ex)
        {
            throw new BuildException(path, $"not valid JSON (line {ex.LineNumber + 1})");
        }
        return node as JsonObject ?? throw new BuildException(path, "must be a JSON object");
    }

    // RFC 7386: members of a patch object replace the target's, nested objects merge, null removes.
    private static JsonNode? MergePatch(JsonNode? target, JsonNode? patch)
    {
        if (patch is not JsonObject patchObject) return patch?.DeepClone();
        var result = target is JsonObject targetObject ? (JsonObject)targetObject.DeepClone() : new JsonObject();
        foreach (var (name, value) in patchObject)
        {
            if (value is null) result.Remove(name);
            else result[name] = MergePatch(result[name], value);
        }
        return result;
    }
}
