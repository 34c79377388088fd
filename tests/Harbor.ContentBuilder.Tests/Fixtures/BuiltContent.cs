using System.Text.Json;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;

namespace Harbor.ContentBuilder.Tests.Fixtures;

/// <summary>A build output opened the way the shell opens it: hashed file names, the content prefix, the engine's loader.</summary>
internal sealed class BuiltContent
{
    public BuiltContent(string root)
    {
        Folder = Path.Combine(root, ContentNames.PackageFolder);
        Engine = new GameEngine(new HeadlessHost(320, 240));
        Loader = new AssetBundleLoader(Engine);
    }

    /// <summary>The package content folder.</summary>
    public string Folder { get; }

    public GameEngine Engine { get; }

    public AssetBundleLoader Loader { get; }

    /// <summary>Loads a bundle by name ("uicommon" or "ui/login") from its hashed file at the prefix offset.</summary>
    public AssetBundle Bundle(string name)
    {
        string path = Path.Combine(Folder, ContentNames.BundleFileName(name));
        Assert.True(File.Exists(path), $"no file {path} for bundle {name}");
        return Loader.FindLoaded(ContentNames.BundleFullName(name))
            ?? Loader.LoadFromFile(path, BundleFormat.ContentPrefixLength)
            ?? throw new Xunit.Sdk.XunitException($"bundle {name} did not load");
    }

    public T Asset<T>(string bundle, string path) where T : EngineObject =>
        Bundle(bundle).LoadAsset<T>(path) ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} {path} in {bundle}");

    public AssetBundleManifest Manifest(string name) =>
        Asset<AssetBundleManifest>(name, AssetBundleManifest.AssetName);

    /// <summary>The version record's JSON (after the prefix).</summary>
    public JsonDocument VersionRecord()
    {
        byte[] stored = File.ReadAllBytes(Path.Combine(Folder, ContentNames.VersionRecord));
        Assert.Equal(new byte[ContentNames.PrefixLength], stored[..ContentNames.PrefixLength]);
        return JsonDocument.Parse(stored.AsMemory(ContentNames.PrefixLength));
    }

    /// <summary>Every file of the package content folder by relative path.</summary>
    public IReadOnlyList<string> Files() => SourceFiles.RelativePaths(Folder);
}
