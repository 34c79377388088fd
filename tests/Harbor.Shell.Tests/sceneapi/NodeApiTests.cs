using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.Launch;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>znode on plain scene objects and built-in templates; bundle templates are in <see cref="NodeBundleTests"/>.</summary>
public sealed class NodeApiTests : IDisposable
{
    readonly ShellContext _shell = new();
    readonly List<string> _events = [];

    public void Dispose() => _shell.Dispose();

    SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(_shell.Engine, name);
        if (parent is not null) obj.Transform.SetParent(parent.Transform, false);
        obj.AddComponent<NodeProbe>().Events = _events;
        return obj;
    }

    static int Id(SceneObject obj) => GameNode.CheckId(obj);

    string[] Destroys() => [.. _events.Where(e => e.StartsWith("destroy"))];

    [Fact]
    public void Absolute_lookups_find_active_objects_by_name_or_path()
    {
        var root = Create("root");
        var child = Create("child", root);
        var hidden = Create("hidden", root);
        hidden.SetActive(false);

        Assert.Same(root, GameNode.GetFigure(znode.findabsolute_check("root")));
        Assert.Same(child, GameNode.GetFigure(znode.findabsolute_check("/root/child")));
        Assert.Same(child, GameNode.GetFigure(znode.findabsolute_check("child")));
        Assert.Equal(znode.findabsolute_check("child"), znode.findabsolute_check("root/child"));
        Assert.Equal(0, znode.findabsolute_check("hidden"));
        Assert.Equal(0, znode.findabsolute_check("/child"));
        Assert.Equal(0, znode.findabsolute_check(""));
        Assert.Equal(0, znode.findabsolute_check(null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Empty_objects_are_made_under_the_target_placed_and_registered(bool rect)
    {
        var parent = Create("parent");
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        int id = znode.addempty_check(Id(parent), null, rect);

        var created = GameNode.GetFigure(id)!;
        Assert.Equal("empty", created.Name);
        Assert.Same(parent.Transform, created.Transform.Parent);
        Assert.Equal(rect, created.Transform is UIRect);
        Assert.Equal(Vector3.Zero, created.Transform.LocalPosition);
        Assert.Equal(Vector3.One, created.Transform.LocalScale);
        Assert.Equal(0, znode.addempty_check(999, null, rect));
        Assert.Equal(0, znode.addempty_check(Id(parent), "nope", rect));
    }

    [Fact]
    public void Copies_take_the_sources_name_and_land_under_the_target()
    {
        var parent = Create("parent");
        var live = Create("card");
        Create("label", live);
        var template = SceneObject.CreateTemplate<UIRect>(_shell.Engine, "row");

        int liveCopy = znode.addmold_check(Id(parent), null, Id(live), false);
        int templateCopy = znode.addmold_check(Id(parent), null, Id(template), true);

        Assert.Equal("card", znode.getname(liveCopy, null));
        Assert.Equal("label", znode.getname(liveCopy, "label"));
        Assert.Equal("row", znode.getname(templateCopy, null));
        Assert.True(znode.activeinhierarchy(templateCopy, null));
        Assert.Equal([liveCopy, templateCopy], ztransform.getlistchild(Id(parent), null));
        Assert.Equal(0, znode.addmold_check(Id(parent), null, 999, false));
        Assert.Equal(0, znode.addmold_check(999, null, Id(live), false));
    }

    [Fact]
    public void Built_in_templates_are_made_at_the_root_or_under_the_target()
    {
        ShellEnvironment.Builtins.RegisterTemplate("[nodecard]", """
            { "mold": 1, "root": { "name": "card", "children": [ { "name": "label" } ] } }
            """);
        var parent = Create("parent");

        int root = znode.addrootresources_check("[nodecard]", false);
        int child = znode.addresources_check(Id(parent), null, "[nodecard]", false);

        Assert.Equal("[nodecard]", znode.getname(root, null));
        Assert.Equal(0, ztransform.getparent_check(root, null));
        Assert.Equal(Id(parent), ztransform.getparent_check(child, null));
        Assert.Equal(0, znode.addrootresources_check("[none]", false));
        Assert.Equal(0, znode.addresources_check(Id(parent), null, "[none]", false));
        Assert.Equal(0, znode.addresources_check(999, null, "[nodecard]", false));
    }

    [Fact]
    public void An_immediate_delete_invalidates_the_id_at_once_and_the_sweep_never_reissues_it()
    {
        // The root component sweeps the registry as frames run.
        _ = GameCenter.mIns;
        var obj = Create("obj");
        var child = Create("child", obj);
        int id = Id(obj);
        int childId = Id(child);
        Assert.True(znode.isvalid(id));

        znode.delimmediate(id, null);

        Assert.False(znode.isvalid(id));
        Assert.False(znode.isvalid(childId));
        Assert.Equal(2, GameNode.RegisteredCount);
        _shell.Host.Step(60);
        Assert.Equal(0, GameNode.RegisteredCount);
        Assert.True(Id(Create("later")) > childId);
        Assert.False(znode.isvalid(0));
        Assert.False(znode.isvalid(999));
    }

    [Fact]
    public void Ids_over_many_pages_resolve_and_swept_pages_are_let_go()
    {
        _ = GameCenter.mIns;
        var objects = Enumerable.Range(0, 3000).Select(i => new SceneObject(_shell.Engine, "n" + i)).ToArray();
        var ids = objects.Select(Id).ToArray();
        Assert.All(Enumerable.Range(0, objects.Length), i => Assert.Same(objects[i], GameNode.GetFigure(ids[i])));
        Assert.Null(GameNode.GetFigure(-1));
        Assert.Null(GameNode.GetFigure(int.MinValue));
        Assert.Null(GameNode.GetFigure(int.MaxValue));
        int pages = GameNode.PageCount;

        for (int i = 0; i < 2500; i++) _shell.Engine.DestroyImmediate(objects[i]);
        _shell.Host.Step(60);

        Assert.Equal(500, GameNode.RegisteredCount);
        Assert.True(GameNode.PageCount < pages, $"{GameNode.PageCount} pages held, {pages} before");
        Assert.All(Enumerable.Range(0, 2500), i => Assert.Null(GameNode.GetFigure(ids[i])));
        Assert.All(Enumerable.Range(2500, 500), i => Assert.Same(objects[i], GameNode.GetFigure(ids[i])));
        var later = new SceneObject(_shell.Engine, "later");
        Assert.Same(later, GameNode.GetFigure(Id(later)));
        Assert.True(Id(later) > ids[^1]);
    }

    [Fact]
    public void Delayed_deletes_wait_for_the_end_of_the_frame_or_the_delay()
    {
        var now = Create("now");
        var later = Create("later");
        int nowId = Id(now);
        int laterId = Id(later);

        znode.deldelay(nowId, null, 0);
        znode.deldelay(laterId, null, 0.5f);

        Assert.True(znode.isvalid(nowId));
        _shell.Host.Step(1, 100);
        Assert.False(znode.isvalid(nowId));
        Assert.True(znode.isvalid(laterId));
        _shell.Host.Step(5, 100);
        Assert.False(znode.isvalid(laterId));
    }

    [Fact]
    public void Children_are_deleted_last_child_first_and_the_target_stays()
    {
        var parent = Create("parent");
        foreach (var name in new[] { "a", "b", "c" }) Create(name, parent);
        var other = Create("other");
        foreach (var name in new[] { "x", "y" }) Create(name, other);

        znode.delchildrenimmediate(Id(parent), null);
        Assert.Equal(["destroy c", "destroy b", "destroy a"], Destroys());
        Assert.Equal(0, parent.Transform.ChildCount);

        _events.Clear();
        znode.delchildrendelay(Id(other), null, 0);
        Assert.Equal(2, other.Transform.ChildCount);
        _shell.Host.Step();
        Assert.Equal(["destroy y", "destroy x"], Destroys());
        Assert.True(znode.isvalid(Id(parent)));
        Assert.True(znode.isvalid(Id(other)));
    }

    [Fact]
    public void Active_flags_change_only_when_they_differ_and_list_changes_reach_direct_children_only()
    {
        var parent = Create("parent");
        var a = Create("a", parent);
        Create("deep", a);
        Create("b", parent);
        int id = Id(parent);
        _events.Clear();

        znode.setactive(id, null, true);
        Assert.Empty(_events);

        znode.setlistchildactive(id, null, false);
        Assert.Equal(["disable b", "disable a", "disable deep"], _events);
        Assert.False(znode.activeself(id, "a"));
        Assert.True(znode.activeself(id, "a/deep"));
        Assert.False(znode.activeinhierarchy(id, "a/deep"));

        znode.setactive(id, null, false);
        Assert.False(znode.activeinhierarchy(id, null));
        Assert.False(znode.activeself(id, null));
        Assert.False(znode.activeself(999, null));
        Assert.False(znode.activeinhierarchy(999, null));
    }

    [Fact]
    public void Names_and_layers()
    {
        var parent = Create("parent");
        var a = Create("a", parent);
        var deep = Create("deep", a);
        var hidden = Create("hidden", parent);
        var underHidden = Create("under", hidden);
        hidden.SetActive(false);
        int id = Id(parent);

        znode.setname(id, "a", "renamed");
        Assert.Equal("renamed", znode.getname(id, "renamed"));
        Assert.Equal("", znode.getname(id, "a"));
        Assert.Equal("", znode.getname(999, null));

        znode.setlayer(id, null, 5);
        Assert.Equal(5, znode.getlayer(id, null));
        Assert.Equal(0, a.Layer);

        znode.setchildrenlayer(id, null, 9);
        Assert.Equal([9, 9, 9, 0, 0], new[] { parent, a, deep, hidden, underHidden }.Select(o => o.Layer));
        Assert.Equal(0, znode.getlayer(999, null));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Below_an_inactive_target_nothing_counts_as_an_active_descendant(bool parentInactive)
    {
        var outer = Create("outer");
        var target = Create("target", outer);
        var kid = Create("kid", target);
        var images = new[] { target, kid }.Select(o => o.AddComponent<Image>()).ToArray();
        foreach (var obj in new[] { target, kid }) obj.AddComponent<SkinnedMeshRenderer>();
        (parentInactive ? outer : target).SetActive(false);
        int id = Id(target);

        znode.setchildrenlayer(id, null, 9);
        zskinnedmeshrenderer.setchildrenlayer(id, null, 9);
        zimage.setchildrencolor(id, null, 255, 0, 0, 255);

        Assert.Equal("", ztransform.getrecursionpath(id, null, "kid"));
        Assert.Equal((9, 0), (target.Layer, kid.Layer));
        Assert.Empty(zimage.getcomponentsinchildren(id, null));
        Assert.Empty(zskinnedmeshrenderer.getcomponentsinchildren(id, null));
        Assert.All(images, i => Assert.Equal(Color.White, i.Color));
    }

    [Fact]
    public void Restoring_grey_reaches_every_image_under_the_target_only()
    {
        var tint = new Material("tint", "UI/Default");
        var parent = SceneObject.Create<UIRect>(_shell.Engine, "parent");
        var child = SceneObject.Create<UIRect>(_shell.Engine, "child", parent.Transform);
        var outside = SceneObject.Create<UIRect>(_shell.Engine, "outside");
        var images = new[] { parent, child, outside }.Select(o => o.AddComponent<Image>()).ToArray();
        foreach (var image in images) image.Material = tint;

        znode.setchildrengrey(Id(parent), null, false);
        znode.setchildrengrey(999, null, false);

        Assert.Equal([false, false, true], images.Select(i => i.HasOwnMaterial));
    }
}
