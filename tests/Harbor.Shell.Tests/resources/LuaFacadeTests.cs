/*
 * Checks the static zxload and resmgr calls that reach the running shell's content: asset loads,
 * built-in resources and dependency lists. Each test launches its own ResShell over the shared
 * BuiltContent, loads just the bundles it needs, and then compares both the result and the logged
 * lines. A synchronous miss falls back to the placeholder image if comatlas1 is loaded, while an
 * asynchronous miss passes null to the callback.
 */
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.Resources;

public class LuaFacadeTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    static ResShell Launched(BuiltContent content)
    {
        var shell = new ResShell(content, onRoot: true);
        shell.Launch();
        return shell;
    }

    static Texture2D Placeholder(ResShell shell) => (Texture2D)shell.Manager.LoadSyncRes("comatlas1", "UI_nengliang_wenhao")!;

    /// <summary>
    /// The last word of the warning tells a wrong asset name from a bundle that isn't loaded:
    /// "base" is loaded below and gives True, while "common" is listed in the content but never
    /// loaded here and gives False.
    /// </summary>
    [Theory]
    [InlineData("base", "Assets/allres/base/none.txt", "True")]
    [InlineData("common", "anything", "False")]
    public void A_sync_miss_gives_the_placeholder_and_says_whether_the_bundle_was_loaded(string bundle, string asset, string loaded)
    {
        using var shell = Launched(content);
        resmgr.loadsyncassetbundle(["base", "comatlas1"]);

        Assert.Same(Placeholder(shell), zxload.addsync(bundle, asset));
        Assert.Equal(1, shell.Count(LogLevel.Warning, $"同步加载资源失败: {bundle}  {asset}  {loaded}"));
    }

    [Fact]
    public void A_sync_hit_gives_the_asset_and_without_the_placeholder_bundle_a_miss_gives_null()
    {
        using var shell = Launched(content);
        resmgr.loadsyncassetbundle(["base"]);

        Assert.IsType<Harbor.Engine.Content.TextAsset>(zxload.addsync("base", BuiltContent.NotePath));
        Assert.Null(zxload.addsync("base", "none"));
        Assert.Null(zxload.addsync("", "none"));
        Assert.Null(zxload.addsync("base", null));
        // Of the three misses, only the one with both names given is warned about; an empty bundle
        // or null asset returns null silently.
        Assert.Equal(1, shell.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    /// <summary>
    /// In the third case the asset name is real, but its bundle isn't loaded, so null arrives all
    /// the same.
    /// </summary>
    [Theory]
    [InlineData("base", BuiltContent.NotePath, true)]
    [InlineData("base", "none", false)]
    [InlineData("comatlas1", "UI_nengliang_wenhao", false)]
    public void An_async_load_passes_what_arrived_and_warns_on_a_miss_without_a_placeholder(string bundle, string asset, bool found)
    {
        using var shell = Launched(content);
        resmgr.loadsyncassetbundle(["base"]);
        var results = new List<EngineObject?>();

        zxload.addasync(bundle, asset, results.Add);
        shell.StepUntil(() => results.Count == 1);

        Assert.Equal(found, results[0] is not null);
        string loaded = bundle == "base" ? "True" : "False";
        Assert.Equal(found ? 0 : 1, shell.Count(LogLevel.Warning, $"异步加载资源失败: {bundle}  {asset}  {loaded}"));
    }

    [Fact]
    public void An_async_load_without_names_calls_back_with_null_at_once()
    {
        using var shell = Launched(content);
        var results = new List<EngineObject?>();

        zxload.addasync(null, "x", results.Add);
        zxload.addasync("base", "", results.Add);

        // The shell is not stepped here, so both callbacks must have run before addasync returned.
        Assert.Equal([null, null], results);
        Assert.DoesNotContain(shell.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void Built_in_resources_load_by_path_and_a_missing_one_is_warned_about()
    {
        using var shell = Launched(content);
        ShellEnvironment.Builtins.Register("[thing]", engine => new Material("thing", "UI/Default"));

        Assert.IsType<Material>(zxload.addresources("[thing]"));
        Assert.Null(zxload.addresources("[none]"));
        Assert.Equal(1, shell.Count(LogLevel.Warning, "Resources加载资源失败: [none]"));
    }

    [Fact]
    public void Dependencies_for_lua_drop_the_suffix_and_an_unlisted_bundle_gives_an_empty_list()
    {
        using var shell = Launched(content);

        // The list includes the bundle itself and is transitive: the panel uses a material from
        // "common", which uses a texture from "base".
        Assert.Equal(["base", "common", "ui/login"], resmgr.checkdependencies("ui/login", true));
        // Here an unlisted bundle answers an empty list, where the manager's own CheckDependencies
        // answers null; the error is logged either way.
        Assert.Empty(resmgr.checkdependencies("nope", true));
        Assert.Equal(1, shell.Count(LogLevel.Error, "不存在的AssetBundle: nope.dat 加载失败"));
    }
}
