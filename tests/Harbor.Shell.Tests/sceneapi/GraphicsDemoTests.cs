using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>
/// The demo's graphics screen, opened by a start script of the test's own over the real demo content
/// (built by the content builder) and used through taps, headless.
/// </summary>
public sealed class GraphicsDemoTests : IDisposable
{
    const string StartScript = """
        startup = {}
        function startup.lauchgame()
            local center = harbor.GameCenter.mIns
            local launch = center.m_RootUI.Transform:Find("launch")
            if launch then launch.SceneObject:SetActive(false) end
            require("graphicsdemo.screen").show(center.m_RootUI.Transform:Find("uiadapt").SceneObject, function() backs = (backs or 0) + 1 end)
        end
        return startup
        """;

    readonly DemoGame _game = new(StartScript);

    public void Dispose() => _game.Dispose();

    [Fact]
    public void The_screen_shows_grey_black_radar_mask_and_a_moving_3d_corner()
    {
        var screen = RunUntilScreen();
        _game.Step(30);

        Assert.Equal(ShaderRegistry.GreyName, ImageAt(screen, "Grey/Greyed").Material.ShaderName);
        Assert.Equal(ShaderRegistry.GreyName, ImageAt(screen, "Grey/Icons/GreyGroup/Coin").Material.ShaderName);
        Assert.Equal(ShaderRegistry.BlackName, ImageAt(screen, "Grey/Icons/Black").Material.ShaderName);
        Assert.Equal(6, ImageAt(screen, "Radar/Chart").Mesh.Vertices.Count);
        var guide = screen.Transform.Find("Guide")!.SceneObject;
        Assert.True(guide.ActiveInHierarchy);
        Assert.Equal(8, guide.GetComponent<HollowOutMask>()!.Mesh.Vertices.Count);

        var corner = _game.Engine.Find("graphicscorner")!;
        var camera = corner.Transform.Find("CornerCamera")!.SceneObject.GetComponent<Camera>()!;
        var view = screen.Transform.Find("Corner/View")!.SceneObject.GetComponent<CameraView>()!;
        Assert.NotNull(camera.TargetTexture);
        Assert.Same(camera.TargetTexture, view.Texture);
        Assert.InRange(corner.Transform.Find("Sparks")!.SceneObject.GetComponent<ParticleSystem>()!.ParticleCount, 10, 200);
        Assert.Equal(40, corner.Transform.Find("Wave")!.SceneObject.GetComponent<LineRenderer>()!.PositionCount);
        Assert.True(corner.Transform.Find("Orbiter")!.SceneObject.GetComponent<TrailRenderer>()!.PositionCount > 2);
        Assert.Equal(2147483647 - 256, corner.Transform.Find("Lamp")!.SceneObject.GetComponent<Projector>()!.IgnoreLayers);
        var worm = corner.Transform.Find("Worm")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        var top = worm.PrepareMesh(camera, out _)!.Vertices[^1];
        _game.Step(20);
        Assert.NotEqual(top, worm.PrepareMesh(camera, out _)!.Vertices[^1]);
        Assert.DoesNotContain(_game.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_guide_blocks_taps_beside_the_hole_and_lets_the_target_through()
    {
        var screen = RunUntilScreen();
        var guide = screen.Transform.Find("Guide")!.SceneObject;

        _game.Tap(screen, "Tutorial/Again");
        Assert.True(guide.ActiveSelf);
        _game.Tap(screen, "Tutorial/Target");
        Assert.False(guide.ActiveSelf);
        Assert.Equal("guide done: the tap went through the hole", DemoGame.TextOf(screen, "Status"));

        _game.Tap(screen, "Tutorial/Again");
        Assert.True(guide.ActiveSelf);
    }

    [Fact]
    public void Buttons_switch_sprites_grey_factor_and_ghost_and_back_closes_the_screen()
    {
        var screen = RunUntilScreen();
        _game.Tap(screen, "Tutorial/Target");
        var swap = ImageAt(screen, "Sprites/Swap");

        _game.Tap(screen, "Sprites/Sync");
        Assert.Equal("coin", swap.Sprite!.Name);
        _game.Tap(screen, "Sprites/Async");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Status") == "async: the sprite arrived");
        Assert.Equal("star", swap.Sprite!.Name);
        _game.Tap(screen, "Sprites/Async");
        _game.StepUntil(() => DemoGame.TextOf(screen, "Status") == "async: the sprite arrived");
        Assert.Equal(Vector2.Zero, swap.Sprite!.Pivot); // the coin came as a texture

        _game.Tap(screen, "Grey/Factor");
        Assert.Equal(0.5f, ImageAt(screen, "Grey/Greyed").Material.GetFloat(ShaderRegistry.GreyFactorProperty));

        var worm = _game.Engine.Find("graphicscorner")!.Transform.Find("Worm")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        _game.Tap(screen, "Corner/Ghost");
        Assert.Equal(3001, worm.MaterialForRendering.RenderQueue);
        _game.Tap(screen, "Corner/Ghost");
        Assert.Equal("wormmat", worm.SharedMaterial!.Name);

        _game.Tap(screen, "Back");
        Assert.Null(_game.Engine.Find("graphicsscreen"));
        Assert.Null(_game.Engine.Find("graphicscorner"));
        Assert.DoesNotContain(_game.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Every_part_of_a_panel_stays_inside_the_panel_frame_and_the_screen()
    {
        var screen = RunUntilScreen();
        _game.Step();
        var outside = new List<string>();
        foreach (var name in new[] { "Sprites", "Grey", "Radar", "Tutorial", "Corner" })
        {
            var panel = screen.Transform.Find(name)!.SceneObject.GetComponent<Image>()!;
            Assert.True(panel is not null, $"{name} has no panel image");
            // The panel image's frame is 4 of its 64 pixels on each side, stretched with the panel.
            var outer = ((UIRect)panel.Transform).Rect;
            float frameX = outer.Width * 4 / 64, frameY = outer.Height * 4 / 64;
            var inner = new RectF(outer.X + frameX, outer.Y + frameY, outer.Width - 2 * frameX, outer.Height - 2 * frameY);
            for (int i = 0; i < panel.Transform.ChildCount; i++)
            {
                var child = panel.Transform.GetChild(i);
                if (child is not UIRect rect || rect.SceneObject.GetComponentsInChildren<Graphic>().All(g => g.Mesh.Vertices.Count == 0)) continue;
                var box = Box(rect, panel.Transform);
                if (box.X < inner.X - 0.5f || box.XMax > inner.XMax + 0.5f || box.Y < inner.Y - 0.5f || box.YMax > inner.YMax + 0.5f)
                    outside.Add($"{name}/{child.SceneObject.Name} ({box.X}, {box.Y}, {box.XMax}, {box.YMax}) outside ({inner.X}, {inner.Y}, {inner.XMax}, {inner.YMax})");
            }
        }
        var screenRect = ((UIRect)screen.Transform).Rect;
        var cornerBox = Box((UIRect)screen.Transform.Find("Corner")!, screen.Transform);
        Assert.True(cornerBox.Y > screenRect.Y + 30, $"the 3D corner {cornerBox} runs to the screen's edge {screenRect}");
        Assert.True(outside.Count == 0, string.Join("\n", outside));
    }

    // What `rect` and everything under it draw (their meshes), in the local space of `space`.
    static RectF Box(UIRect rect, Transform space)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var part in rect.SceneObject.GetComponentsInChildren<Graphic>())
        {
            foreach (var vertex in part.Mesh.Vertices)
            {
                var local = space.InverseTransformPoint(part.Transform.TransformPoint(vertex.Position));
                (minX, minY, maxX, maxY) = (Math.Min(minX, local.X), Math.Min(minY, local.Y), Math.Max(maxX, local.X), Math.Max(maxY, local.Y));
            }
        }
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    SceneObject RunUntilScreen()
    {
        var screen = _game.StepUntilFound("graphicsscreen");
        _game.Step(2);
        return screen;
    }

    static Image ImageAt(SceneObject screen, string path) => screen.Transform.Find(path)!.SceneObject.GetComponent<Image>()!;
}
