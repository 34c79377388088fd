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
        var random = new Random(7);
        var files = new string[Bundles];
        for (var b = 0; b < Bundles; b++)
        {
            var writer = new BundleWriter($"bench_{b}.dat");
            for (var a = 0; a < AssetsPerBundle; a++)
            {
                var bytes = new byte[AssetBytes];
                random.NextBytes(bytes);
                writer.Add($"Assets/bench/b{b}/asset{a}.bytes", AssetType.Text, bytes);
            }
            files[b] = Path.Combine(folder, $"bench_{b}.dat");
            File.WriteAllBytes(files[b], writer.ToStoredArray());
        }
        return files;
    }
}
