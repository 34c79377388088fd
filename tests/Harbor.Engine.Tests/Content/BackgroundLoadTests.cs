using System.Collections;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tests.Diagnostics;

namespace Harbor.Engine.Tests.Content;

public class BackgroundLoadTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly DemoBundles _files = new();
    private readonly AssetBundleLoader _loader;

    public BackgroundLoadTests() => _loader = new AssetBundleLoader(_f.Engine);

    public void Dispose()
    {
        _loader.UnloadAll(true);
        _files.Dispose();
    }

    private sealed class Runner : Behaviour;

    /// <summary>Steps frames until the routine ends; the workers need real time, so each frame also sleeps a little.</summary>
    private void RunUntilDone(Routine routine)
    {
        for (var i = 0; i < 2000 && !routine.IsDone; i++)
        {
            _f.Step();
            Thread.Sleep(1);
        }
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void ARoutineYieldsABundleLoadAndThenAssetLoadsMadeOnTheMainThread()
    {
        var path = _files.Store(DemoBundles.Everything(), "demo.dat");
        var runner = _f.Create("runner").AddComponent<Runner>();
        AssetBundle? bundle = null;
        EngineObject? sprite = null, panel = null;

        IEnumerator Load()
        {
            var bundleOp = _loader.LoadFromFileAsync(path, BundleFormat.ContentPrefixLength);
            yield return bundleOp;
            Assert.True(bundleOp.IsDone);
            bundle = bundleOp.Bundle;
            var spriteOp = bundle!.LoadAssetAsync(DemoBundles.Icon);
            var panelOp = bundle.LoadAssetAsync(DemoBundles.Panel);
            yield return spriteOp;
            yield return panelOp;
            sprite = spriteOp.Asset;
            panel = panelOp.Asset;
        }

        RunUntilDone(runner.StartRoutine(Load()));
        Assert.NotNull(bundle);
        var icon = Assert.IsType<Sprite>(sprite);
        Assert.Same(icon, bundle!.LoadAsset(DemoBundles.Icon));
        Assert.Same(bundle.LoadAsset(DemoBundles.AtlasTexture), icon.Texture);
        var view = Assert.IsType<SceneObject>(panel).GetComponentInChildren<MoldTestView>(includeInactive: true)!;
        Assert.Equal(Environment.CurrentManagedThreadId, view.CreatedOnThread);
        Assert.Same(icon, view.sprite);
    }

    [Fact]
    public void TwoBackgroundLoadsOfOneAssetGiveTheSameObject()
    {
        var bundle = _loader.LoadFromMemory(DemoBundles.Everything().ToArray())!;
        var first = bundle.LoadAssetAsync(DemoBundles.Panel);
        var second = bundle.LoadAssetAsync(DemoBundles.Panel);
        Assert.Same(first.Asset, second.Asset);
        Assert.IsType<SceneObject>(first.Asset);
        Assert.True(bundle.LoadAssetAsync(DemoBundles.Panel).IsDone); // cached now: done at once
    }

    [Fact]
    public void BackgroundLoadOfAMemoryBundleAndOfAMissingAsset()
    {
        var op = _loader.LoadFromMemoryAsync(DemoBundles.Everything().ToArray());
        var bundle = op.Bundle; // reading before the worker is done waits for it
        Assert.NotNull(bundle);
        Assert.Same(bundle, op.Bundle);
        var missing = bundle!.LoadAssetAsync("nothing");
        Assert.True(missing.IsDone);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void ADamagedFileInTheBackgroundIsANullBundleWithOneLogLine()
    {
        var stored = DemoBundles.Everything().ToStoredArray();
        var path = Path.Combine(_files.Folder, "cut.dat");
        File.WriteAllBytes(path, stored[..(stored.Length / 2)]);
        using var log = new LogRecorder(path);

        var op = _loader.LoadFromFileAsync(path, BundleFormat.ContentPrefixLength);
        Assert.Null(op.Bundle);
        Assert.Null(op.Bundle);
        Assert.Contains("truncated", Assert.Single(log.Lines).Text);
    }

    [Fact]
    public void UnloadingWhileAnAssetLoadIsInFlightGivesNull()
    {
        var name = "inflight-" + Guid.NewGuid();
        var bundle = _loader.LoadFromMemory(DemoBundles.Everything(name).ToArray())!;
        var op = bundle.LoadAssetAsync(DemoBundles.AtlasTexture);
        bundle.Unload(true);
        using var log = new LogRecorder(name);
        Assert.Null(op.Asset);
        Assert.Single(log.Lines);
    }
}
