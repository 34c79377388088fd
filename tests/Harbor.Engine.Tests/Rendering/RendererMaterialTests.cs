using Harbor.Engine.Rendering;

namespace Harbor.Engine.Tests.Rendering;

public class RendererMaterialTests
{
    private readonly SceneFixture _f = new();

    [Fact]
    public void Reading_the_own_material_copies_a_shared_one_once_and_leaves_the_shared_one_alone()
    {
        var shared = new Material("shared", ShaderRegistry.DefaultName);
        var a = _f.Quad("a", default);
        var b = _f.Quad("b", default);
        a.SharedMaterial = b.SharedMaterial = shared;

        var own = a.Material!;
        own.SetFloat("_X", 2);

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.Equal("shared (Instance)", own.Name);
        Assert.Equal(0, shared.GetFloat("_X"));
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void A_material_assigned_as_its_own_is_used_as_it_is()
    {
        var renderer = _f.Quad("a", default);
        var material = new Material("mine", ShaderRegistry.GreyName);

        renderer.Material = material;

        Assert.Same(material, renderer.Material);
        renderer.Material = null;
        Assert.Null(renderer.Material);
        Assert.Same(renderer.DefaultMaterial, renderer.MaterialForRendering);
    }

    [Fact]
    public void A_copy_of_the_object_makes_its_own_instance_on_first_use()
    {
        var renderer = _f.Quad("a", default);
        var own = renderer.Material!;

        var clone = _f.Engine.Instantiate(renderer.SceneObject).GetComponent<MeshRenderer>()!;

        Assert.Same(own, clone.SharedMaterial);
        Assert.NotSame(own, clone.Material);
    }

    [Fact]
    public void A_destroyed_material_draws_as_the_default()
    {
        var renderer = _f.Quad("a", default);
        _f.Engine.DestroyImmediate(renderer.SharedMaterial);

        Assert.Same(renderer.DefaultMaterial, renderer.MaterialForRendering);
        Assert.Null(renderer.Material);
        Assert.Equal(Material.GeometryQueue, renderer.DefaultMaterial.RenderQueue);
    }
}
