using Harbor.Engine.Content;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Content;

public class DamagedBundleFuzzTests
{
    /// <summary>
    /// Random truncations and bit flips of a real bundle: loading the bundle and then every asset never
    /// throws, and every load that fails logs exactly one line.
    /// </summary>
    [Fact]
    public void DamagedBundlesNeverThrowAndLogOneLinePerFailedLoad()
    {
        var f = new EngineFixture();
        var loader = new AssetBundleLoader(f.Engine);
        using var files = new DemoBundles();
        var clean = DemoBundles.Everything().ToArray();
        var random = new Random(20240611);
        var marker = "fuzz-" + Guid.NewGuid().ToString("N");
        using var log = new LogRecorder(marker);
        var failuresByCase = new int[300];
        var sources = new string[300];

        for (var i = 0; i < failuresByCase.Length; i++)
        {
            var damaged = (byte[])clean.Clone();
            if (i % 2 == 0)
            {
                damaged = damaged[..random.Next(damaged.Length)];
            }
            else
            {
                for (var flips = random.Next(1, 4); flips > 0; flips--) damaged[random.Next(damaged.Length)] ^= (byte)(1 << random.Next(8));
            }

            AssetBundle? bundle;
            if (i % 10 == 0)
            {
                // Some cases go through a stored file, read at the prefix offset.
                sources[i] = Path.Combine(files.Folder, $"{marker}-case{i}.dat");
                File.WriteAllBytes(sources[i], [.. new byte[BundleFormat.ContentPrefixLength], .. damaged]);
                bundle = loader.LoadFromFile(sources[i], BundleFormat.ContentPrefixLength);
            }
            else
            {
                sources[i] = $"{marker}-case{i}";
                bundle = loader.LoadFromMemory(damaged, sources[i]);
            }
            if (bundle is null)
            {
                failuresByCase[i]++;
                continue;
            }
            foreach (var name in bundle.GetAllAssetNames())
            {
                if (bundle.LoadAsset(name) is null) failuresByCase[i]++;
            }
            bundle.Unload(true);
        }

        var lines = log.Lines;
        for (var i = 0; i < failuresByCase.Length; i++)
        {
            var quoted = $"\"{sources[i]}\"";
            Assert.True(failuresByCase[i] == lines.Count(l => l.Text.Contains(quoted)), $"case {i}: {failuresByCase[i]} failed loads");
        }
        Assert.Equal(failuresByCase.Sum(), lines.Count);
        Assert.Contains(failuresByCase, n => n > 0);
    }
}
