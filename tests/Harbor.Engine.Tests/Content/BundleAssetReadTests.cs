using System.Buffers.Binary;
using System.Text;
using Harbor.Engine.Content;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Content;

/// <summary>
/// The three ways a bundle's bytes are held (a small file read whole, a large file read per asset, bytes in
/// memory) give the same assets, and a damaged asset fails its checksum in each of them.
/// </summary>
public class BundleAssetReadTests : IDisposable
{
    private const string Small = "Assets/read/small.bytes";
    private const string Packed = "Assets/read/packed.bytes";
    private const string Damaged = "Assets/read/damaged.bytes";
    private const string Large = "Assets/read/large.bytes";

    private readonly EngineFixture _f = new();
    private readonly DemoBundles _files = new();
    private readonly AssetBundleLoader _loader;

    public BundleAssetReadTests() => _loader = new AssetBundleLoader(_f.Engine);

    public void Dispose()
    {
        _loader.UnloadAll(true);
        _files.Dispose();
    }

    // A file of a bundle past the whole-read limit stays open and is read per asset.
    public static TheoryData<string, bool> Holders => new()
    {
        { "file", false },
        { "file", true },
        { "memory", false },
        { "memory", true },
    };

    private static Dictionary<string, byte[]> Contents(bool large)
    {
        var contents = new Dictionary<string, byte[]>
        {
            [Small] = Encoding.UTF8.GetBytes("return 1\n"),
            [Packed] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("local x = 1\n", 400))),
            [Damaged] = Encoding.UTF8.GetBytes("return 'soon damaged'\n"),
        };
        if (large)
        {
            var bytes = new byte[BundleArchive.WholeReadLimit + 1000];
            new Random(3).NextBytes(bytes);
            contents[Large] = bytes;
        }
        return contents;
    }

    private AssetBundle Load(string holder, Dictionary<string, byte[]> contents, bool damage)
    {
        var name = $"read-{Guid.NewGuid():N}.dat";
        var writer = new BundleWriter(name);
        foreach (var (path, bytes) in contents) writer.Add(path, AssetType.Text, bytes, compress: path == Packed);
        var stored = writer.ToStoredArray();
        if (damage) DamageAsset(stored, Damaged);
        var path0 = Path.Combine(_files.Folder, name);
        File.WriteAllBytes(path0, stored);
        var bundle = holder == "memory"
            ? _loader.LoadFromMemory(stored.AsMemory(BundleFormat.ContentPrefixLength), path0)
            : _loader.LoadFromFile(path0, BundleFormat.ContentPrefixLength);
        Assert.NotNull(bundle);
        return bundle;
    }

    // Flips one bit of an asset's stored bytes; the header and table stay intact.
    private static void DamageAsset(byte[] stored, string asset)
    {
        Assert.True(BundleArchive.TryOpen(stored.AsMemory(BundleFormat.ContentPrefixLength), "damage", out var archive, out _));
        var bundle = stored.AsSpan(BundleFormat.ContentPrefixLength);
        var payloadStart = BundleFormat.HeaderSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(bundle[12..]);
        bundle[payloadStart + (int)archive.Entries.Single(e => e.Path == asset).Offset] ^= 0x10;
    }

    [Theory]
    [MemberData(nameof(Holders))]
    public void EveryAssetLoadsAsWrittenWithTheBundleOnlyOpened(string holder, bool large)
    {
        var contents = Contents(large);
        var bundle = Load(holder, contents, damage: false);

        Assert.Equal(contents.Keys.Order(StringComparer.Ordinal), bundle.GetAllAssetNames());
        foreach (var (path, bytes) in contents)
        {
            Assert.True(bundle.Contains(path));
            var asset = bundle.LoadAsset<TextAsset>(path)!;
            Assert.Equal(bytes, asset.Data.ToArray());
            Assert.Equal(bytes, asset.Bytes);
            Assert.Same(asset, bundle.LoadAsset(path));
        }
        Assert.Equal("return 1\n", bundle.LoadAsset<TextAsset>(Small)!.Text);
    }

    [Theory]
    [MemberData(nameof(Holders))]
    public void ADamagedAssetFailsItsChecksumWithOneLineAndTheOthersStillLoad(string holder, bool large)
    {
        var contents = Contents(large);
        var bundle = Load(holder, contents, damage: true);
        using var log = new LogRecorder(bundle.Source);

        Assert.Null(bundle.LoadAsset(Damaged));
        var line = Assert.Single(log.Lines).Text;
        Assert.Contains($"\"{Damaged}\"", line);
        Assert.Contains("checksum", line);
        foreach (var path in contents.Keys.Where(p => p != Damaged))
            Assert.Equal(contents[path], bundle.LoadAsset<TextAsset>(path)!.Data.ToArray());
    }

    [Fact]
    public void TheArrayATextAssetHandsOutIsItsOwnAndChangingItChangesNothingElse()
    {
        var contents = Contents(large: false);
        var bundle = Load("memory", contents, damage: false);
        var asset = bundle.LoadAsset<TextAsset>(Small)!;

        var bytes = asset.Bytes;
        Assert.Same(bytes, asset.Bytes);
        bytes[0] = (byte)'X';

        Assert.Equal(contents[Small], asset.Data.ToArray());
        Assert.Equal("return 1\n", asset.Text);
        bundle.Unload(unloadAllLoadedObjects: false);
        Assert.Equal(contents[Small], Load("memory", contents, damage: false).LoadAsset<TextAsset>(Small)!.Bytes);
    }
}
