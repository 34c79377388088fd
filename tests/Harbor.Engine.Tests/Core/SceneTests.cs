/*
 * Checks scene loading and the lookups that search a scene's objects. A load is requested by a
 * registered name and takes effect during the next step, when the active scene's objects are
 * replaced and persistent ones stay. The lookup tests build small hierarchies and switch objects
 * off to see what a search by path or by component type still finds.
 */
using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Core;

public class SceneTests
{
    [Fact]
    public void LoadingASceneAtTheEndOfTheFrameKeepsPersistentObjects()
    {
        var f = new EngineFixture();
        var template = SceneObject.CreateTemplate<Transform>(f.Engine, "launch");
        f.Engine.Scenes.Register("launchpackage", template);
        f.Engine.Scenes.Register("empty", _ => { });
        var keeper = f.Create("keeper");
        var keeperChild = f.Create("child", keeper);
        // Marking a child has to save its whole tree: the root "keeper" is what ends up among the
        // persistent roots.
        f.Engine.Scenes.MarkPersistent(keeperChild);
        var doomed = f.Create("doomed");

        f.Engine.Scenes.Load("launchpackage");
        Assert.True(doomed.IsAlive);
        f.Step();

        Assert.False(doomed.IsAlive);
        Assert.True(keeper.IsAlive);
        Assert.Contains(keeper, f.Engine.Scenes.Persistent.Roots);
        Assert.Equal("launchpackage", f.Engine.Scenes.Active.Name);
        var launch = Assert.Single(f.Engine.Scenes.Active.Roots);
        Assert.Equal("launch", launch.Name);
        Assert.Same(keeper, f.Engine.Find("keeper"));

        // Loading the active scene again must destroy the first copy and leave exactly one root,
        // so copies do not pile up.
        f.Engine.Scenes.Load("launchpackage");
        f.Step();
        Assert.False(launch.IsAlive);
        Assert.Single(f.Engine.Scenes.Active.Roots);
    }

    [Fact]
    public void UnknownSceneKeepsTheCurrentOne()
    {
        var f = new EngineFixture();
        var obj = f.Create("stay");
        // An unregistered name must not throw, and the following step must leave the current
        // objects alone.
        f.Engine.Scenes.Load("nowhere");
        f.Step();
        Assert.True(obj.IsAlive);
    }

    /// <summary>
    /// A path without a leading slash may start at any depth, so "mid/leaf" matches. A leading
    /// slash ties the path to a root object, so "/mid/leaf" fails because "mid" lies below "top".
    /// </summary>
    [Theory]
    [InlineData("leaf", "leaf")]
    [InlineData("mid/leaf", "leaf")]
    [InlineData("/top/mid/leaf", "leaf")]
    [InlineData("/mid/leaf", null)]
    [InlineData("hidden", null)]
    [InlineData("top/hidden", null)]
    [InlineData("missing", null)]
    public void GlobalFindSeesActiveObjectsOnly(string query, string? expected)
    {
        var f = new EngineFixture();
        var top = f.Create("top");
        var mid = f.Create("mid", top);
        f.Create("leaf", mid);
        f.Create("hidden", top).SetActive(false);
        Assert.Equal(expected, f.Engine.Find(query)?.Name);
    }

    [Fact]
    public void ComponentLookupsBelowAnObjectInactiveInTheSceneFindNothingUnlessAskedForInactiveOnes()
    {
        var f = new EngineFixture();
        var outer = f.Create("outer");
        var target = f.Create("target", outer);
        var kid = f.Create("kid", target);
        var probe = kid.AddComponent<Probe>();
        // The target's own active flag stays set; it is inactive only through its parent. The
        // lookups must therefore go by the state in the hierarchy, not by the object's own flag.
        outer.SetActive(false);

        Assert.Empty(target.GetComponentsInChildren<Probe>());
        Assert.Null(target.GetComponentInChildren<Probe>());
        Assert.Same(probe, Assert.Single(target.GetComponentsInChildren<Probe>(includeInactive: true)));

        outer.SetActive(true);
        Assert.Same(probe, Assert.Single(target.GetComponentsInChildren<Probe>()));
    }
}
