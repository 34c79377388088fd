using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Rendering;

public class PostProcessLayerTests
{
    private readonly EngineFixture _fixture = new();
    private readonly PostProcessLayer _layer;

    public PostProcessLayerTests()
    {
        var camera = _fixture.Create("camera");
        camera.AddComponent<Camera>();
        _layer = camera.AddComponent<PostProcessLayer>();
        _layer.VolumeTrigger = camera.Transform;
        _layer.VolumeLayer = 1 << 18;
    }

    private PostProcessVolume Volume(float bloom, int layer = 18, float priority = 0f, float weight = 1f)
    {
        var obj = _fixture.Create("volume");
        obj.Layer = layer;
        var volume = obj.AddComponent<PostProcessVolume>();
        volume.Settings = new PostProcessSettings { BloomIntensity = bloom, VignetteIntensity = bloom / 10f };
        volume.Priority = priority;
        volume.Weight = weight;
        return volume;
    }

    [Fact]
    public void Without_volumes_on_its_layers_there_is_no_effect()
    {
        Volume(2f, layer: 0);

        var settings = _layer.Blend();

        Assert.False(settings.HasEffect);
        Assert.Equal(new PostProcessSettings(), settings);
    }

    [Fact]
    public void Volumes_blend_by_priority_then_enabling_order_each_by_its_weight()
    {
        Volume(8f, priority: 5f, weight: 0.5f);
        Volume(2f);
        Volume(4f, weight: 0.5f);

        // 0 → 2 (weight 1) → 3 (halfway to 4) → 5.5 (halfway to 8)
        Assert.Equal(5.5f, _layer.Blend().BloomIntensity, 4);
    }

    [Fact]
    public void Disabled_and_inactive_volumes_do_not_apply()
    {
        Volume(2f).Enabled = false;
        Volume(3f).SceneObject.SetActive(false);
        Volume(4f);

        Assert.Equal(4f, _layer.Blend().BloomIntensity);
    }

    [Theory]
    [InlineData(4f, 5f, true)]
    [InlineData(5f, 5f, true)]
    [InlineData(6f, 5f, false)]
    public void A_local_volume_applies_while_the_trigger_is_within_its_radius(float distance, float radius, bool applies)
    {
        var volume = Volume(2f);
        volume.IsGlobal = false;
        volume.Radius = radius;
        volume.Transform.Position = new Vector3(0f, distance, 0f);

        Assert.Equal(applies, _layer.Blend().HasEffect);

        _layer.VolumeTrigger = null;
        Assert.False(_layer.Blend().HasEffect);
    }

    [Fact]
    public void Lerp_mixes_every_value_and_clamps_the_amount()
    {
        var from = new PostProcessSettings();
        var to = new PostProcessSettings { BloomIntensity = 2f, BloomThreshold = 0f, BloomRadius = 16f, VignetteIntensity = 1f, VignetteSmoothness = 1f, VignetteColor = Color.White };

        var half = PostProcessSettings.Lerp(from, to, 0.5f);

        Assert.Equal(new PostProcessSettings { BloomIntensity = 1f, BloomThreshold = 0.5f, BloomRadius = 12f, VignetteIntensity = 0.5f, VignetteSmoothness = 0.75f, VignetteColor = Color.Grey }, half);
        Assert.Equal(to, PostProcessSettings.Lerp(from, to, 7f));
        Assert.Equal(from, PostProcessSettings.Lerp(from, to, -1f));
    }
}
