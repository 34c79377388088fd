using System.Collections;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using ResCheck;

namespace Harbor.Shell.Tests.Resources;

public class AssetBundleLoadTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    public enum LoadKind { Sync, Async, Intelligent }

    const string Base = "base.dat";

    static void Load(ResShell shell, LoadKind kind, string name)
    {
        var loader = shell.Manager.mABLoad;
        switch (kind)
        {
            case LoadKind.Sync:
                loader.LoadOneSyncAssetBundle(name);
                break;
            case LoadKind.Async:
                shell.Run(loader.LoadOneAsyncAssetBundle(name));
                break;
            default:
                shell.Run(loader.LoadOneIntelligentAssetBundle(name));
                break;
        }
    }

    static string Loaded(string name) => $"<color=#43CD80>{name}</color> 加载成功";

    static string Failed(string name) => $"文件有问题AssetBundle: {name} 加载失败";

    [Theory]
    [InlineData(LoadKind.Async)]
    [InlineData(LoadKind.Intelligent)]
    public void Two_loads_started_in_one_frame_load_the_archive_once_and_count_two(LoadKind kind)
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        Func<string, IEnumerator> load = kind == LoadKind.Async ? loader.LoadOneAsyncAssetBundle : loader.LoadOneIntelligentAssetBundle;

        var first = shell.Manager.StartRoutine(load(Base));
        var second = shell.Manager.StartRoutine(load(Base));
        shell.StepUntil(() => first.IsDone && second.IsDone);

        Assert.Equal(2, loader.GetABLoadRecord(Base)!.refCount);
        Assert.Equal(1, shell.Count(LogLevel.Info, Loaded(Base)));
        Assert.DoesNotContain(shell.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_sync_load_meeting_a_running_async_load_loads_nothing()
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        var running = shell.Manager.StartRoutine(loader.LoadOneAsyncAssetBundle(Base));

        loader.LoadOneSyncAssetBundle(Base);
        Assert.Equal(1, shell.Count(LogLevel.Error, $"{Base}正在被异步加载, 同步加载失败"));
        Assert.False(loader.IsLoadAssetBundle(Base));

        shell.StepUntil(() => running.IsDone);
        Assert.Equal(1, loader.GetABLoadRecord(Base)!.refCount);
    }

    [Theory]
    [InlineData(LoadKind.Sync)]
    [InlineData(LoadKind.Async)]
    [InlineData(LoadKind.Intelligent)]
    public void A_further_load_of_a_loaded_bundle_only_raises_its_count(LoadKind kind)
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        loader.LoadOneSyncAssetBundle(Base);
        var bundle = loader.GetABLoadRecord(Base)!.mAssetBundle;

        Load(shell, kind, Base);

        Assert.Equal(2, loader.GetABLoadRecord(Base)!.refCount);
        Assert.Same(bundle, loader.GetABLoadRecord(Base)!.mAssetBundle);
        Assert.Equal(1, shell.Count(LogLevel.Info, Loaded(Base)));
    }

    [Theory]
    [InlineData(3, 1, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(2, 2, 0)]
    [InlineData(1, 1, 0)]
    public void Unloads_take_one_count_each_and_unload_at_zero(int loads, int unloads, int remaining)
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        for (int i = 0; i < loads; i++)
            loader.LoadOneSyncAssetBundle(Base);
        var note = loader.LoadOneSyncAsset(Base, BuiltContent.NotePath)!;

        for (int i = 0; i < unloads; i++)
            loader.UnLoadOneAssetBundle(Base, false);

        Assert.Equal(remaining > 0, loader.IsLoadAssetBundle(Base));
        Assert.Equal(remaining, loader.GetABLoadRecord(Base)?.refCount ?? 0);
        Assert.Equal(remaining > 0, note.IsAlive);
        Assert.Equal(remaining > 0 ? 0 : 1, shell.Count(LogLevel.Info, $"<color=#CD5C5C>{Base}</color> 卸载成功"));
        Assert.Equal(remaining > 0 ? note : null, loader.LoadOneSyncAsset(Base, BuiltContent.NotePath));
    }

    [Fact]
    public void A_forced_unload_removes_the_bundle_whatever_its_count_and_a_later_load_starts_again()
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        loader.LoadOneSyncAssetBundle(Base);
        loader.LoadOneSyncAssetBundle(Base);
        var bundle = loader.GetABLoadRecord(Base)!.mAssetBundle;

        loader.UnLoadOneAssetBundle(Base, true);
        Assert.False(loader.IsLoadAssetBundle(Base));
        Assert.False(bundle.IsAlive);

        loader.LoadOneSyncAssetBundle(Base);
        Assert.Equal(1, loader.GetABLoadRecord(Base)!.refCount);
    }

    [Fact]
    public void Unloading_a_bundle_that_is_not_loaded_logs_and_changes_nothing()
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        loader.LoadOneSyncAssetBundle(Base);

        loader.UnLoadOneAssetBundle("common.dat", true);

        Assert.Equal(1, shell.Count(LogLevel.Error, "卸载了一个未加载的Bundle: common.dat"));
        Assert.Equal(1, loader.GetABLoadRecord(Base)!.refCount);
    }

    [Fact]
    public void Unloading_everything_unloads_every_bundle_and_with_nothing_loaded_logs_nothing()
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        loader.UnLoadAllLoadedAssetBundle();
        Assert.Empty(shell.Lines);

        loader.LoadOneSyncAssetBundle(Base);
        loader.LoadOneSyncAssetBundle(Base);
        loader.LoadOneSyncAssetBundle("common.dat");
        loader.UnLoadAllLoadedAssetBundle();

        Assert.False(loader.IsLoadAssetBundle(Base));
        Assert.False(loader.IsLoadAssetBundle("common.dat"));
        Assert.Empty(ShellEnvironment.Bundles.LoadedBundles);
    }

    [Theory]
    [InlineData(LoadKind.Sync)]
    [InlineData(LoadKind.Async)]
    [InlineData(LoadKind.Intelligent)]
    public void A_missing_file_is_a_failed_load_that_does_not_block_the_next_one(LoadKind kind)
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;

        Load(shell, kind, "missing.dat");
        Load(shell, kind, "missing.dat");

        Assert.Equal(2, shell.Count(LogLevel.Error, Failed("missing.dat")));
        Assert.False(loader.IsLoadAssetBundle("missing.dat"));
    }

    [Fact]
    public void An_intelligent_load_of_a_file_shorter_than_the_prefix_fails_and_a_later_load_succeeds()
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        string stored = ResShell.StoredName("base");
        shell.Download(stored, [0, 0, 0]);

        shell.Run(loader.LoadOneIntelligentAssetBundle(Base));
        Assert.Equal(1, shell.Count(LogLevel.Error, Failed(Base)));
        Assert.False(loader.IsLoadAssetBundle(Base));

        shell.Download(stored);
        shell.Run(loader.LoadOneIntelligentAssetBundle(Base));
        Assert.True(loader.IsLoadAssetBundle(Base));
    }

    [Theory]
    [InlineData(LoadKind.Sync)]
    [InlineData(LoadKind.Async)]
    [InlineData(LoadKind.Intelligent)]
    public void The_downloaded_copy_of_a_bundle_wins_over_the_package_copy(LoadKind kind)
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        Load(shell, kind, Base);
        Assert.Equal(BuiltContent.PackageNote, (loader.LoadOneSyncAsset(Base, BuiltContent.NotePath) as TextAsset)?.Text);
        loader.UnLoadOneAssetBundle(Base, true);

        shell.Download(ResShell.StoredName("base"));
        Load(shell, kind, Base);

        Assert.Equal(BuiltContent.UpdateNote, (loader.LoadOneSyncAsset(Base, BuiltContent.NotePath) as TextAsset)?.Text);
    }

    [Fact]
    public void Sync_assets_come_once_from_the_bundle_and_then_from_the_cache()
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        Assert.Null(loader.LoadOneSyncAsset(Base, BuiltContent.NotePath));

        loader.LoadOneSyncAssetBundle(Base);
        var note = loader.LoadOneSyncAsset(Base, BuiltContent.NotePath);

        Assert.IsType<TextAsset>(note);
        Assert.Same(note, loader.LoadOneSyncAsset(Base, BuiltContent.NotePath));
        Assert.Null(loader.LoadOneSyncAsset(Base, "Assets/allres/base/none.txt"));
        Assert.DoesNotContain(shell.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void An_async_asset_of_a_bundle_that_is_not_loaded_calls_back_with_null_at_once()
    {
        using var shell = new ResShell(content);
        var results = new List<EngineObject?>();

        var routine = shell.Manager.StartRoutine(shell.Manager.mABLoad.LoadOneAsyncAsset(results.Add, Base, BuiltContent.NotePath));

        Assert.True(routine.IsDone);
        Assert.Equal([null], results);
    }

    [Fact]
    public void An_async_asset_arrives_once_and_is_cached_for_sync_loads()
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        loader.LoadOneSyncAssetBundle(Base);
        var results = new List<EngineObject?>();

        shell.Run(loader.LoadOneAsyncAsset(results.Add, Base, BuiltContent.NotePath));

        var note = Assert.IsType<TextAsset>(Assert.Single(results));
        Assert.Same(note, loader.LoadOneSyncAsset(Base, BuiltContent.NotePath));
    }

    [Fact]
    public void An_async_asset_whose_bundle_is_reloaded_meanwhile_is_not_cached_for_the_new_bundle()
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        loader.LoadOneSyncAssetBundle(Base);
        var results = new List<EngineObject?>();
        var routine = shell.Manager.StartRoutine(loader.LoadOneAsyncAsset(results.Add, Base, BuiltContent.NotePath));

        loader.UnLoadOneAssetBundle(Base, true);
        loader.LoadOneSyncAssetBundle(Base);
        shell.StepUntil(() => routine.IsDone);

        Assert.Single(results);
        var cached = loader.LoadOneSyncAsset(Base, BuiltContent.NotePath);
        Assert.True(EngineObject.Alive(cached));
        Assert.NotSame(results[0], cached);
    }

    [Fact]
    public void Preloading_caches_every_asset_of_the_bundle_under_its_full_path()
    {
        using var shell = new ResShell(content);
        var loader = shell.Manager.mABLoad;
        loader.LoadOneSyncAssetBundle(Base);
        var bundle = loader.GetABLoadRecord(Base)!.mAssetBundle;

        loader.PreLoadOneAsset(Base);

        foreach (string name in bundle.GetAllAssetNames())
            Assert.Same(bundle.LoadAsset(name), loader.LoadOneSyncAsset(Base, name));
    }
}
