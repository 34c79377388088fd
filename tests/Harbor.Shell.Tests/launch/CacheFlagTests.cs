using Harbor.Engine.Core;

namespace Harbor.Shell.Tests.Launch;

public class CacheFlagTests
{
    [Fact]
    public void AMarkerAnywhereBelowCountsInactiveOnesIncluded()
    {
        using var shell = new ShellContext();
        var root = new SceneObject(shell.Engine, "root");
        var child = new SceneObject(shell.Engine, "child");
        child.Transform.SetParent(root.Transform, false);
        var grandchild = new SceneObject(shell.Engine, "grandchild");
        grandchild.Transform.SetParent(child.Transform, false);
        child.SetActive(false);
        int id = GameNode.CheckId(root);

        Assert.False(ucacheflag.hascache(id, null));
        ucacheflag.setcache(id, "child/grandchild", true);

        Assert.True(ucacheflag.hascache(id, null));
        Assert.True(ucacheflag.hascache(id, "child"));
        Assert.NotNull(grandchild.GetComponent<CacheFlag>());
        Assert.Null(root.GetComponent<CacheFlag>());
    }

    [Fact]
    public void SettingTwiceLeavesOneMarkerAndClearingRemovesItAtOnce()
    {
        using var shell = new ShellContext();
        var node = new SceneObject(shell.Engine, "node");
        int id = GameNode.CheckId(node);

        ucacheflag.setcache(id, null, true);
        ucacheflag.setcache(id, null, true);
        Assert.Single(node.GetComponents<CacheFlag>());

        // Cleared and set again within one frame: the new marker is not taken for the one going away.
        ucacheflag.setcache(id, null, false);
        Assert.False(ucacheflag.hascache(id, null));
        ucacheflag.setcache(id, null, true);
        shell.Host.Step();
        Assert.Single(node.GetComponents<CacheFlag>());
    }

    [Fact]
    public void AMissingNodeHasNoMarkerAndTakesNone()
    {
        using var shell = new ShellContext();
        var node = new SceneObject(shell.Engine, "node");
        int id = GameNode.CheckId(node);

        ucacheflag.setcache(id, "absent", true);
        ucacheflag.setcache(999, null, true);

        Assert.False(ucacheflag.hascache(999, null));
        Assert.False(ucacheflag.hascache(id, "absent"));
        Assert.Empty(node.GetComponents<CacheFlag>());
    }
}
