using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.SceneApi;

public sealed class RendererApiTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    static MeshRenderer MeshRendererOn(GraphicsShell shell, string name, SceneObject? parent = null)
    {
        var obj = shell.Object(name, parent);
        obj.AddComponent<MeshFilter>();
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(name, ShaderRegistry.DefaultName);
        return renderer;
    }

    [Fact]
    public void Sorting_order_reaches_every_renderer_under_the_target()
    {
        using var shell = new GraphicsShell(content);
        var root = shell.Object("root");
        var mesh = MeshRendererOn(shell, "mesh", root);
        var sprite = shell.Object("sprite", root).AddComponent<SpriteRenderer>();

        zrenderer.setchildrensortingorder(GraphicsShell.Id(root), null, 7);

        Assert.Equal((7, 7), (mesh.SortingOrder, sprite.SortingOrder));
        Assert.Same(mesh, zrenderer.getcomponent(GraphicsShell.Id(root), "mesh"));
    }

    [Fact]
    public void The_renderer_material_is_its_own_and_materials_come_from_bundles()
    {
        using var shell = new GraphicsShell(content);
        var renderer = MeshRendererOn(shell, "mesh");
        int id = GraphicsShell.Id(renderer.SceneObject);
        var shared = renderer.SharedMaterial;

        zmeshrenderer.setmatcolor(id, null, "_Color", 255, 0, 0, 255);
        Assert.NotSame(shared, zmeshrenderer.getmat(id, null));
        Assert.Equal(Color.White, shared!.GetColor("_Color"));
        Assert.Equal(1.0000002f, zmeshrenderer.getmat(id, null)!.GetColor("_Color").R);

        zmeshrenderer.setcommat(id, null, "art", GraphicsContent.Tint);
        var tint = shell.Resources.LoadSyncRes("art", GraphicsContent.Tint);
        Assert.Same(tint, renderer.SharedMaterial);
        zmeshrenderer.setcommat(id, null, "art", GraphicsContent.Note);
        Assert.Same(tint, renderer.SharedMaterial);
        zmeshrenderer.setmatfloat(id, null, "_Glow", 2);
        Assert.Equal(2, renderer.Material!.GetFloat("_Glow"));
    }

    [Fact]
    public void Own_material_writes_copy_a_shared_material_first_so_other_renderers_and_the_bundle_keep_theirs()
    {
        using var shell = new GraphicsShell(content);
        var grey = (Material)shell.Resources.LoadSyncRes("uishaders", "uigreymat")!;
        var tint = (Material)shell.Resources.LoadSyncRes("art", GraphicsContent.Tint)!;
        var ghost = (Material)shell.Resources.LoadSyncRes("baseshaders", "ghost")!;
        int Sprite(string name) => GraphicsShell.Id(shell.Object(name).AddComponent<SpriteRenderer>().SceneObject);
        int a = Sprite("a"), b = Sprite("b");

        zspriterenderer.setgrey(a, null, true);
        zspriterenderer.setgrey(b, null, true);
        zspriterenderer.setgreyval(a, null, 0.25f);
        Assert.Equal(0.25f, zspriterenderer.getcomponent(a, null)!.Material!.GetFloat(zimage.GreyFactor));
        Assert.Equal(ShaderRegistry.GreyName, zspriterenderer.getcomponent(a, null)!.Material!.ShaderName);
        Assert.Equal(1f, zspriterenderer.getcomponent(b, null)!.Material!.GetFloat(zimage.GreyFactor));
        Assert.Equal(1f, grey.GetFloat(zimage.GreyFactor));

        zspriterenderer.setabmaterial(a, null, "art", GraphicsContent.Tint);
        zspriterenderer.setmaterialcolor(a, null, "_Color", 255, 0, 0, 255);
        zspriterenderer.setmaterialvertor(a, null, "_Area", 1, 2, 3, 4);
        Assert.Equal(Color.White, tint.GetColor("_Color"));
        Assert.False(tint.Vectors.ContainsKey("_Area"));

        var one = MeshRendererOn(shell, "one");
        var two = MeshRendererOn(shell, "two");
        zmeshrenderer.setcommat(GraphicsShell.Id(one.SceneObject), null, "art", GraphicsContent.Tint);
        zmeshrenderer.setcommat(GraphicsShell.Id(two.SceneObject), null, "art", GraphicsContent.Tint);
        zmeshrenderer.setmatcolor(GraphicsShell.Id(one.SceneObject), null, "_Color", 0, 0, 255, 255);
        zmeshrenderer.setmatfloat(GraphicsShell.Id(one.SceneObject), null, "_Glow", 3);
        Assert.Equal(Color.White, two.Material!.GetColor("_Color"));
        Assert.Equal((Color.White, 0f), (tint.GetColor("_Color"), tint.GetFloat("_Glow")));

        var body = shell.Object("body").AddComponent<SkinnedMeshRenderer>();
        var cape = shell.Object("cape").AddComponent<SkinnedMeshRenderer>();
        zskinnedmeshrenderer.setcommat(GraphicsShell.Id(body.SceneObject), null, "art", GraphicsContent.Tint);
        zskinnedmeshrenderer.setcommat(GraphicsShell.Id(cape.SceneObject), null, "art", GraphicsContent.Tint);
        zskinnedmeshrenderer.getmat(GraphicsShell.Id(body.SceneObject), null)!.SetFloat("_Glow", 5);
        Assert.Equal(0f, cape.Material!.GetFloat("_Glow"));
        zskinnedmeshrenderer.setghostmat(GraphicsShell.Id(body.SceneObject), null);
        Assert.Equal(3001, body.MaterialForRendering.RenderQueue);
        Assert.NotEqual(3001, ghost.RenderQueue);
    }

    [Fact]
    public void A_texture_on_a_mesh_goes_into_a_new_white_lit_copy_of_the_material()
    {
        using var shell = new GraphicsShell(content);
        var renderer = MeshRendererOn(shell, "mesh");
        int id = GraphicsShell.Id(renderer.SceneObject);
        var before = renderer.SharedMaterial;

        zmeshrenderer.setmattexture(id, null, "_MainTex", "art", GraphicsContent.AtlasSprite);

        Assert.NotSame(before, renderer.SharedMaterial);
        Assert.Equal(Color.White, renderer.Material!.GetColor(zmeshrenderer.LightColor));
        Assert.True(renderer.Material.Colors.ContainsKey(zmeshrenderer.LightColor));
        Assert.Same(shell.Resources.LoadSyncRes("art", GraphicsContent.Atlas), renderer.Material.MainTexture);
        zmeshrenderer.setmatasset(renderer, shell.Resources.LoadSyncRes("art", GraphicsContent.Note), "_MainTex");
        Assert.NotNull(renderer.Material.MainTexture);

        renderer.Material = null;
        zmeshrenderer.setmattexture(id, null, "_MainTex", "art", GraphicsContent.Wide);
        Assert.Null(renderer.SharedMaterial);
    }

    [Theory]
    [InlineData(ShaderRegistry.GreyName, ShaderRegistry.GreyName)]
    [InlineData("No/Such/Shader", ShaderRegistry.DefaultName)]
    public void A_shader_is_switched_only_to_one_that_exists(string wanted, string result)
    {
        using var shell = new GraphicsShell(content);
        var renderer = MeshRendererOn(shell, "mesh");

        zmeshrenderer.setmatshader(GraphicsShell.Id(renderer.SceneObject), null, wanted);

        Assert.Equal(result, renderer.Material!.ShaderName);
    }

    [Fact]
    public void Ghosts_textures_meshes_layers_and_bounds_of_skinned_renderers()
    {
        using var shell = new GraphicsShell(content);
        var role = shell.Object("role");
        var body = shell.Object("body", role).AddComponent<SkinnedMeshRenderer>();
        var cape = shell.Object("cape", role).AddComponent<SkinnedMeshRenderer>();
        body.SharedMaterial = new Material("skin", ShaderRegistry.DefaultName);
        body.LocalBounds = new Bounds(new Vector3(1, 2, 3), Vector3.One);
        int id = GraphicsShell.Id(role);

        zskinnedmeshrenderer.setmattexture(id, "body", "_MainTex", "art", GraphicsContent.Wide);
        zskinnedmeshrenderer.setmesh(id, "body", "art", GraphicsContent.Triangle);
        zskinnedmeshrenderer.setchildrenlayer(id, null, 9);
        zskinnedmeshrenderer.setchildrenlayer(id, null, 40);
        zskinnedmeshrenderer.setboundssize(id, null, 4, 5, 6);

        Assert.Same(shell.Resources.LoadSyncRes("art", GraphicsContent.Wide), body.Material!.MainTexture);
        Assert.Equal(3, body.SharedMesh!.VertexCount);
        Assert.Equal((9, 9), (body.SceneObject.Layer, cape.SceneObject.Layer));
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6)), body.LocalBounds);

        zskinnedmeshrenderer.setghostmat(id, null);
        var ghost = (Material)shell.Resources.LoadSyncRes("baseshaders", "ghost")!;
        Assert.All(new[] { body, cape }, r => Assert.Equal((ghost.ShaderName, ghost.GetColor("_Color"), 3001),
            (r.MaterialForRendering.ShaderName, r.MaterialForRendering.GetColor("_Color"), r.MaterialForRendering.RenderQueue)));
        Assert.NotSame(body.MaterialForRendering, cape.MaterialForRendering);
        zskinnedmeshrenderer.setmesh(id, "body", "art", GraphicsContent.Note);
        Assert.Null(body.SharedMesh);
    }

    [Fact]
    public void Without_the_ghost_material_the_skinned_renderers_keep_theirs()
    {
        using var shell = new GraphicsShell(content, "art", "comatlas1");
        var body = shell.Object("body").AddComponent<SkinnedMeshRenderer>();
        var skin = body.SharedMaterial = new Material("skin", ShaderRegistry.DefaultName);

        zskinnedmeshrenderer.setghostmat(GraphicsShell.Id(body.SceneObject), null);

        Assert.Same(skin, body.SharedMaterial);
    }

    [Fact]
    public void Mesh_filters_take_meshes_from_bundles_and_from_other_characters()
    {
        using var shell = new GraphicsShell(content);
        var target = shell.Object("target").AddComponent<MeshFilter>();
        var skinnedRole = shell.Object("skinned");
        shell.Object("part", skinnedRole).AddComponent<SkinnedMeshRenderer>().SharedMesh = new Mesh("skinned-mesh");
        var plainRole = shell.Object("plain");
        shell.Object("part", plainRole).AddComponent<MeshFilter>().Mesh = new Mesh("plain-mesh");
        plainRole.AddComponent<SkinnedMeshRenderer>().SharedMesh = new Mesh("ignored");
        int id = GraphicsShell.Id(target.SceneObject);

        zmeshfilter.setcommonmesh(id, null, "art", GraphicsContent.Triangle);
        Assert.Equal("tri", target.Mesh!.Name);
        zmeshfilter.dosetmesh(target, shell.Resources.LoadSyncRes("art", GraphicsContent.Note));
        Assert.Equal("tri", target.Mesh!.Name);

        Assert.Equal("plain-mesh", zmeshfilter.getroleMesh(GraphicsShell.Id(plainRole), null)!.Name);
        zmeshfilter.setrolemesh(id, null, GraphicsShell.Id(skinnedRole), null);
        Assert.Equal("skinned-mesh", target.Mesh!.Name);
        zmeshfilter.setrolemesh(id, null, 999, null);
        Assert.Equal("skinned-mesh", target.Mesh!.Name);
    }

    [Fact]
    public void Lines_trails_and_particles_are_set_under_a_node()
    {
        using var shell = new GraphicsShell(content);
        var root = shell.Object("fx");
        var line = shell.Object("line", root).AddComponent<LineRenderer>();
        var other = shell.Object("other", root).AddComponent<LineRenderer>();
        var trail = shell.Object("trail", root).AddComponent<TrailRenderer>();
        var system = shell.Object("sparks", root).AddComponent<ParticleSystem>();
        var sub = shell.Object("sub", system.SceneObject).AddComponent<ParticleSystem>();
        system.PlayOnAwake = sub.PlayOnAwake = false;
        int id = GraphicsShell.Id(root);
        shell.Step();

        zlinerenderer.setvertexcount(id, "line", 3);
        zlinerenderer.setwidth(id, "line", 0.5f);
        zlinerenderer.setposition(id, "line", 2, 1, 2, 3);
        zlinerenderer.setchildrenposition(id, null, 0, 4, 5, 6);
        Assert.Equal((3, 0.5f), (line.PositionCount, line.WidthMultiplier));
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(2));
        Assert.Equal(new Vector3(4, 5, 6), line.GetPosition(0));
        Assert.Equal(0, other.PositionCount);

        trail.SceneObject.Transform.Position = new Vector3(5, 0, 0);
        shell.Step();
        ztrailrenderer.clearchildren(id, null);
        Assert.Equal(0, trail.PositionCount);

        zparticlesystem.setchildrenspeed(id, null, 3);
        zparticlesystem.setunscaletime(id, "sparks", true);
        zparticlesystem.setchildrenduration(id, null, 2);
        zparticlesystem.doplay(id, "sparks");
        Assert.Equal((3f, 3f, true, false, 2f), (system.SimulationSpeed, sub.SimulationSpeed, system.UseUnscaledTime, sub.UseUnscaledTime, sub.Duration));
        Assert.True(sub.IsPlaying);
        shell.Engine.Time.TimeScale = 0;
        shell.Step(30);
        Assert.True(system.ParticleCount > 0);
        Assert.Equal(0, sub.ParticleCount);
        zparticlesystem.clearchildren(id, null);
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Projector_values_and_the_effect_layer_mask()
    {
        using var shell = new GraphicsShell(content);
        var projector = shell.Object("lamp").AddComponent<Projector>();
        int id = GraphicsShell.Id(projector.SceneObject);

        zprojector.setfieldofview(id, null, 45);
        zprojector.setaspect(id, null, 1.5f);
        zprojector.setorthographicsize(id, null, 3);
        zprojector.setisorthographic(id, null, true);
        zprojector.setnearclipplane(id, null, 0.5f);
        zprojector.setfarclipplane(id, null, 50);
        Assert.Equal((45f, 1.5f, 3f), (zprojector.getfieldofview(id, null), zprojector.getaspect(id, null), zprojector.getorthographicsize(id, null)));
        Assert.Equal((true, 0.5f, 50f), (projector.Orthographic, projector.NearClipPlane, projector.FarClipPlane));

        zprojector.seteffectlayers(id, null, 1);
        Assert.Equal(2147483646, projector.IgnoreLayers);
        Assert.True(projector.Affects(0));
        Assert.False(projector.Affects(1));
        zprojector.setignorelayers(id, null, 6);
        Assert.Equal(6, projector.IgnoreLayers);
        Assert.Equal(0f, zprojector.getfieldofview(999, null));
    }
}
