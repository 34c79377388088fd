using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Shell.Tests.Launch;

namespace Harbor.Shell.Tests.SceneApi;

public sealed class TransformApiTests : IDisposable
{
    const float Tolerance = 1e-4f;

    readonly ShellContext _shell = new();

    public void Dispose() => _shell.Dispose();

    SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(_shell.Engine, name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    static int Id(SceneObject obj) => GameNode.CheckId(obj);

    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");

    static Vector3 Read(Getter getter, int id, string? path)
    {
        float x = 0, y = 0, z = 0;
        getter(id, path, ref x, ref y, ref z);
        return new Vector3(x, y, z);
    }

    public delegate void Getter(int temid, string? tempath, ref float x, ref float y, ref float z);

    // Every three-value getter, with whether a missing target keeps the caller's values (else: zeros).
    public static TheoryData<string, Getter, bool> Getters => new()
    {
        { "getlocalposition", ztransform.getlocalposition, false },
        { "getposition", ztransform.getposition, false },
        { "getlocalscale", ztransform.getlocalscale, false },
        { "getscale", ztransform.getscale, false },
        { "getlocaleulerangles", ztransform.getlocaleulerangles, false },
        { "geteulerangles", ztransform.geteulerangles, false },
        { "worldtolocalpos", (int id, string? p, ref float x, ref float y, ref float z) => ztransform.worldtolocalpos(id, p, 1, 2, 3, ref x, ref y, ref z), false },
        { "localtoworldpos", (int id, string? p, ref float x, ref float y, ref float z) => ztransform.localtoworldpos(id, p, 1, 2, 3, ref x, ref y, ref z), false },
        { "getright", ztransform.getright, true },
        { "getup", ztransform.getup, true },
        { "getforward", ztransform.getforward, true },
    };

    [Theory]
    [MemberData(nameof(Getters))]
    public void Missing_targets_give_zeros_or_the_callers_values(string name, Getter getter, bool keeps)
    {
        var gone = Create("gone");
        int goneId = Id(gone);
        _shell.Engine.DestroyImmediate(gone);
        int liveId = Id(Create("live"));

        foreach (var (id, path) in new[] { (0, (string?)null), (999, null), (goneId, null), (liveId, "no/such") })
        {
            float x = 7, y = 8, z = 9;
            getter(id, path, ref x, ref y, ref z);
            Assert.True(keeps ? (x, y, z) == (7, 8, 9) : (x, y, z) == (0, 0, 0), $"{name}({id}, {path}) gave {x}, {y}, {z}");
        }
    }

    [Fact]
    public void Missing_targets_make_setters_and_lookups_do_nothing()
    {
        var live = Create("live");
        Create("child", live);
        int id = Id(live);
        float dis = 42;

        ztransform.setlocalposition(id, "nope", 1, 2, 3);
        ztransform.setparent(id, null, 999);
        ztransform.setparent(999, null, id);
        ztransform.getdistance(id, null, 999, null, ref dis);
        ztransform.getdistance(999, null, id, null, ref dis);

        Assert.Equal(Vector3.Zero, live.Transform.LocalPosition);
        Assert.Null(live.Transform.Parent);
        Assert.Equal(42, dis);
        Assert.Equal(0, ztransform.findchild_check(id, "nope"));
        Assert.Equal(0, ztransform.getonechild_check(999, null, 1));
        Assert.Equal(0, ztransform.getparent_check(999, null));
        Assert.Equal(0, ztransform.getcountoflistchild(999, null));
        Assert.Equal(0, ztransform.getsiblingindex(999, null));
        Assert.Empty(ztransform.getlistchild(999, null));
        Assert.Equal("", ztransform.getrecursionpath(999, null, "child"));
    }

    [Theory]
    [InlineData(0, null)]
    [InlineData(1, "first")]
    [InlineData(2, "second")]
    [InlineData(3, "third")]
    [InlineData(4, null)]
    [InlineData(-1, null)]
    public void Children_are_numbered_from_one(int index, string? expected)
    {
        var parent = Create("parent");
        Create("first", parent);
        Create("second", parent);
        Create("third", parent);

        int id = ztransform.getonechild_check(Id(parent), null, index);

        Assert.Equal(expected, GameNode.GetFigure(id)?.Name);
    }

    [Fact]
    public void Lookups_register_what_they_find_and_give_the_same_ids_again()
    {
        var parent = Create("parent");
        var a = Create("a", parent);
        var b = Create("b", parent);
        var c = Create("c", parent);
        Create("grandchild", b);
        int parentId = Id(parent);

        int[] ids = ztransform.getlistchild(parentId, null);

        Assert.Equal(3, ids.Length);
        Assert.Equal([a, b, c], ids.Select(GameNode.GetFigure));
        Assert.Equal(ids, ztransform.getlistchild(parentId, null));
        Assert.Equal(ids[1], ztransform.findchild_check(parentId, "b"));
        Assert.Equal(parentId, ztransform.findchild_check(parentId, null));
        Assert.Equal(ids[2], ztransform.getonechild_check(parentId, null, 3));
        Assert.Equal(3, ztransform.getcountoflistchild(parentId, null));
        Assert.Equal(1, ztransform.getcountoflistchild(parentId, "b"));
        Assert.Equal(ids[1], ztransform.getparent_check(parentId, "b/grandchild"));
        Assert.Equal(parentId, ztransform.getparent_check(ids[0], null));
        Assert.Equal(0, ztransform.getparent_check(parentId, null));
    }

    // Tree under "root": a (b (c), hidden (x)), d (c, x) — "hidden" is inactive.
    [Theory]
    [InlineData("c", "a/b/c")]
    [InlineData("b", "a/b")]
    [InlineData("d", "d")]
    [InlineData("x", "d/x")]
    [InlineData("hidden", "")]
    [InlineData("nothing", "")]
    [InlineData("root", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Recursion_paths_lead_to_the_first_active_descendant_of_a_name(string? name, string expected)
    {
        var root = Create("root");
        var a = Create("a", root);
        var b = Create("b", a);
        var c = Create("c", b);
        var hidden = Create("hidden", a);
        Create("x", hidden);
        hidden.SetActive(false);
        var d = Create("d", root);
        Create("c", d);
        var dx = Create("x", d);
        int id = Id(root);

        string path = ztransform.getrecursionpath(id, null, name);

        Assert.Equal(expected, path);
        var found = GameNode.GetChildFigure(id, path);
        Assert.Same(expected switch { "a/b/c" => c, "a/b" => b, "d" => d, "d/x" => dx, _ => root }, found);
    }

    [Fact]
    public void Recursion_paths_start_below_a_node_path()
    {
        var root = Create("root");
        var a = Create("a", root);
        var b = Create("b", a);
        Create("c", b);

        Assert.Equal("b/c", ztransform.getrecursionpath(Id(root), "a", "c"));
    }

    [Fact]
    public void Setparent_keeps_the_local_values_and_refuses_a_move_under_itself()
    {
        var oldParent = Create("old");
        oldParent.Transform.LocalPosition = new Vector3(100, 0, 0);
        var newParent = Create("new");
        newParent.Transform.LocalPosition = new Vector3(0, 50, 0);
        newParent.Transform.LocalScale = new Vector3(2, 2, 2);
        var obj = Create("obj", oldParent);
        obj.Transform.LocalPosition = new Vector3(10, 0, 0);
        var below = Create("below", obj);

        ztransform.setparent(Id(obj), null, Id(newParent));
        ztransform.setparent(Id(obj), null, Id(below));
        ztransform.setparent(Id(obj), null, Id(obj));

        Assert.Same(newParent.Transform, obj.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), obj.Transform.LocalPosition);
        Assert.Equal(new Vector3(20, 50, 0), obj.Transform.Position);
        Assert.Same(obj.Transform, below.Transform.Parent);
    }

    [Fact]
    public void Sibling_indices_count_from_one()
    {
        var parent = Create("parent");
        var a = Create("a", parent);
        var b = Create("b", parent);
        var c = Create("c", parent);
        int id = Id(parent);

        Assert.Equal(1, ztransform.getsiblingindex(id, "a"));
        Assert.Equal(3, ztransform.getsiblingindex(id, "c"));

        ztransform.setsiblingindex(id, "c", 1);
        Assert.Equal([c, a, b], Children(parent));
        ztransform.setsiblingindex(id, "c", 2);
        Assert.Equal([a, c, b], Children(parent));
        ztransform.setaslastsibling(id, "a");
        Assert.Equal([c, b, a], Children(parent));
        ztransform.setasfirstsibling(id, "b");
        Assert.Equal([b, c, a], Children(parent));
        ztransform.setsiblingindex(id, "b", 99);
        Assert.Equal([c, a, b], Children(parent));
        ztransform.setsiblingindex(id, "b", 0);
        Assert.Equal([b, c, a], Children(parent));
    }

    static SceneObject[] Children(SceneObject parent) =>
        Enumerable.Range(0, parent.Transform.ChildCount).Select(i => parent.Transform.GetChild(i).SceneObject).ToArray();

    [Fact]
    public void World_and_local_values_convert_through_the_parent_chain()
    {
        // Parent at (10, 0, 0), turned 90 degrees about z, scaled 2: local x runs along world y, doubled.
        var parent = Create("parent");
        ztransform.setlocalposition(Id(parent), null, 10, 0, 0);
        ztransform.setlocaleulerangles(Id(parent), null, 0, 0, 90);
        ztransform.setlocalscale(Id(parent), null, 2, 2, 2);
        var child = Create("child", parent);
        int id = Id(child);
        ztransform.setlocalposition(id, null, 1, 0, 0);
        ztransform.setlocalscale(id, null, 3, 1, 1);

        AssertNear(new Vector3(10, 2, 0), Read(ztransform.getposition, id, null));
        AssertNear(new Vector3(1, 0, 0), Read(ztransform.getlocalposition, id, null));
        AssertNear(new Vector3(6, 2, 2), Read(ztransform.getscale, id, null));
        AssertNear(new Vector3(3, 1, 1), Read(ztransform.getlocalscale, id, null));
        AssertNear(new Vector3(0, 0, 90), Read(ztransform.geteulerangles, id, null));

        float x = 0, y = 0, z = 0;
        ztransform.worldtolocalpos(Id(parent), null, 10, 4, 0, ref x, ref y, ref z);
        AssertNear(new Vector3(2, 0, 0), new Vector3(x, y, z));
        ztransform.localtoworldpos(Id(parent), null, 0, 1, 0, ref x, ref y, ref z);
        AssertNear(new Vector3(8, 0, 0), new Vector3(x, y, z));

        ztransform.setposition(id, null, 10, 0, 0);
        AssertNear(Vector3.Zero, Read(ztransform.getlocalposition, id, null));
        ztransform.seteulerangles(id, null, 0, 0, 90);
        AssertNear(Vector3.Zero, Read(ztransform.getlocaleulerangles, id, null));
    }

    [Fact]
    public void Axes_and_distances_read_in_world_space()
    {
        var parent = Create("parent");
        ztransform.setlocaleulerangles(Id(parent), null, 0, 90, 0);
        var child = Create("child", parent);
        int id = Id(child);
        float dis = -1;

        AssertNear(new Vector3(1, 0, 0), Read(ztransform.getforward, id, null));
        AssertNear(new Vector3(0, 1, 0), Read(ztransform.getup, id, null));
        AssertNear(new Vector3(0, 0, -1), Read(ztransform.getright, id, null));

        var other = Create("other");
        other.Transform.Position = new Vector3(3, 4, 0);
        ztransform.getdistance(id, null, Id(other), null, ref dis);
        Assert.Equal(5, dis, Tolerance);
    }

    [Fact]
    public void Turning_toward_points_and_cameras()
    {
        var obj = Create("obj");
        obj.Transform.Position = new Vector3(1, 1, 1);
        var camera = Create("camera");
        camera.Transform.EulerAngles = new Vector3(30, 45, 0);
        int id = Id(obj);

        ztransform.lookatvector(id, null, 1, 1, 11);
        AssertNear(Vector3.UnitZ, obj.Transform.Forward);
        ztransform.lookatvector(id, null, -9, 1, 1);
        AssertNear(-Vector3.UnitX, obj.Transform.Forward);

        ztransform.lookatvector2d(id, null, 4, 5, 1);
        AssertNear(new Vector3(0.6f, 0.8f, 0), obj.Transform.Up);
        ztransform.lookatvector2d(id, null, 1, -5, 1);
        AssertNear(-Vector3.UnitY, obj.Transform.Up);

        ztransform.faceuptoscreen(id, null, Id(camera));
        AssertNear(camera.Transform.Forward, obj.Transform.Forward);
        AssertNear(camera.Transform.Up, obj.Transform.Up);
    }

    [Fact]
    public void Lookatslerp_turns_by_at_most_the_given_degrees_per_call()
    {
        var obj = Create("obj");
        int id = Id(obj);

        // The point lies 90 degrees to the right of the forward axis.
        ztransform.lookatslerp(id, null, 10, 0, 0, 30);
        AssertNear(new Vector3(0, 30, 0), obj.Transform.EulerAngles);
        ztransform.lookatslerp(id, null, 10, 0, 0, 30);
        ztransform.lookatslerp(id, null, 10, 0, 0, 30);
        ztransform.lookatslerp(id, null, 10, 0, 0, 30);
        AssertNear(Vector3.UnitX, obj.Transform.Forward);
        ztransform.lookatslerp(id, null, 0, 0, 0, 30);
        AssertNear(Vector3.UnitX, obj.Transform.Forward);
    }
}
