using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.SceneApi;

public sealed class RawImageApiTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    [Fact]
    public void A_sprite_from_an_atlas_shows_the_whole_atlas_texture_and_other_assets_clear_it()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("raw").AddComponent<RawImage>();
        int id = GraphicsShell.Id(image.SceneObject);

        zrawimage.setsyncsprite(id, null, "art", GraphicsContent.AtlasSprite);
        Assert.Same(shell.Resources.LoadSyncRes("art", GraphicsContent.Atlas), image.Texture);
        Assert.Equal((64, 64), (image.Texture!.Width, image.Texture.Height));

        zrawimage.setsyncsprite(id, null, "art", GraphicsContent.Wide);
        Assert.Same(shell.Resources.LoadSyncRes("art", GraphicsContent.Wide), image.Texture);
        zrawimage.setsyncsprite(id, null, "art", GraphicsContent.Note);
        Assert.Null(image.Texture);
    }

    [Fact]
    public void A_background_image_is_fitted_again_after_its_texture_changed()
    {
        using var shell = new GraphicsShell(content);
        var background = shell.Ui("bg", new Vector2(5, 5)).AddComponent<AdaptBG>();

        zrawimage.setsyncsprite(GraphicsShell.Id(background.SceneObject), null, "art", GraphicsContent.Wide);

        // 64×32 covers the 720×1280 design size by its height.
        Assert.Equal(new Vector2(zxconfig.adaptheight * 2, zxconfig.adaptheight), background.RectTransform!.SizeDelta);
    }

    [Fact]
    public void An_async_texture_arrives_and_the_callback_gets_the_asset()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("raw").AddComponent<RawImage>();
        var arrived = new List<EngineObject?>();

        zrawimage.setasyncsprite(GraphicsShell.Id(image.SceneObject), null, "art", GraphicsContent.Wide, arrived.Add);
        shell.StepUntil(() => arrived.Count == 1);

        Assert.Same(arrived[0], image.Texture);
    }

    [Fact]
    public void A_copied_material_takes_later_changes_alone()
    {
        using var shell = new GraphicsShell(content);
        var a = shell.Ui("a").AddComponent<RawImage>();
        var b = shell.Ui("b").AddComponent<RawImage>();
        int idA = GraphicsShell.Id(a.SceneObject);
        zrawimage.setmaterial(idA, null, "art", GraphicsContent.Tint);
        zrawimage.setmaterial(GraphicsShell.Id(b.SceneObject), null, "art", GraphicsContent.Tint);

        zrawimage.recreatemat(idA, null);
        zrawimage.setmatfloat(idA, null, "_Amount", 0.5f);
        zrawimage.setmatvertor(idA, null, "_Area", 1, 2, 3, 4);

        Assert.NotSame(a.Material, b.Material);
        Assert.Equal(0.5f, a.Material.GetFloat("_Amount"));
        Assert.Equal(new Vector4(1, 2, 3, 4), a.Material.GetVector("_Area"));
        Assert.False(b.Material.HasProperty("_Amount"));
    }

    [Fact]
    public void A_screen_capture_is_shown_at_the_end_of_the_frame_and_a_camera_capture_without_a_usable_camera_clears()
    {
        using var shell = new GraphicsShell(content);
        var image = shell.Ui("raw").AddComponent<RawImage>();
        int id = GraphicsShell.Id(image.SceneObject);
        int calls = 0;

        zrawimage.capturescreen(id, null, () => calls++);
        Assert.Null(image.Texture);
        shell.Step();
        Assert.Equal(1, calls);
        Assert.Equal("screencapture", image.Texture!.Name);

        var camera = shell.Object("camera").AddComponent<Camera>();
        camera.Enabled = false;
        zrawimage.capturecamera(id, null, null, () => calls++, [GraphicsShell.Id(camera.SceneObject)]);
        Assert.Equal(2, calls);
        Assert.Null(image.Texture);
    }
}
