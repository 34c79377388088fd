using System.Numerics;
using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.SceneApi;

public sealed class ImageApiTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    [Fact]
    public void Colour_bytes_become_single_precision_products_with_the_byte_factor()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("img").AddComponent<Image>();
        int id = GraphicsShell.Id(image.SceneObject);

        zimage.setcolor(id, null, 255, 128, 0, 255);
        Assert.Equal(new Color(1.0000002f, 0.50196093f, 0f, 1.0000002f), image.Color);

        zimage.setalpha(id, null, 51);
        Assert.Equal(new Color(1.0000002f, 0.50196093f, 0f, 51 * 0.00392157f), image.Color);
    }

    [Fact]
    public void Children_variants_reach_the_target_and_its_active_descendants_only()
    {
        using var shell = new GraphicsShell(content);
        var top = shell.Ui("top");
        var shown = shell.Ui("shown", parent: top).AddComponent<Image>();
        var hidden = shell.Ui("hidden", parent: top);
        hidden.AddComponent<Image>();
        hidden.SetActive(false);
        var own = top.AddComponent<Image>();

        zimage.setchildrencolor(GraphicsShell.Id(top), null, 0, 0, 255, 255);
        zimage.setchildrengrey(GraphicsShell.Id(top), null, true);

        Assert.Equal(Color.Blue with { B = 1.0000002f, A = 1.0000002f }, shown.Color);
        Assert.Equal(own.Color, shown.Color);
        Assert.Equal(Color.White, hidden.GetComponent<Image>()!.Color);
        Assert.Equal(ShaderRegistry.GreyName, own.Material.ShaderName);
        Assert.False(hidden.GetComponent<Image>()!.HasOwnMaterial);
        Assert.Equal(2, zimage.getcomponentsinchildren(GraphicsShell.Id(top), null).Count);
    }

    [Fact]
    public void A_texture_becomes_a_sprite_over_all_of_it_with_its_pivot_at_the_lower_left()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("img").AddComponent<Image>();
        int id = GraphicsShell.Id(image.SceneObject);

        zimage.setsyncsprite(id, null, "art", GraphicsContent.Wide);

        var sprite = image.Sprite!;
        Assert.Equal(new RectF(0, 0, 64, 32), sprite.Rect);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Same(shell.Resources.LoadSyncRes("art", GraphicsContent.Wide), sprite.Texture);
    }

    [Fact]
    public void A_sprite_is_used_as_it_is_other_assets_clear_and_a_missing_one_shows_the_placeholder()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("img").AddComponent<Image>();
        int id = GraphicsShell.Id(image.SceneObject);

        zimage.setsyncsprite(id, null, "art", GraphicsContent.AtlasSprite);
        Assert.Same(shell.Resources.LoadSyncRes("art", GraphicsContent.AtlasSprite), image.Sprite);

        zimage.setsyncsprite(id, null, "art", GraphicsContent.Note);
        Assert.Null(image.Sprite);

        zimage.setsyncsprite(id, null, "art", "nothing-here");
        Assert.Equal(new RectF(0, 0, 4, 4), image.Sprite!.Rect);
        Assert.Equal("UI_nengliang_wenhao", image.Sprite.Name);
    }

    [Fact]
    public void Sprite_setters_load_even_without_a_target_while_the_other_functions_return_at_once()
    {
        using var shell = new GraphicsShell(content);

        zimage.setsyncsprite(999, null, "art", "missing-one");
        Assert.Equal(1, shell.Warnings);

        zimage.setabmaterial(999, null, "art", "missing-two");
        zrawimage.setmaterial(999, null, "art", "missing-three");
        Assert.Equal(1, shell.Warnings);
        zrawimage.setsyncsprite(999, null, "art", "missing-four");
        Assert.Equal(2, shell.Warnings);
    }

    [Fact]
    public void An_async_sprite_arrives_later_and_the_callback_runs_after_it_even_when_the_image_is_gone()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("img").AddComponent<Image>();
        var gone = shell.Ui("gone").AddComponent<Image>();
        // The two loads run in the background, so either may finish first.
        var calls = new Dictionary<string, Sprite?>();

        zimage.setasyncsprite(GraphicsShell.Id(image.SceneObject), null, "art", GraphicsContent.Wide, () => calls.Add("image", image.Sprite));
        zimage.setasyncsprite(GraphicsShell.Id(gone.SceneObject), null, "art", GraphicsContent.Wide, () => calls.Add("gone", null));
        shell.Engine.DestroyImmediate(gone.SceneObject);
        Assert.Null(image.Sprite);
        shell.StepUntil(() => calls.Count == 2);

        Assert.Equal(new RectF(0, 0, 64, 32), calls["image"]!.Rect);
        Assert.Same(calls["image"], image.Sprite);
    }

    [Fact]
    public void Grey_and_black_give_the_shader_materials_and_turning_them_off_gives_the_default_back()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("img").AddComponent<Image>();
        int id = GraphicsShell.Id(image.SceneObject);
        image.Material = new Material("other", ShaderRegistry.DefaultName);

        zimage.setgrey(id, null, true);
        Assert.Same(shell.Resources.LoadSyncRes("uishaders", "uigreymat"), image.Material);
        zimage.setblack(id, null, true);
        Assert.Equal(ShaderRegistry.BlackName, image.Material.ShaderName);
        zimage.setgrey(id, null, false);

        Assert.False(image.HasOwnMaterial);
        Assert.Same(Graphic.DefaultUIMaterial, image.Material);
    }

    [Theory]
    [InlineData(2.0f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void The_grey_factor_is_clamped_onto_the_material_the_image_draws_with(float given, float stored)
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("img").AddComponent<Image>();
        int id = GraphicsShell.Id(image.SceneObject);
        zimage.setgrey(id, null, true);

        zimage.setgreyval(id, null, given);

        Assert.Equal(stored, image.Material.GetFloat(ShaderRegistry.GreyFactorProperty));
    }

    [Fact]
    public void Without_the_shader_bundle_grey_leaves_the_image_without_a_material_of_its_own()
    {
        using var shell = new GraphicsShell(content, "art", "comatlas1");
        var image = shell.Ui("img").AddComponent<Image>();
        image.Material = new Material("other", ShaderRegistry.DefaultName);

        zimage.setgrey(GraphicsShell.Id(image.SceneObject), null, true);

        Assert.False(image.HasOwnMaterial);
    }

    [Fact]
    public void Touch_fill_size_and_enable_switches_reach_the_image()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("img", new Vector2(10, 10)).AddComponent<Image>();
        int id = GraphicsShell.Id(image.SceneObject);
        zimage.setsyncsprite(id, null, "art", GraphicsContent.Wide);

        zimage.sethitalpha(id, null, 255);
        zimage.setraycast(id, null, false);
        zimage.setfillamount(id, null, 0.25f);
        zimage.setnativesize(id, null);
        zimage.setenable(id, null, false);

        Assert.Equal(1.0000002f, image.AlphaHitTestMinimumThreshold);
        Assert.False(image.RaycastTarget);
        Assert.Equal(0.25f, image.FillAmount);
        Assert.Equal(new Vector2(64, 32), image.RectTransform!.SizeDelta);
        Assert.False(image.Enabled);
    }

    [Fact]
    public void Materials_from_bundles_and_their_values()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("img").AddComponent<Image>();
        int id = GraphicsShell.Id(image.SceneObject);

        zimage.setabmaterial(id, null, "art", GraphicsContent.Tint);
        var tint = image.Material;
        zimage.setmaterialcolor(id, null, "_Color", 0, 255, 0, 255);
        zimage.setmaterialvertor(id, null, "_ClipRect", 1, 2, 3, 4);

        Assert.Equal("tint", tint.Name);
        Assert.Equal(new Color(0, 1.0000002f, 0, 1.0000002f), tint.GetColor("_Color"));
        Assert.Equal(new Vector4(1, 2, 3, 4), tint.GetVector("_ClipRect"));
        zimage.setabmaterial(id, null, "art", GraphicsContent.Note);
        Assert.False(image.HasOwnMaterial);
    }

    [Fact]
    public void Material_values_on_an_image_without_its_own_material_go_into_its_own_copy_not_the_default()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("img").AddComponent<Image>();
        var other = shell.Ui("other").AddComponent<Image>();
        var raw = shell.Ui("raw").AddComponent<RawImage>();
        int id = GraphicsShell.Id(image.SceneObject), rawId = GraphicsShell.Id(raw.SceneObject);
        var defaults = Graphic.DefaultUIMaterial;

        zimage.setmaterialcolor(id, null, "_Color", 255, 0, 0, 255);
        zimage.setmaterialvertor(id, null, "_ClipRect", 1, 2, 3, 4);
        zimage.setgreyval(id, null, 0.5f);
        zrawimage.setmatfloat(rawId, null, "_Amount", 0.5f);
        zrawimage.setmatvertor(rawId, null, "_Area", 1, 2, 3, 4);

        Assert.True(image.HasOwnMaterial);
        Assert.Equal((1.0000002f, 0.5f), (image.Material.GetColor("_Color").R, image.Material.GetFloat(ShaderRegistry.GreyFactorProperty)));
        Assert.Equal(defaults.ShaderName, image.Material.ShaderName);
        Assert.Equal(0.5f, raw.Material.GetFloat("_Amount"));
        Assert.Same(defaults, other.Material);
        Assert.False(defaults.Colors.ContainsKey("_Color") || defaults.Vectors.Count > 0 || defaults.Floats.Count > 0);
    }

    [Fact]
    public void The_radar_values_reach_the_chart_in_order()
    {
        using var shell = new GraphicsShell(content);
        var radar = shell.Ui("radar").AddComponent<RadarMap>();
        int id = GraphicsShell.Id(radar.SceneObject);

        zimage.setradarmap(id, null, 10, 20, 30, 40, 50);

        Assert.Same(radar, zimage.getradarcomponent(id, null));
        Assert.Equal([10f, 20f, 30f, 40f, 50f], radar._PropsValue);
    }
}
