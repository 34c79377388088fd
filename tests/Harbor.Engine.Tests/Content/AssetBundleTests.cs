/*
 * Loads asset bundles from stored files and from memory, and checks the assets made from them,
 * name lookup, unloading, logged failures and references between bundles. Most tests write a
 * bundle, or take the demo one, open it through the shared loader and then ask the bundle for
 * assets. The loader knows which bundles are loaded, so a second load of the same one depends on
 * the first having been unloaded. Tests that count log lines use names that are unique to the run
 * or the temporary folder, and start recording just before the calls they judge.
 */
using System.Numerics;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Content;

public class AssetBundleTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly DemoBundles _files = new();
    private readonly AssetBundleLoader _loader;

    public AssetBundleTests() => _loader = new AssetBundleLoader(_f.Engine);

    /// <summary>
    /// Runs after each test: bundles and the objects made from them go first, then the files they
    /// were loaded from.
    /// </summary>
    public void Dispose()
    {
        _loader.UnloadAll(true);
        _files.Dispose();
    }

    /// <summary>
    /// Stored files begin with a prefix that is not part of the bundle, so the load must start at
    /// its length. The result is not checked here; a failed load shows up as null in the calling
    /// test.
    /// </summary>
    private AssetBundle LoadDemo() => _loader.LoadFromFile(_files.Store(DemoBundles.Everything(), "demo.dat"), BundleFormat.ContentPrefixLength)!;

    [Fact]
    public void EveryAssetTypeRoundTripsFromAStoredFileAtOffsetSeven()
    {
        var bundle = LoadDemo();
        Assert.NotNull(bundle);
        Assert.Equal("demo.dat", bundle.BundleName);

        var script = bundle.LoadAsset<TextAsset>(DemoBundles.Script)!;
        Assert.Equal(DemoBundles.ScriptText, script.Text);
        Assert.Equal("startup", script.Name);

        var texture = bundle.LoadAsset<Texture2D>(DemoBundles.AtlasTexture)!;
        Assert.Equal((4, 4), (texture.Width, texture.Height));
        Assert.Equal(Color.Blue, texture.GetPixel(0, 0)); // rows bottom up
        Assert.Equal(Color.Red, texture.GetPixel(3, 3));

        var icon = bundle.LoadAsset<Sprite>(DemoBundles.Icon)!;
        // The sprite only refers to its texture by path. Getting the same object shows that the
        // reference and the direct load share one made asset.
        Assert.Same(texture, icon.Texture);
        Assert.Equal(new RectF(0, 2, 2, 2), icon.Rect);
        Assert.Equal(new Vector4(1, 0, 1, 0), icon.Border);
        Assert.Equal(100f, icon.PixelsPerUnit);

        var atlas = bundle.LoadAsset<SpriteAtlas>(DemoBundles.Icons)!;
        Assert.Equal(2, atlas.SpriteCount);
        // Sprites cut from an atlas share the texture too, and take their own pixels per unit and
        // pivot from the atlas record.
        Assert.Same(texture, atlas.GetSprite("blue")!.Texture);
        Assert.Equal(50f, atlas.GetSprite("blue")!.PixelsPerUnit);
        Assert.Equal(new Vector2(1, 1), atlas.GetSprite("blue")!.Pivot);

        var material = bundle.LoadAsset<Material>(DemoBundles.GreyMaterial)!;
        Assert.Equal(("UI/Grey", 3100), (material.ShaderName, material.RenderQueue));
        Assert.Equal(0.75f, material.GetFloat("_GreyFactor"));
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), material.GetColor("_Color"));
        Assert.Equal(new Vector4(0, 0, 10, 20), material.GetVector("_ClipRect"));
        // The main texture is the one stored under "_MainTex", resolved from a reference like the
        // sprite's.
        Assert.Same(texture, material.MainTexture);

        Assert.Equal(DemoBundles.FontBytes, bundle.LoadAsset<Font>(DemoBundles.BodyFont)!.Data);

        var click = bundle.LoadAsset<AudioClip>(DemoBundles.Click)!;
        Assert.Equal((1, 8000, 4), (click.Channels, click.Frequency, click.SampleCount));
        Assert.Equal(DemoBundles.ClickSamples, click.Samples);

        var panel = bundle.LoadAsset<SceneObject>(DemoBundles.Panel)!;
        Assert.True(panel.IsTemplate);
        // References inside a template's component fields are resolved as well: the child's view
        // holds the very sprite loaded above.
        Assert.Same(icon, panel.Transform.Find("Icon")!.SceneObject.GetComponent<MoldTestView>()!.sprite);
    }

    [Theory]
    [InlineData("Assets/allzclua/zstart/startup.bytes")]
    [InlineData("ASSETS/AllzcLua/zstart/STARTUP.bytes")]
    [InlineData("startup.bytes")]
    [InlineData("startup")]
    [InlineData("Startup")]
    public void AssetsAreFoundByFullPathIgnoringCaseOrByAUniqueBareName(string name)
    {
        var bundle = LoadDemo();
        Assert.True(bundle.Contains(name));
        // All spellings must lead to the one object already made, not to a second copy.
        Assert.Same(bundle.LoadAsset(DemoBundles.Script), bundle.LoadAsset(name));
    }

    [Fact]
    public void BareNamesSharedByTwoAssetsFindNothingAndSayWhy()
    {
        var writer = new BundleWriter("twins.dat");
        writer.Add("Assets/a/config.json", AssetType.Text, [1]);
        writer.Add("Assets/b/config.json", AssetType.Text, [2]);
        // The second argument is the source name that the bundle's log lines carry, made unique so
        // the recorder can pick them out.
        var bundle = _loader.LoadFromMemory(writer.ToArray(), "twins-" + Guid.NewGuid())!;
        using var log = new LogRecorder(bundle.Source);

        Assert.False(bundle.Contains("config.json"));
        Assert.Null(bundle.LoadAsset("config"));
        // One line covers both calls above, although the name is ambiguous with and without its
        // extension.
        Assert.Single(log.Lines);
        Assert.Contains("full path", log.Lines[0].Text);
        // The full path still tells the two assets apart.
        Assert.NotNull(bundle.LoadAsset("Assets/b/config.json"));
    }

    [Fact]
    public void MissingAssetIsNullWithoutALogLine()
    {
        var bundle = _loader.LoadFromMemory(DemoBundles.Everything().ToArray(), "missing-" + Guid.NewGuid())!;
        using var log = new LogRecorder(bundle.Source);
        // An absent asset is an ordinary answer, unlike an ambiguous name, which is logged.
        Assert.Null(bundle.LoadAsset("Assets/nothing/here.bytes"));
        Assert.False(bundle.Contains("here"));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void ListsItsAssetNamesAsFullPaths()
    {
        var bundle = LoadDemo();
        // Order counts in this comparison, so the names must come back in just this sequence.
        Assert.Equal(
            [DemoBundles.Script, DemoBundles.Click, DemoBundles.BodyFont, DemoBundles.AtlasTexture, DemoBundles.GreyMaterial, DemoBundles.Icon, DemoBundles.Icons, DemoBundles.Panel],
            bundle.GetAllAssetNames());
    }

    [Fact]
    public void UnloadWithObjectsKillsEverythingMadeFromTheBundle()
    {
        var bundle = LoadDemo();
        // The list is filled at once because the assets must be made before the unload; a lazy
        // query would try to load them afterwards.
        var made = bundle.GetAllAssetNames().Select(bundle.LoadAsset).ToList();
        // The atlas sprite and the panel's child are not in the bundle's list of names, but they
        // were made from it and must die with it.
        var atlasSprite = ((SpriteAtlas)made.Single(a => a is SpriteAtlas)!).GetSprite("red")!;
        var panel = (SceneObject)made.Single(a => a is SceneObject)!;
        var panelChild = panel.Transform.GetChild(0).SceneObject;
        Assert.All(made, a => Assert.True(EngineObject.Alive(a)));

        bundle.Unload(true);

        Assert.False(bundle.IsAlive);
        Assert.All(made, a => Assert.False(a!.IsAlive));
        Assert.False(atlasSprite.IsAlive);
        Assert.False(panelChild.IsAlive);
        // Unloading also removes the bundle from the loader, which frees its name.
        Assert.Null(_loader.FindLoaded("demo.dat"));
    }

    [Fact]
    public void UnloadWithoutObjectsKeepsThemAndALaterLoadMakesNewOnes()
    {
        var path = _files.Store(DemoBundles.Everything(), "demo.dat");
        var bundle = _loader.LoadFromFile(path, BundleFormat.ContentPrefixLength)!;
        var texture = bundle.LoadAsset<Texture2D>("atlas")!;
        bundle.Unload(false);

        // The texture outlives its bundle and stays readable.
        Assert.True(texture.IsAlive);
        Assert.Equal(4, texture.Width);
        var again = _loader.LoadFromFile(path, BundleFormat.ContentPrefixLength)!;
        // The new bundle knows nothing of the kept texture, so the same asset now exists twice.
        Assert.NotSame(texture, again.LoadAsset("atlas"));
    }

    [Fact]
    public void LoadsFromAnUnloadedBundleAreNullWithOneLogLine()
    {
        // No source is passed to the load, so the bundle's own name is made unique for the
        // recorder to match.
        var name = "gone-" + Guid.NewGuid();
        var bundle = _loader.LoadFromMemory(DemoBundles.Everything(name).ToArray())!;
        bundle.Unload(false);
        using var log = new LogRecorder(name);

        Assert.Null(bundle.LoadAsset(DemoBundles.Script));
        var op = bundle.LoadAssetAsync(DemoBundles.Script);
        // The asynchronous load is already done when it returns, with a null asset, so a caller
        // waiting on it is not left hanging.
        Assert.True(op.IsDone);
        Assert.Null(op.Asset);
        // One line for each of the two calls.
        Assert.Equal(2, log.Lines.Count);
        Assert.All(log.Lines, l => Assert.Contains("unloaded", l.Text));
    }

    [Fact]
    public void ASecondLoadOfALoadedBundleFailsUntilItIsUnloaded()
    {
        var path = _files.Store(DemoBundles.Everything(), "demo.dat");
        var first = _loader.LoadFromFile(path, BundleFormat.ContentPrefixLength)!;
        // Recording by folder catches lines that name the file's path.
        using var log = new LogRecorder(_files.Folder);

        Assert.Null(_loader.LoadFromFile(path, BundleFormat.ContentPrefixLength));
        Assert.Single(log.Lines);
        Assert.Contains("already loaded", log.Lines[0].Text);
        // Lookup by bundle name ignores case, and the refused load has left the first bundle in
        // place.
        Assert.Same(first, _loader.FindLoaded("DEMO.dat"));

        first.Unload(true);
        Assert.NotNull(_loader.LoadFromFile(path, BundleFormat.ContentPrefixLength));
    }

    [Fact]
    public void MissingFileFailsWithOneLineNamingIt()
    {
        var path = Path.Combine(_files.Folder, "nothere.dat");
        using var log = new LogRecorder(path);
        Assert.Null(_loader.LoadFromFile(path, BundleFormat.ContentPrefixLength));
        // Compares the whole list, so level, wording and the number of lines are all fixed here.
        Assert.Equal([(LogLevel.Error, $"Bundle \"{path}\" cannot be loaded: the file does not exist")], log.Lines);
    }

    [Fact]
    public void LoadsFromMemoryWithThePrefixSliceDropped()
    {
        var stored = DemoBundles.Everything().ToStoredArray();
        // Loading from memory is given no offset, so the caller cuts the prefix off the stored
        // bytes itself.
        var bundle = _loader.LoadFromMemory(stored.AsMemory(BundleFormat.ContentPrefixLength))!;
        Assert.Equal(DemoBundles.ScriptText, bundle.LoadAsset<TextAsset>("startup")!.Text);
    }

    [Fact]
    public void AnAssetThatCannotBeMadeLogsOneLineNamingBundleAssetAndProblem()
    {
        var writer = new BundleWriter("broken.dat");
        // The sprite refers to a texture that this bundle does not hold.
        writer.Add("Assets/ui/lost.sprite", AssetType.Sprite,
            new SpriteRecord(new AssetReference("Assets/ui/none.png"), new RectF(0, 0, 1, 1), new Vector2(0.5f, 0.5f)).Encode());
        // Four bytes that do not form an image, so the lookup succeeds and decoding fails.
        writer.Add("Assets/ui/bad.png", AssetType.Texture, [1, 2, 3, 4]);
        var source = "broken-" + Guid.NewGuid();
        var bundle = _loader.LoadFromMemory(writer.ToArray(), source)!;
        using var log = new LogRecorder(source);

        Assert.Null(bundle.LoadAsset("lost"));
        Assert.Null(bundle.LoadAsset("bad"));
        Assert.Equal(2, log.Lines.Count);
        Assert.Contains("\"Assets/ui/lost.sprite\"", log.Lines[0].Text);
        // For a broken reference the line names both the asset asked for and the one it could not
        // find.
        Assert.Contains("\"Assets/ui/none.png\"", log.Lines[0].Text);
        Assert.Contains("\"Assets/ui/bad.png\"", log.Lines[1].Text);
    }

    [Fact]
    public void ReferencesToAnotherBundleResolveThroughLoadedBundlesByName()
    {
        var textures = new BundleWriter("uitextures");
        textures.Add("Assets/ui/bg.png", AssetType.Texture, DemoBundles.AtlasPng());
        var materials = new BundleWriter("uimaterials");
        // The second argument of the reference is the bundle's name as given to its writer, not a
        // file path.
        materials.Add("Assets/ui/bg.mat", AssetType.Material,
            new MaterialRecord("UI/Default", Textures: new Dictionary<string, AssetReference> { ["_MainTex"] = new("Assets/ui/bg.png", "uitextures") }).Encode());

        // This bundle has to be loaded before the material is asked for, since the reference is
        // answered from the bundles loaded at that time.
        var textureBundle = _loader.LoadFromMemory(textures.ToArray())!;
        var material = _loader.LoadFromMemory(materials.ToArray())!.LoadAsset<Material>("bg")!;
        Assert.Same(textureBundle.LoadAsset("Assets/ui/bg.png"), material.MainTexture);
    }

    [Fact]
    public void AResolverGivenByTheCallerAnswersCrossBundleReferences()
    {
        var texture = new Texture2D(2, 2, name: "given");
        _loader.Resolver = new FixedResolver(texture);
        var materials = new BundleWriter("uimaterials");
        // No bundle called "elsewhere" is loaded, so the texture can only come from the resolver.
        materials.Add("Assets/ui/bg.mat", AssetType.Material,
            new MaterialRecord("UI/Default", Textures: new Dictionary<string, AssetReference> { ["_MainTex"] = new("Assets/x.png", "elsewhere") }).Encode());
        Assert.Same(texture, _loader.LoadFromMemory(materials.ToArray())!.LoadAsset<Material>("bg")!.MainTexture);
    }

    [Fact]
    public void ATemplateThatReferencesItselfFailsInsteadOfRecursing()
    {
        var writer = new BundleWriter("loop.dat");
        // The component's target field points back at the template that holds it, so making the
        // template needs itself first.
        writer.Add("Assets/loop.mold", AssetType.Template, """
            {"mold": 1, "root": {"name": "Loop", "components": [{"type": "MoldTestView", "fields": {"target": {"asset": "Assets/loop.mold"}}}]}}
            """u8.ToArray());
        var source = "loop-" + Guid.NewGuid();
        using var log = new LogRecorder(source);
        // The load gives null and one log line; unchecked recursion would end in a stack overflow
        // and take down the test run.
        Assert.Null(_loader.LoadFromMemory(writer.ToArray(), source)!.LoadAsset("loop"));
        Assert.Contains("references itself", Assert.Single(log.Lines).Text);
    }

    /// <summary>
    /// Answers each bundle reference with the one asset it was given, whatever the names, and has
    /// no built-in assets.
    /// </summary>
    private sealed class FixedResolver(EngineObject asset) : IAssetResolver
    {
        public EngineObject? ResolveAsset(string bundleName, string assetPath) => asset;

        public EngineObject? ResolveBuiltin(string path) => null;
    }
}
