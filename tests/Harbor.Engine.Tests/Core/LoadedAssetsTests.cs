/*
 * Checks which loaded assets ReleaseUnused destroys and which it keeps. Holder offers several ways
 * for a live behaviour to refer to an asset: a field, a dictionary, a delegate and a suspended
 * routine. The tests set up such references, run a release and then look at IsAlive. Locals of the
 * test do not count as use, so a test can keep its own references for the assertions.
 */
using System.Collections;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Content;

namespace Harbor.Engine.Tests.Core;

public class LoadedAssetsTests
{
    private sealed class Holder : Behaviour
    {
        public Texture2D? Texture;
        public readonly Dictionary<string, Material> Materials = new();
        public Action? Later;

        /// <summary>
        /// The use after the yield keeps the local alive across it, so the texture is stored in the
        /// iterator object while the routine waits.
        /// </summary>
        public IEnumerator Hold(Texture2D texture)
        {
            var local = texture;
            yield return Wait.Seconds(60);
            GC.KeepAlive(local);
        }
    }

    /// <summary>
    /// Points back at its texture, forming a cycle that must not keep the texture alive by itself.
    /// </summary>
    private sealed class GpuCopy(Texture2D texture)
    {
        public Texture2D Texture = texture;
    }

    private static Texture2D Texture(string name) => new(2, 2, TextureFormat.RGBA32, name);

    [Fact]
    public void ALoadedAssetNothingReferencesIsReleasedWhileReferencedOnesStay()
    {
        var f = new EngineFixture();
        var holder = f.Create("holder").AddComponent<Holder>();
        var gone = f.Create("gone").AddComponent<Holder>();
        var untracked = Texture("untracked");
        var textures = new Dictionary<string, Texture2D>();
        foreach (var name in new[] { "field", "material", "closure", "routine", "unused", "destroyed holder", "gpu copy only" })
        {
            textures[name] = Texture(name);
            f.Engine.Assets.Track(textures[name]);
        }
        holder.Texture = textures["field"];
        var material = new Material("m", "UI/Default") { MainTexture = textures["material"] };
        f.Engine.Assets.Track(material);
        holder.Materials["m"] = material;
        // C# puts the captured locals of one scope into a single closure object. Capturing the
        // textures dictionary in a lambda here would make every texture reachable from the holder
        // and break the test.
        var captured = textures["closure"];
        holder.Later = () => GC.KeepAlive(captured);
        holder.StartRoutine(holder.Hold(textures["routine"]));
        // The destroyed holder keeps this field value, yet its references no longer count.
        gone.Texture = textures["destroyed holder"];
        f.Engine.DestroyImmediate(gone.SceneObject);
        textures["gpu copy only"].GpuResource = new GpuCopy(textures["gpu copy only"]);
        holder.Later += () => GC.KeepAlive(untracked.GpuResource);

        var released = f.Engine.Assets.ReleaseUnused();

        // Seven textures and one material are tracked. Three textures go, which leaves four
        // textures and the material, so Count is 5. The untracked texture is neither counted nor
        // released.
        Assert.Equal(3, released);
        Assert.Equal(["destroyed holder", "gpu copy only", "unused"], textures.Where(t => !t.Value.IsAlive).Select(t => t.Key).Order());
        Assert.True(material.IsAlive);
        Assert.True(untracked.IsAlive);
        Assert.Equal(5, f.Engine.Assets.Count);

        // Only the material held its texture, so one pass has to release both.
        holder.Materials.Clear();
        f.Engine.Assets.ReleaseUnused();
        Assert.False(material.IsAlive);
        Assert.False(textures["material"].IsAlive);
    }

    [Fact]
    public void ALoadedBundleKeepsItsAssetsAndAfterAKeepingUnloadTheyGoOnceNothingUsesThem()
    {
        var f = new EngineFixture();
        var loader = new AssetBundleLoader(f.Engine);
        var bundle = loader.LoadFromMemory(DemoBundles.Everything().ToArray(), "release-" + Guid.NewGuid())!;
        var atlas = bundle.LoadAsset<Texture2D>(DemoBundles.AtlasTexture)!;
        var grey = bundle.LoadAsset<Material>(DemoBundles.GreyMaterial)!;
        var click = bundle.LoadAsset(DemoBundles.Click)!;

        Assert.Equal(0, f.Engine.Assets.ReleaseUnused());

        var holder = f.Create("holder").AddComponent<Holder>();
        holder.Materials["grey"] = grey;
        // The bundle stops protecting its assets here, but the loaded ones stay alive until a
        // release finds them unused.
        bundle.Unload(unloadAllLoadedObjects: false);
        f.Engine.Assets.ReleaseUnused();

        Assert.True(grey.IsAlive);
        Assert.True(atlas.IsAlive); // the material samples it
        Assert.False(click.IsAlive);
        // Keeps the loader from being garbage collected before the assertions are done.
        GC.KeepAlive(loader);
    }
}
