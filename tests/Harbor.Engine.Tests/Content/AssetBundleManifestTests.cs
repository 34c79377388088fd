/*
 * Queries a bundle manifest for direct and complete dependencies, then sends it through encoding
 * and a real bundle load. The tests share one small graph that holds both a shared dependency and
 * a cycle.
 */
using Harbor.Engine.Content;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Content;

public class AssetBundleManifestTests
{
    /// <summary>
    /// Login reaches the base bundle by two ways, through common and fonts, and the two cycle
    /// bundles need each other.
    /// </summary>
    private static AssetBundleManifest Build() => new(new Dictionary<string, IReadOnlyList<string>>
    {
        ["ui/login.dat"] = ["common.dat", "fonts.dat"],
        ["common.dat"] = ["base.dat"],
        ["fonts.dat"] = ["base.dat"],
        ["base.dat"] = [],
        ["cycle_a.dat"] = ["cycle_b.dat"],
        ["cycle_b.dat"] = ["cycle_a.dat"],
    });

    /// <summary>
    /// The complete list follows dependencies of dependencies, names the shared base once, and
    /// leaves out the bundle asked about even in a cycle. An unknown bundle gives empty lists.
    /// Order counts in the comparison.
    /// </summary>
    [Theory]
    [InlineData("ui/login.dat", new[] { "common.dat", "fonts.dat" }, new[] { "base.dat", "common.dat", "fonts.dat" })]
    [InlineData("common.dat", new[] { "base.dat" }, new[] { "base.dat" })]
    [InlineData("base.dat", new string[0], new string[0])]
    [InlineData("cycle_a.dat", new[] { "cycle_b.dat" }, new[] { "cycle_b.dat" })]
    [InlineData("unknown.dat", new string[0], new string[0])]
    public void DependencyQueriesGiveDirectAndCompleteLists(string bundle, string[] direct, string[] all)
    {
        var manifest = Build();
        Assert.Equal(direct, manifest.GetDirectDependencies(bundle));
        Assert.Equal(all, manifest.GetAllDependencies(bundle));
    }

    [Fact]
    public void RoundTripsThroughItsBundleUnderItsAssetName()
    {
        var writer = new BundleWriter("temp_ab.dat");
        writer.Add(AssetBundleManifest.AssetName, AssetType.Manifest, Build().Encode());
        var loader = new AssetBundleLoader(new EngineFixture().Engine);

        // Stored under the constant but looked up by a literal name, so a constant that no longer
        // fits that name fails here.
        var manifest = loader.LoadFromMemory(writer.ToArray())!.LoadAsset<AssetBundleManifest>("AssetBundleManifest")!;
        // The names come back sorted, although the graph lists the login bundle first.
        Assert.Equal(["base.dat", "common.dat", "cycle_a.dat", "cycle_b.dat", "fonts.dat", "ui/login.dat"], manifest.GetAllAssetBundles());
        Assert.Equal(["base.dat", "common.dat", "fonts.dat"], manifest.GetAllDependencies("ui/login.dat"));
        Assert.Equal(["common.dat", "fonts.dat"], manifest.GetDirectDependencies("ui/login.dat"));
    }

    [Fact]
    public void EncodingIsTheSameWhateverTheOrderOfTheInput()
    {
        // Holds the same entries as the shared graph, in reverse; a change to one must be made in
        // the other.
        var reversed = new AssetBundleManifest(new Dictionary<string, IReadOnlyList<string>>
        {
            ["cycle_b.dat"] = ["cycle_a.dat"],
            ["cycle_a.dat"] = ["cycle_b.dat"],
            ["base.dat"] = [],
            ["fonts.dat"] = ["base.dat"],
            ["common.dat"] = ["base.dat"],
            ["ui/login.dat"] = ["common.dat", "fonts.dat"],
        });
        Assert.Equal(Build().Encode(), reversed.Encode());
    }
}
