using Harbor.Engine.Animation;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;
using Harbor.Engine.Rendering.Rig;

namespace Harbor.Integration.Tests;

/// <summary>The demo's World screen opened from the main screen's menu, run headless through the whole launch.</summary>
public sealed class WorldDemoTests : IDisposable
{
    const int Second = 60;   // frames of the headless host's default step

    readonly DemoGame _game = new();
    readonly SceneObject _screen;
    readonly SceneObject _world;

    public WorldDemoTests()
    {
        _game.Boot(_game.Build(), Settings.Load(null, AppContext.BaseDirectory));
        _game.Tap(_game.StepUntilFound("mainscreen"), "Menu/World");
        _screen = _game.StepUntilFound("world");
        _world = _game.StepUntilFound("worldscene");
        _game.Step(2);
    }

    public void Dispose() => _game.Dispose();

    T Part<T>(string path) where T : Component => _world.Transform.Find(path)!.SceneObject.GetComponent<T>()!;

    [Fact]
    public void The_world_is_rolled_light_mapped_fogged_and_its_runner_casts_a_shadow()
    {
        var globals = GlobalShaderProperties.For(_game.Engine);
        Assert.Equal(0.004f, globals.GetFloat("_RollStrength"));
        Assert.True(globals.IsKeywordEnabled("GroundRollOnlyZ"));
        var runner = _world.Transform.Find("Runner")!.Position;
        Assert.Equal(new System.Numerics.Vector4(runner, 0f), globals.GetVector("_PlayerPos"));

        var road = Part<MeshRenderer>("Road");
        Assert.Equal(0, road.LightmapIndex);
        Assert.NotNull(LightmapSettings.For(_game.Engine).At(0));
        var fog = _game.Engine.RenderSettings;
        Assert.Equal((true, 15f, 90f), (fog.FogEnabled, fog.FogStartDistance, fog.FogEndDistance));

        var body = Part<MeshRenderer>("Runner/Body");
        Assert.Equal("Vesk role Shadow", body.Material!.ShaderName);
        Assert.Equal(0.5f, body.Material.GetFloat("_Alpha"));
        Assert.DoesNotContain(_game.Lines, l => l.Contains("worlddemo:", StringComparison.Ordinal) || l.Contains("cannot open", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dolly_glides_and_follow_blends_to_the_camera_behind_the_runner_and_back()
    {
        var brain = Part<CameraBrain>("WorldCamera");
        var dolly = Part<TrackedDolly>("DollyCamera");
        var follow = Part<VirtualCamera>("FollowCamera");
        var start = dolly.PathPosition;
        _game.Step(Second);
        Assert.Same(dolly.SceneObject.GetComponent<VirtualCamera>(), brain.ActiveCamera);
        Assert.InRange(dolly.PathPosition - start, 2f, 3f);

        _game.Tap(_screen, "Follow");
        Assert.Same(follow, brain.ActiveCamera);
        Assert.True(brain.IsBlending);
        Assert.Equal("follow camera", DemoGame.TextOf(_screen, "Status"));
        _game.Step(2 * Second);
        Assert.False(brain.IsBlending);
        var runner = _world.Transform.Find("Runner")!.Position;
        Assert.Equal(runner + follow.FollowOffset, brain.Transform.Position);

        _game.Tap(_screen, "Follow");
        Assert.Same(dolly.SceneObject.GetComponent<VirtualCamera>(), brain.ActiveCamera);
        Assert.Equal("dolly camera", DemoGame.TextOf(_screen, "Status"));
    }

    [Fact]
    public void Five_hundred_figures_sway_in_one_batch_and_a_tap_dissolves_them_all()
    {
        var batch = Assert.Single(InstancingManager.Active(_game.Engine)!.Batches);
        Assert.Equal(500, batch.Instances.Count);
        var figure = batch.Instances[0];
        Assert.Equal("sway", figure.Clip!.Name);
        var before = figure.ClipTime;
        _game.Step(10);
        Assert.NotEqual(before, figure.ClipTime);

        _game.Tap(_screen, "View");
        Assert.Equal("the crowd dissolves", DemoGame.TextOf(_screen, "Status"));
        _game.Step(2 * Second);
        Assert.All(batch.Instances, f => Assert.Equal(1f, f.GetFloat("_DisAmount")));
    }

    [Fact]
    public void Back_removes_the_screen_and_its_world()
    {
        _game.Tap(_screen, "Back");
        _game.Step(2);
        Assert.Null(_game.Engine.Find("world"));
        Assert.Null(_game.Engine.Find("worldscene"));
    }
}
