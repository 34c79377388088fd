using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.Effects;

public sealed class QLDepthTests
{
    readonly HeadlessHost _host = new(800, 600);
    readonly GameEngine _engine;

    public QLDepthTests() => _engine = new GameEngine(_host);

    GlobalShaderProperties Globals => GlobalShaderProperties.For(_engine);

    [Fact]
    public void A_camera_gets_targets_of_its_pixel_size_and_publishes_the_depth_with_near_and_far()
    {
        var obj = new SceneObject(_engine, "camera");
        var camera = obj.AddComponent<Camera>();
        camera.NearClipPlane = 0.5f;
        camera.FarClipPlane = 40f;
        var depth = obj.AddComponent<QLDepth>();
        _engine.RunFrame(1.0 / 60);

        foreach (var (target, name) in new[] { (depth.colorRT, "MainColorBuffer"), (depth.depthTex, "SceneDepthTex") })
        {
            Assert.NotNull(target);
            Assert.Equal(name, target!.Name);
            Assert.Equal((800, 600), (target.Width, target.Height));
        }
        Assert.True(depth.depthTex!.IsDepth);
        Assert.Same(depth.depthTex, Globals.GetTexture(QLDepth.DepthTextureName));
        Assert.Equal(new Vector4(0.5f, 40f, 0f, 0f), Globals.GetVector(QLDepth.DepthParamsName));
        Assert.Same(depth.colorRT, camera.TargetTexture);

        // Disabling hands the camera back to the screen; the targets keep their size.
        depth.Enabled = false;
        Assert.Null(camera.TargetTexture);
        Assert.Equal(800, depth.colorRT!.Width);
    }

    [Fact]
    public void A_camera_that_draws_into_another_texture_keeps_it_and_still_publishes_the_depth()
    {
        var obj = new SceneObject(_engine, "camera");
        var camera = obj.AddComponent<Camera>();
        var view = new RenderTexture(400, 300, "camera view");
        camera.TargetTexture = view;
        var depth = obj.AddComponent<QLDepth>();
        _engine.RunFrame(1.0 / 60);

        Assert.Same(view, camera.TargetTexture);
        Assert.Same(depth.depthTex, Globals.GetTexture(QLDepth.DepthTextureName));
        depth.Enabled = false;
        Assert.Same(view, camera.TargetTexture);

        // Given back to the screen, the camera draws into the capture's own target again.
        depth.Enabled = true;
        camera.TargetTexture = null;
        _engine.RunFrame(1.0 / 60);
        Assert.Same(depth.colorRT, camera.TargetTexture);
    }

    [Fact]
    public void Without_a_camera_nothing_is_created_or_published()
    {
        var depth = new SceneObject(_engine, "no camera").AddComponent<QLDepth>();
        _engine.RunFrame(1.0 / 60);

        Assert.Null(depth._Camera);
        Assert.Null(depth.colorRT);
        Assert.Null(Globals.GetTexture(QLDepth.DepthTextureName));
    }
}
