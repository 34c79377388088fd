using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Shell.Tests.Resources;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>znode's creation from bundle templates, over the content builder's real output ("ui/login" holds "panel").</summary>
public sealed class NodeBundleTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    static readonly string[] PanelBundles = ["base", "common", "ui/login"];

    ResShell Launched()
    {
        var shell = new ResShell(content, onRoot: true);
        shell.Launch();
        shell.Manager.LoadSyncAssetBundle(PanelBundles);
        return shell;
    }

    [Fact]
    public void Sync_creation_instantiates_the_bundle_template_under_the_target_or_at_the_root()
    {
        using var shell = Launched();
        var parent = new SceneObject(shell.Engine, "parent");
        int parentId = GameNode.CheckId(parent);

        int child = znode.addsync_check(parentId, null, "ui/login", "panel", false);
        int root = znode.addrootsync_check("ui/login", "panel", true);

        Assert.Equal("panel", znode.getname(child, null));
        Assert.Equal(parentId, ztransform.getparent_check(child, null));
        Assert.Equal(Vector3.Zero, GameNode.GetFigure(child)!.Transform.LocalPosition);
        Assert.Equal("label", znode.getname(child, "label"));
        Assert.Equal(0, ztransform.getparent_check(root, null));
        Assert.Equal(0, znode.addsync_check(parentId, null, "ui/login", "nothing", false));
        Assert.Equal(0, znode.addsync_check(999, null, "ui/login", "panel", false));
        Assert.Equal(0, znode.addrootsync_check("ui/none", "panel", false));
    }

    [Theory]
    [InlineData(null, "panel")]
    [InlineData("", "panel")]
    [InlineData("ui/login", null)]
    [InlineData("ui/login", "")]
    public void A_missing_name_gives_0_at_once_and_logs_nothing(string? bundle, string? asset)
    {
        using var shell = Launched();
        int parentId = GameNode.CheckId(new SceneObject(shell.Engine, "parent"));
        var answers = new List<int>();
        int linesBefore = shell.Lines.Count;

        Assert.Equal(0, znode.addsync_check(parentId, null, bundle, asset, false));
        Assert.Equal(0, znode.addrootsync_check(bundle, asset, false));
        znode.addasync_check(parentId, null, bundle, asset, answers.Add, false);

        Assert.Equal([0], answers);
        Assert.Equal(linesBefore, shell.Lines.Count);
    }

    [Fact]
    public void Async_creation_answers_once_with_the_new_id_or_0()
    {
        using var shell = Launched();
        var parent = new SceneObject(shell.Engine, "parent");
        int parentId = GameNode.CheckId(parent);
        var made = new List<int>();
        var missingAsset = new List<int>();
        var missingTarget = new List<int>();

        znode.addasync_check(parentId, null, "ui/login", "panel", made.Add, false);
        znode.addasync_check(parentId, null, "ui/login", "nothing", missingAsset.Add, false);
        znode.addasync_check(999, null, "ui/login", "panel", missingTarget.Add, false);
        Assert.Empty(made);
        shell.StepUntil(() => made.Count > 0 && missingAsset.Count > 0 && missingTarget.Count > 0);
        shell.Host.Step(3);

        Assert.Single(made);
        Assert.Equal("panel", znode.getname(made[0], null));
        Assert.Equal(parentId, ztransform.getparent_check(made[0], null));
        Assert.Equal([0], missingAsset);
        Assert.Equal([0], missingTarget);
    }
}
