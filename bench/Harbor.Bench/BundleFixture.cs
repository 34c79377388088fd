using Harbor.Engine.Content;

namespace Harbor.Bench;

/// <summary>200 stored bundles of 25 text assets each (5,000 assets), written once into a temporary folder.</summary>
public static class BundleFixture
{
    public const int Bundles = 200;
    public const int AssetsPerBundle = 25;
    private const int AssetBytes = 2048;

    public static string[] Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var files = new string[Bundles];
        for (var b = 0; b < Bundles; b++)
        {
            var writer = new BundleWriter($"bench_{b}.dat");
            for (var a = 0; a < AssetsPerBundle; a++)
            {
                writer.Add(AssetName(b, a), AssetType.Text, Content(b, a));
            }
            files[b] = Path.Combine(folder, $"bench_{b}.dat");
            File.WriteAllBytes(files[b], writer.ToStoredArray());
        }
        return files;
    }

    /// <summary>The total of the asset sizes, for checking that a load brought every byte.</summary>
    public const long TotalBytes = (long)Bundles * AssetsPerBundle * AssetBytes;

    public static string AssetName(int bundle, int asset) => $"Assets/bench/b{bundle}/asset{asset}.bytes";

    /// <summary>The bytes of one asset: random, but the same at every call.</summary>
    public static byte[] Content(int bundle, int asset)
    {
        var bytes = new byte[AssetBytes];
        new Random(bundle * AssetsPerBundle + asset).NextBytes(bytes);
        return bytes;
    }
}
