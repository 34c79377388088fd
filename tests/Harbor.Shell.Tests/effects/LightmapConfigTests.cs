using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Harbor.Shell.Tests.SceneApi;

namespace Harbor.Shell.Tests.Effects;

public sealed class LightmapConfigTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    static (SceneObject Copy, MeshRenderer Ground, MeshRenderer Rock) Instantiate(GraphicsShell shell)
    {
        var template = (SceneObject)zxload.addsync("art", GraphicsContent.LitGround)!;
        var copy = shell.Engine.Instantiate(template);
        return (copy, copy.Transform.Find("Ground")!.SceneObject.GetComponent<MeshRenderer>()!, copy.Transform.Find("Rock")!.SceneObject.GetComponent<MeshRenderer>()!);
    }

    [Fact]
    public void An_instantiated_template_puts_back_its_light_maps_scale_offsets_and_fog()
    {
        using var shell = new GraphicsShell(content);
        var (copy, ground, rock) = Instantiate(shell);

        var maps = LightmapSettings.For(shell.Engine).Lightmaps;
        Assert.Same(zxload.addsync("art", GraphicsContent.Wide), Assert.Single(maps).LightmapColor);
        Assert.Equal((0, new Vector4(0.5f, 0.5f, 0.25f, 0)), (ground.LightmapIndex, ground.LightmapScaleOffset));
        var settings = shell.Engine.RenderSettings;
        Assert.Equal((true, FogMode.Linear, 10f, 80f), (settings.FogEnabled, settings.FogMode, settings.FogStartDistance, settings.FogEndDistance));
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), settings.FogColor);
        // The rock names a light map past the one there is: it keeps the index, draws without one and is named.
        Assert.Equal(3, rock.LightmapIndex);
        Assert.Null(LightmapSettings.For(shell.Engine).At(rock.LightmapIndex));
        Assert.Contains(shell.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Rock\"") && l.Text.Contains("light map 3 of 1"));

        // Later enablings apply the maps and fog again but leave scale-offsets alone; disabling drops the fog.
        var config = copy.GetComponent<LightmapConfig>()!;
        Assert.True(config.binit);
        ground.LightmapScaleOffset = new Vector4(1, 1, 0, 0);
        config.Enabled = false;
        Assert.False(settings.FogEnabled);
        LightmapSettings.For(shell.Engine).Lightmaps = [];
        config.Enabled = true;
        Assert.True(settings.FogEnabled);
        Assert.Single(LightmapSettings.For(shell.Engine).Lightmaps);
        Assert.Equal(new Vector4(1, 1, 0, 0), ground.LightmapScaleOffset);
    }

    [Fact]
    public void Storing_captures_the_scene_lighting_and_the_lit_renderers_below()
    {
        using var shell = new GraphicsShell(content);
        var (copy, ground, rock) = Instantiate(shell);
        var config = copy.GetComponent<LightmapConfig>()!;
        rock.LightmapIndex = -1;
        shell.Engine.RenderSettings.FogEndDistance = 55;

        var stored = new SettingProperty();
        config.StoreSettings(stored);
        Assert.Single(stored.LightmapsColor);
        Assert.Equal([null], stored.LightmapsDir);
        Assert.Equal(55, stored.LinearFogEndDistance);
        var info = Assert.Single(stored.RendererInfos);
        Assert.Same(ground, info.renderer);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), info.LightmapOffsetScale);
        Assert.Empty(stored.allMaterial);
    }

    [Fact]
    public void Without_a_setting_nothing_changes_but_disabling_still_drops_the_fog()
    {
        using var shell = new GraphicsShell(content);
        shell.Engine.RenderSettings.FogEnabled = true;
        var config = shell.Object("bare").AddComponent<LightmapConfig>();
        Assert.True(shell.Engine.RenderSettings.FogEnabled);
        config.SwichLightmapConfig();
        config.Enabled = false;
        Assert.False(shell.Engine.RenderSettings.FogEnabled);
    }
}
