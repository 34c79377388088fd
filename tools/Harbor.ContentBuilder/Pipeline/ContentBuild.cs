using Harbor.ContentBuilder.Config;
using Harbor.ContentBuilder.Graph;
using Harbor.ContentBuilder.Output;
using Harbor.Engine.Content;

namespace Harbor.ContentBuilder.Pipeline;

/// <summary>
/// Builds a package content root from a content source folder: the package content folder with the
/// bundles, the two manifests, the version record and the launch files. Same input, same bytes.
/// </summary>
public static class ContentBuild
{
    public static BuildResult Run(string sourceDir, string outDir)
    {
        if (!Directory.Exists(sourceDir)) throw new BuildException(sourceDir, "content source folder not found");
        var config = ContentConfig.Load(Path.Combine(sourceDir, ContentConfig.FileName));
        var planned = AssetPlanner.Plan(sourceDir, config);
        var compiler = new AssetCompiler(new AssetIndex(planned));
        var compiled = planned.Select(compiler.Compile).ToList();
        var launchFiles = ReadLaunchFiles(sourceDir);

        var graph = new DependencyGraph();
        foreach (var asset in compiled)
        {
            graph.AddBundle(asset.Asset.Bundle);
            foreach (var used in asset.Uses) graph.AddUse(asset.Asset.Bundle, used.Bundle, asset.Asset.SourcePath);
        }
        graph.CheckAcyclic();

        var bundles = compiled.GroupBy(a => a.Asset.Bundle, StringComparer.Ordinal)
            .OrderBy(g => g.Key, StringComparer.Ordinal)
            .ToList();
        var luaBundles = bundles.Select(b => b.Key).Where(IsLuaBundle).ToList();
        var assetBundles = bundles.Select(b => b.Key).Where(b => !IsLuaBundle(b)).ToList();

        using var staged = StagedFolder.Begin(outDir, sourceDir);
        string folder = Path.Combine(staged.Path, ContentNames.PackageFolder);
        Directory.CreateDirectory(folder);
        foreach (var bundle in bundles)
        {
            var writer = new BundleWriter(ContentNames.BundleFullName(bundle.Key));
            foreach (var asset in bundle) writer.Add(asset.Asset.StoredPath, asset.Asset.Type, asset.Data, compress: true);
            Write(folder, ContentNames.BundleFileName(bundle.Key), writer.ToStoredArray());
        }
        Write(folder, ContentNames.BundleFileName(ContentNames.AssetManifest), Manifest(ContentNames.AssetManifest, assetBundles, graph));
        Write(folder, ContentNames.BundleFileName(ContentNames.LuaManifest), Manifest(ContentNames.LuaManifest, luaBundles, graph));
        Write(folder, ContentNames.VersionRecord, VersionRecord.Write(config.Version, luaBundles.Select(ContentNames.BundleFullName)));
        foreach (var (name, data) in launchFiles) Write(folder, name, data);
        staged.Commit();
        return new BuildResult(bundles.Count, luaBundles.Count);
    }

    private static bool IsLuaBundle(string bundle) => bundle.StartsWith(ContentNames.LuaFolder + "_", StringComparison.Ordinal);

    /// <summary>A manifest bundle: one asset, the manifest object over the given bundles with their direct dependencies.</summary>
    private static byte[] Manifest(string name, IEnumerable<string> bundles, DependencyGraph graph)
    {
        var direct = bundles.ToDictionary(
            ContentNames.BundleFullName,
            b => (IReadOnlyList<string>)graph.Direct(b).Select(ContentNames.BundleFullName).ToList(),
            StringComparer.Ordinal);
        var writer = new BundleWriter(ContentNames.BundleFullName(name));
        writer.Add(AssetBundleManifest.AssetName, AssetType.Manifest, new AssetBundleManifest(direct).Encode(), compress: true);
        return writer.ToStoredArray();
    }

    private static List<(string Name, byte[] Data)> ReadLaunchFiles(string sourceDir)
    {
        var files = new List<(string, byte[])>();
        foreach (string name in new[] { ContentNames.LogoFile, ContentNames.ChannelFile })
        {
            string path = Path.Combine(sourceDir, name);
            if (!File.Exists(path)) throw new BuildException(path, "launch file not found");
            files.Add((name, File.ReadAllBytes(path)));
        }
        string video = Path.Combine(sourceDir, ContentNames.LaunchVideoFile);
        if (File.Exists(video))
        {
            byte[] data = File.ReadAllBytes(video);
            if (Engine.Media.VideoClip.CheckAvi(data) is { } problem)
                throw new BuildException(video, $"not a playable video: {problem} (docs/writing-games.md shows how to convert one)");
            files.Add((ContentNames.LaunchVideoFile, data));
        }
        return files;
    }

    private static void Write(string folder, string relative, byte[] data)
    {
        string path = Path.Combine(folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }
}
