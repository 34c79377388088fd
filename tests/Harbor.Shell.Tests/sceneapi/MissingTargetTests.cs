using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>Every image and renderer wrapper on targets that are not there: a call does nothing and gives its empty result.</summary>
public sealed class MissingTargetTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    public enum Missing { NeverIssued, Destroyed, PathToNowhere, NoComponents }

    // Each call names its target (id, path) and gives its result (null for functions without one).
    static readonly (string Name, Func<int, string?, object?> Call)[] s_calls =
    [
        ("zimage.getcomponent", (i, p) => zimage.getcomponent(i, p)),
        ("zimage.getcomponentsinchildren", (i, p) => zimage.getcomponentsinchildren(i, p)),
        ("zimage.setenable", (i, p) => Do(() => zimage.setenable(i, p, false))),
        ("zimage.setsyncsprite", (i, p) => Do(() => zimage.setsyncsprite(i, p, "art", GraphicsContent.Wide))),
        ("zimage.setasyncsprite", (i, p) => Do(() => zimage.setasyncsprite(i, p, "art", GraphicsContent.Wide, null))),
        ("zimage.setcolor", (i, p) => Do(() => zimage.setcolor(i, p, 1, 2, 3, 4))),
        ("zimage.setchildrencolor", (i, p) => Do(() => zimage.setchildrencolor(i, p, 1, 2, 3, 4))),
        ("zimage.setalpha", (i, p) => Do(() => zimage.setalpha(i, p, 9))),
        ("zimage.sethitalpha", (i, p) => Do(() => zimage.sethitalpha(i, p, 9))),
        ("zimage.setraycast", (i, p) => Do(() => zimage.setraycast(i, p, false))),
        ("zimage.setnativesize", (i, p) => Do(() => zimage.setnativesize(i, p))),
        ("zimage.setfillamount", (i, p) => Do(() => zimage.setfillamount(i, p, 0.5f))),
        ("zimage.setabmaterial", (i, p) => Do(() => zimage.setabmaterial(i, p, "art", GraphicsContent.Tint))),
        ("zimage.setmaterialcolor", (i, p) => Do(() => zimage.setmaterialcolor(i, p, "_Color", 1, 2, 3, 4))),
        ("zimage.setmaterialvertor", (i, p) => Do(() => zimage.setmaterialvertor(i, p, "_V", 1, 2, 3, 4))),
        ("zimage.setgrey", (i, p) => Do(() => zimage.setgrey(i, p, true))),
        ("zimage.setchildrengrey", (i, p) => Do(() => zimage.setchildrengrey(i, p, true))),
        ("zimage.setblack", (i, p) => Do(() => zimage.setblack(i, p, true))),
        ("zimage.setchildrenblack", (i, p) => Do(() => zimage.setchildrenblack(i, p, true))),
        ("zimage.setgreyval", (i, p) => Do(() => zimage.setgreyval(i, p, 0.5f))),
        ("zimage.getradarcomponent", (i, p) => zimage.getradarcomponent(i, p)),
        ("zimage.setradarmap", (i, p) => Do(() => zimage.setradarmap(i, p, 1, 2, 3, 4, 5))),
        ("zspriterenderer.getcomponent", (i, p) => zspriterenderer.getcomponent(i, p)),
        ("zspriterenderer.setsyncsprite", (i, p) => Do(() => zspriterenderer.setsyncsprite(i, p, "art", GraphicsContent.Wide))),
        ("zspriterenderer.setcolor", (i, p) => Do(() => zspriterenderer.setcolor(i, p, 1, 2, 3, 4))),
        ("zspriterenderer.setgrey", (i, p) => Do(() => zspriterenderer.setgrey(i, p, true))),
        ("zspriterenderer.setgreyval", (i, p) => Do(() => zspriterenderer.setgreyval(i, p, 2))),
        ("zspriterenderer.setmaterialcolor", (i, p) => Do(() => zspriterenderer.setmaterialcolor(i, p, "_Color", 1, 2, 3, 4))),
        ("zrawimage.getcomponent", (i, p) => zrawimage.getcomponent(i, p)),
        ("zrawimage.recreatemat", (i, p) => Do(() => zrawimage.recreatemat(i, p))),
        ("zrawimage.setsyncsprite", (i, p) => Do(() => zrawimage.setsyncsprite(i, p, "art", GraphicsContent.Wide))),
        ("zrawimage.setasyncsprite", (i, p) => Do(() => zrawimage.setasyncsprite(i, p, "art", GraphicsContent.Wide, null))),
        ("zrawimage.setnativesize", (i, p) => Do(() => zrawimage.setnativesize(i, p))),
        ("zrawimage.setcolor", (i, p) => Do(() => zrawimage.setcolor(i, p, 1, 2, 3, 4))),
        ("zrawimage.capturescreen", (i, p) => Do(() => zrawimage.capturescreen(i, p, null))),
        ("zrawimage.capturecamera", (i, p) => Do(() => zrawimage.capturecamera(i, p, null, null, [i]))),
        ("zrawimage.setmatfloat", (i, p) => Do(() => zrawimage.setmatfloat(i, p, "_F", 1))),
        ("zrawimage.setmatvertor", (i, p) => Do(() => zrawimage.setmatvertor(i, p, "_V", 1, 2, 3, 4))),
        ("zrawimage.setmaterial", (i, p) => Do(() => zrawimage.setmaterial(i, p, "art", GraphicsContent.Tint))),
        ("zrenderer.getcomponent", (i, p) => zrenderer.getcomponent(i, p)),
        ("zrenderer.getcomponentsinchildren", (i, p) => zrenderer.getcomponentsinchildren(i, p)),
        ("zrenderer.setchildrensortingorder", (i, p) => Do(() => zrenderer.setchildrensortingorder(i, p, 3))),
        ("zmeshrenderer.getcomponent", (i, p) => zmeshrenderer.getcomponent(i, p)),
        ("zmeshrenderer.getmat", (i, p) => zmeshrenderer.getmat(i, p)),
        ("zmeshrenderer.setmat", (i, p) => Do(() => zmeshrenderer.setmat(i, p, null))),
        ("zmeshrenderer.setcommat", (i, p) => Do(() => zmeshrenderer.setcommat(i, p, "art", GraphicsContent.Tint))),
        ("zmeshrenderer.setmatcolor", (i, p) => Do(() => zmeshrenderer.setmatcolor(i, p, "_Color", 1, 2, 3, 4))),
        ("zmeshrenderer.setmattexture", (i, p) => Do(() => zmeshrenderer.setmattexture(i, p, "_MainTex", "art", GraphicsContent.Wide))),
        ("zmeshrenderer.setmatshader", (i, p) => Do(() => zmeshrenderer.setmatshader(i, p, ShaderRegistry.GreyName))),
        ("zmeshrenderer.setmatfloat", (i, p) => Do(() => zmeshrenderer.setmatfloat(i, p, "_F", 1))),
        ("zskinnedmeshrenderer.getcomponent", (i, p) => zskinnedmeshrenderer.getcomponent(i, p)),
        ("zskinnedmeshrenderer.getmat", (i, p) => zskinnedmeshrenderer.getmat(i, p)),
        ("zskinnedmeshrenderer.setghostmat", (i, p) => Do(() => zskinnedmeshrenderer.setghostmat(i, p))),
        ("zskinnedmeshrenderer.setmattexture", (i, p) => Do(() => zskinnedmeshrenderer.setmattexture(i, p, "_MainTex", "art", GraphicsContent.Wide))),
        ("zskinnedmeshrenderer.setmesh", (i, p) => Do(() => zskinnedmeshrenderer.setmesh(i, p, "art", GraphicsContent.Triangle))),
        ("zskinnedmeshrenderer.setchildrenlayer", (i, p) => Do(() => zskinnedmeshrenderer.setchildrenlayer(i, p, 4))),
        ("zskinnedmeshrenderer.setboundssize", (i, p) => Do(() => zskinnedmeshrenderer.setboundssize(i, p, 1, 2, 3))),
        ("zmeshfilter.getcomponent", (i, p) => zmeshfilter.getcomponent(i, p)),
        ("zmeshfilter.setcommonmesh", (i, p) => Do(() => zmeshfilter.setcommonmesh(i, p, "art", GraphicsContent.Triangle))),
        ("zmeshfilter.getroleMesh", (i, p) => zmeshfilter.getroleMesh(i, p)),
        ("zmeshfilter.setrolemesh", (i, p) => Do(() => zmeshfilter.setrolemesh(i, p, i, p))),
        ("zlinerenderer.getcomponent", (i, p) => zlinerenderer.getcomponent(i, p)),
        ("zlinerenderer.getchildrencomponent", (i, p) => zlinerenderer.getchildrencomponent(i, p)),
        ("zlinerenderer.setwidth", (i, p) => Do(() => zlinerenderer.setwidth(i, p, 2))),
        ("zlinerenderer.setvertexcount", (i, p) => Do(() => zlinerenderer.setvertexcount(i, p, 2))),
        ("zlinerenderer.setposition", (i, p) => Do(() => zlinerenderer.setposition(i, p, 0, 1, 2, 3))),
        ("zlinerenderer.setchildrenposition", (i, p) => Do(() => zlinerenderer.setchildrenposition(i, p, 0, 1, 2, 3))),
        ("ztrailrenderer.getcomponent", (i, p) => ztrailrenderer.getcomponent(i, p)),
        ("ztrailrenderer.clearchildren", (i, p) => Do(() => ztrailrenderer.clearchildren(i, p))),
        ("zparticlesystem.getcomponent", (i, p) => zparticlesystem.getcomponent(i, p)),
        ("zparticlesystem.doplay", (i, p) => Do(() => zparticlesystem.doplay(i, p))),
        ("zparticlesystem.setspeed", (i, p) => Do(() => zparticlesystem.setspeed(i, p, 2))),
        ("zparticlesystem.setchildrenspeed", (i, p) => Do(() => zparticlesystem.setchildrenspeed(i, p, 2))),
        ("zparticlesystem.setunscaletime", (i, p) => Do(() => zparticlesystem.setunscaletime(i, p, true))),
        ("zparticlesystem.setchildrenunscaletime", (i, p) => Do(() => zparticlesystem.setchildrenunscaletime(i, p, true))),
        ("zparticlesystem.setchildrenduration", (i, p) => Do(() => zparticlesystem.setchildrenduration(i, p, 2))),
        ("zparticlesystem.clearchildren", (i, p) => Do(() => zparticlesystem.clearchildren(i, p))),
        ("zprojector.getcomponent", (i, p) => zprojector.getcomponent(i, p)),
        ("zprojector.getfieldofview", (i, p) => zprojector.getfieldofview(i, p)),
        ("zprojector.getaspect", (i, p) => zprojector.getaspect(i, p)),
        ("zprojector.getorthographicsize", (i, p) => zprojector.getorthographicsize(i, p)),
        ("zprojector.setfieldofview", (i, p) => Do(() => zprojector.setfieldofview(i, p, 30))),
        ("zprojector.seteffectlayers", (i, p) => Do(() => zprojector.seteffectlayers(i, p, 1))),
        ("uhollowoutmask.getcomponent", (i, p) => uhollowoutmask.getcomponent(i, p)),
        ("uhollowoutmask.getmaskcomponent", (i, p) => uhollowoutmask.getmaskcomponent(i, p)),
        ("uhollowoutmask.getrectmaskcomponent", (i, p) => uhollowoutmask.getrectmaskcomponent(i, p)),
        ("uhollowoutmask.settarget", (i, p) => Do(() => uhollowoutmask.settarget(i, p, i, p, 2))),
        ("uhollowoutmask.setrecthollcircle", (i, p) => Do(() => uhollowoutmask.setrecthollcircle(i, p, i, p))),
        ("uhollowoutmask.refresh", (i, p) => Do(() => uhollowoutmask.refresh(i, p))),
        ("uhollowoutmask.setmaskenable", (i, p) => Do(() => uhollowoutmask.setmaskenable(i, p, false))),
        ("uhollowoutmask.setstrike", (i, p) => Do(() => uhollowoutmask.setstrike(i, p, false))),
    ];

    public static TheoryData<Missing> Kinds => new(Enum.GetValues<Missing>());

    static object? Do(Action action)
    {
        action();
        return null;
    }

    static bool IsEmpty(object? result) => result switch
    {
        null => true,
        float f => f == 0f,
        System.Collections.ICollection list => list.Count == 0,
        _ => false,
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_wrapper_does_nothing_and_gives_its_empty_result(Missing kind)
    {
        using var shell = new GraphicsShell(content);
        var bystander = shell.Ui("bystander").AddComponent<Image>();
        var (id, path) = Target(shell, kind);

        foreach (var (name, call) in s_calls)
        {
            object? result = null;
            var thrown = Record.Exception(() => result = call(id, path));
            Assert.True(thrown is null, $"{name} threw {thrown}");
            Assert.True(IsEmpty(result), $"{name} gave {result}");
        }
        shell.Step(3);

        Assert.Equal(Color.White, bystander.Color);
        Assert.False(bystander.HasOwnMaterial);
        Assert.DoesNotContain(shell.Lines, l => l.Level == Harbor.Engine.Diagnostics.LogLevel.Error);
    }

    static (int Id, string? Path) Target(GraphicsShell shell, Missing kind)
    {
        switch (kind)
        {
            case Missing.NeverIssued:
                return (987654, null);
            case Missing.Destroyed:
                var doomed = shell.Ui("doomed");
                doomed.AddComponent<Image>();
                doomed.AddComponent<ParticleSystem>();
                doomed.AddComponent<MeshRenderer>();
                int id = GraphicsShell.Id(doomed);
                shell.Engine.DestroyImmediate(doomed);
                return (id, null);
            case Missing.PathToNowhere:
                var parent = shell.Ui("parent");
                shell.Ui("child", parent: parent).AddComponent<Image>();
                return (GraphicsShell.Id(parent), "child/nowhere");
            default:
                return (GraphicsShell.Id(shell.Ui("bare")), null);
        }
    }

    public static TheoryData<string> WrongKinds => new(
        "zimage on a texture image", "zrawimage on an image", "zmeshrenderer on a skinned renderer",
        "zskinnedmeshrenderer on a mesh renderer", "zlinerenderer on a trail", "ztrailrenderer on a line",
        "zspriterenderer on a mesh renderer", "radar on a plain image", "uhollowoutmask on an image");

    [Theory]
    [MemberData(nameof(WrongKinds))]
    public void A_component_of_a_neighbouring_kind_is_not_taken_for_the_one_wanted(string which)
    {
        using var shell = new GraphicsShell(content);
        var obj = shell.Ui("other");
        int id = GraphicsShell.Id(obj);
        object? found = which switch
        {
            "zimage on a texture image" => With<RawImage>(obj, () => zimage.getcomponent(id, null)),
            "zrawimage on an image" => With<Image>(obj, () => zrawimage.getcomponent(id, null)),
            "zmeshrenderer on a skinned renderer" => With<SkinnedMeshRenderer>(obj, () => zmeshrenderer.getcomponent(id, null)),
            "zskinnedmeshrenderer on a mesh renderer" => With<MeshRenderer>(obj, () => zskinnedmeshrenderer.getcomponent(id, null)),
            "zlinerenderer on a trail" => With<TrailRenderer>(obj, () => zlinerenderer.getcomponent(id, null)),
            "ztrailrenderer on a line" => With<LineRenderer>(obj, () => ztrailrenderer.getcomponent(id, null)),
            "zspriterenderer on a mesh renderer" => With<MeshRenderer>(obj, () => zspriterenderer.getcomponent(id, null)),
            "radar on a plain image" => With<Image>(obj, () => zimage.getradarcomponent(id, null)),
            _ => With<Image>(obj, () => uhollowoutmask.getcomponent(id, null)),
        };
        Assert.Null(found);
    }

    static object? With<T>(SceneObject obj, Func<object?> lookup) where T : Component, new()
    {
        obj.AddComponent<T>();
        return lookup();
    }
}
