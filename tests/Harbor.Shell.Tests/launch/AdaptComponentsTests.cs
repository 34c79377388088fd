using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Launch;

public sealed class AdaptComponentsTests
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    // Adapted canvas 720 × 1280 (the design size).
    [Theory]
    [InlineData(2048, 1024, 2560, 1280)] // ratio exactly 2 keeps the aspect ratio
    [InlineData(3072, 1024, 720, 1280)]  // 3 : 1 stretches
    [InlineData(1024, 3072, 720, 1280)]
    [InlineData(1024, 2048, 720, 1440)]  // fw = 640 ≤ 720: cover by width
    [InlineData(720, 1280, 720, 1280)]
    [InlineData(1000, 1000, 1280, 1280)]
    public void Background_covers_the_adapted_canvas(int textureWidth, int textureHeight, float width, float height)
    {
        using var shell = new ShellContext(1080, 1920);
        var obj = SceneObject.Create<UIRect>(shell.Engine, "bg");
        var bg = obj.AddComponent<AdaptBG>();
        bg.Texture = new Texture2D(textureWidth, textureHeight);

        bg.DoRefresh();

        var rect = (UIRect)obj.Transform;
        Assert.Equal(new Vector2(width, height), rect.SizeDelta);
        Assert.Equal((Centre, Centre, Centre), (rect.AnchorMin, rect.AnchorMax, rect.Pivot));
    }

    [Fact]
    public void Background_without_a_texture_keeps_its_size()
    {
        using var shell = new ShellContext(1080, 1920);
        var obj = SceneObject.Create<UIRect>(shell.Engine, "bg");
        ((UIRect)obj.Transform).SizeDelta = new Vector2(10, 20);

        obj.AddComponent<AdaptBG>().DoRefresh();

        Assert.Equal(new Vector2(10, 20), ((UIRect)obj.Transform).SizeDelta);
    }

    [Fact]
    public void Components_apply_the_sizes_at_creation_and_on_refresh()
    {
        using var shell = new ShellContext(1080, 2340);
        var canvas = SceneObject.Create<UIRect>(shell.Engine, "canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScalerEx>();
        var usable = SceneObject.Create<UIRect>(shell.Engine, "usable", canvas.Transform);
        var adaptUI = usable.AddComponent<AdaptUI>();
        var whole = SceneObject.Create<UIRect>(shell.Engine, "whole", canvas.Transform);
        var ignore = whole.AddComponent<AdaptIgnore>();

        Assert.Equal(new Vector2(720, 1280), scaler.ReferenceResolution);
        Assert.Equal(new Vector2(720, 1280), ((UIRect)usable.Transform).SizeDelta);

        zxconfig.refreshadaptsize();
        scaler.DoRefresh();
        adaptUI.DoRefresh();
        ignore.DoRefresh();

        Assert.Equal(new Vector2(720, 1560), scaler.ReferenceResolution);
        Assert.Equal(new Vector2(720, 1450), ((UIRect)usable.Transform).SizeDelta);
        Assert.Equal(new Vector2(720, 1560), ((UIRect)whole.Transform).SizeDelta);
        Assert.Equal(Centre, ((UIRect)usable.Transform).AnchorMin);
    }

    [Fact]
    public void Inactive_components_refresh_too()
    {
        using var shell = new ShellContext(1080, 2340);
        var obj = SceneObject.Create<UIRect>(shell.Engine, "usable");
        obj.SetActive(false);
        var adaptUI = obj.AddComponent<AdaptUI>();
        zxconfig.refreshadaptsize();

        adaptUI.DoRefresh();

        Assert.Equal(new Vector2(720, 1450), ((UIRect)obj.Transform).SizeDelta);
    }
}
