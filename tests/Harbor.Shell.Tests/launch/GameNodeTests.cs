using Harbor.Engine.Core;

namespace Harbor.Shell.Tests.Launch;

public sealed class GameNodeTests : IDisposable
{
    readonly ShellContext _shell = new();

    public void Dispose() => _shell.Dispose();

    SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(_shell.Engine, name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    [Fact]
    public void Ids_grow_from_one_and_an_object_keeps_its_id()
    {
        var a = Create("a");
        var b = Create("b");

        Assert.Equal(0, GameNode.CheckId(null));
        Assert.Equal(1, GameNode.CheckId(a));
        Assert.Equal(2, GameNode.CheckId(b));
        Assert.Equal(3, GameNode.CheckId(Create("c")));
        Assert.Equal(1, GameNode.CheckId(a));
        Assert.Same(b, GameNode.GetFigure(2));
        Assert.Null(GameNode.GetFigure(0));
        Assert.Null(GameNode.GetFigure(4));
    }

    [Fact]
    public void Launch_restarts_ids_at_one()
    {
        var a = Create("a");
        GameNode.CheckId(Create("x"));
        GameNode.CheckId(a);

        GameNode.Launch();

        Assert.Null(GameNode.GetFigure(1));
        Assert.Equal(1, GameNode.CheckId(Create("y")));
        Assert.Equal(2, GameNode.CheckId(a));
    }

    [Fact]
    public void A_new_shell_start_restarts_ids_at_one()
    {
        GameNode.CheckId(Create("x"));
        GameNode.CheckId(Create("y"));

        using var next = new ShellContext();

        Assert.Equal(1, GameNode.CheckId(new SceneObject(next.Engine, "z")));
    }

    [Fact]
    public void Destroyed_objects_read_as_missing_and_are_swept_on_the_sixtieth_frame_without_id_reuse()
    {
        var kept = Create("kept");
        var doomed = Create("doomed");
        GameNode.CheckId(kept);
        int doomedId = GameNode.CheckId(doomed);
        _shell.Engine.DestroyImmediate(doomed);

        Assert.Null(GameNode.GetFigure(doomedId));
        Assert.Equal(0, GameNode.CheckId(doomed));

        for (int frame = 1; frame < 60; frame++) GameNode.UpdateCheck();
        Assert.Equal(2, GameNode.RegisteredCount);
        GameNode.UpdateCheck();
        Assert.Equal(1, GameNode.RegisteredCount);

        int later = GameNode.CheckId(Create("later"));
        Assert.Equal(3, later);
        Assert.Same(kept, GameNode.GetFigure(1));
        Assert.Null(GameNode.GetFigure(doomedId));
    }

    [Fact]
    public void An_object_destroyed_at_the_end_of_a_frame_is_missing_from_then_on()
    {
        var obj = Create("obj");
        int id = GameNode.CheckId(obj);

        _shell.Engine.Destroy(obj);
        Assert.Same(obj, GameNode.GetFigure(id));
        _shell.Host.Step();

        Assert.Null(GameNode.GetFigure(id));
    }

    // Tree: node / a / b and node / a2.
    [Theory]
    [InlineData(null, "node")]
    [InlineData("a", "a")]
    [InlineData("a/b", "b")]
    [InlineData("x/b", null)]
    [InlineData("a/x", null)]
    [InlineData("b", null)]      // paths are relative to the node, one level at a time
    [InlineData("node/a", null)] // and never start at the node itself or the scene root
    public void Child_paths_lead_from_the_node_by_child_names(string? path, string? expected)
    {
        var node = Create("node");
        var a = Create("a", node);
        Create("b", a);
        Create("a2", node);
        int id = GameNode.CheckId(node);

        var found = GameNode.GetChildFigure(id, path);

        Assert.Equal(expected, found?.Name);
    }

    [Fact]
    public void Child_paths_take_the_first_child_of_a_name_and_skip_destroyed_ones()
    {
        var node = Create("node");
        var first = Create("same", node);
        Create("same", node);
        int id = GameNode.CheckId(node);

        Assert.Same(first, GameNode.GetChildFigure(id, "same"));
        Assert.Null(GameNode.GetChildFigure(99, "same"));

        var child = Create("child", first);
        _shell.Engine.DestroyImmediate(child);
        Assert.Null(GameNode.GetChildFigure(id, "same/child"));
    }
}
