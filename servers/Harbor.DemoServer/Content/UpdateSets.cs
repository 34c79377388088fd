using System.Text.Json;
using Microsoft.Extensions.FileProviders;

namespace Harbor.DemoServer.Content;

/// <summary>
/// The update sets the content builder wrote into the updates folder, one folder per variant: "good", the
/// signed update of the demo to its newest version, and "tampered", files that differ from the signed ones
/// (built from other code). The tampered variant of the update is the good one with those files in place of
/// the signed ones, announced with their own size and MD5 so that the download itself succeeds: only the client's
/// signature and digest checks can refuse it. "tidematch" is the signed update of the Tide Match game, a set of
/// its own. Sets are read at every request, so a rebuild needs no restart.
/// </summary>
public sealed class UpdateSets(string folder)
{
    public const string Good = "good";
    public const string Tampered = "tampered";
    public const string TideMatch = "tidematch";
    public const string ListFileName = "updatelist.json";

    // Where listed files go on the client, relative to its persistent data folder.
    const string DownloadedFolder = "assets/r81f0c7eb18cf/";

    readonly PhysicalFileProvider? _good = Provider(Path.Combine(folder, Good));
    readonly PhysicalFileProvider? _tampered = Provider(Path.Combine(folder, Tampered));
    readonly PhysicalFileProvider? _tideMatch = Provider(Path.Combine(folder, TideMatch));

    public string Folder { get; } = Path.GetFullPath(folder);

    public static bool IsVariant(string variant) => variant is Good or Tampered or TideMatch;

    /// <summary>The variant's version and files, each with the URL below <paramref name="contentUrl"/> that
    /// serves it; null when its set (the good one, for the demo's variants) has not been built.</summary>
    public UpdateAnswer? Answer(string variant, string contentUrl)
    {
        var good = ReadList(variant == TideMatch ? _tideMatch : _good);
        if (good is null) return null;
        var replaced = variant == Tampered ? ReadList(_tampered) : null;
        var files = good.Value.Files.Select(file =>
        {
            var used = replaced?.Files.FirstOrDefault(r => r.Name == file.Name) ?? file;
            return used with { Url = $"{contentUrl}{variant}/{used.Name}" };
        }).ToList();
        return new UpdateAnswer(good.Value.Version, files);
    }

    /// <summary>A file of the variant's update by its name in the content folder, or null.</summary>
    public IFileInfo? File(string variant, string name)
    {
        if (variant == Tampered && _tampered?.GetFileInfo(name) is { Exists: true, IsDirectory: false } replaced) return replaced;
        var set = variant == TideMatch ? _tideMatch : _good;
        return set?.GetFileInfo(name) is { Exists: true, IsDirectory: false } file ? file : null;
    }

    static PhysicalFileProvider? Provider(string path) => Directory.Exists(path) ? new PhysicalFileProvider(path) : null;

    static (int Version, List<UpdateFileAnswer> Files)? ReadList(PhysicalFileProvider? set)
    {
        var list = set?.GetFileInfo(ListFileName);
        if (list is not { Exists: true }) return null;
        using var stream = list.CreateReadStream();
        using var doc = JsonDocument.Parse(stream);
        var files = doc.RootElement.GetProperty("files").EnumerateArray().Select(f => new UpdateFileAnswer(
            f.GetProperty("path").GetString()![DownloadedFolder.Length..],
            f.GetProperty("size").GetInt64(),
            f.GetProperty("md5").GetString()!,
            "")).ToList();
        return (doc.RootElement.GetProperty("ver").GetInt32(), files);
    }
}
