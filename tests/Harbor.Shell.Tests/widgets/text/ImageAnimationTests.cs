/*
 * Checks how an ImageAnimation picks its sprite frame by frame, and how it draws, takes touches
 * and obeys the zimageanimation calls. Each test builds its own Fixture, which owns a
 * GraphicsShell, adds an animated object through Add, and moves time on by stepping the shell. The
 * timing tests read the run back through Shown, which turns it into a list of sprite names. The
 * class fixture's GraphicsContent and the static sprites are shared between tests, while the shell
 * is disposed with each test.
 */
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Shell.Tests.SceneApi;
using Managers;

namespace Harbor.Shell.Tests.Widgets.RichText;

public sealed class ImageAnimationTests(GraphicsContent content) : IClassFixture<GraphicsContent>
{
    const double FrameMs = 50;   // 20 frames a second

    /// <summary>
    /// Builds an 8 by 8 sprite whose left four columns are fully transparent and whose right four
    /// carry the given alpha, so a touch test can aim at a clear half and a solid half of one
    /// image.
    /// </summary>
    static Sprite Frame(string name, byte alpha = 255)
    {
        var texture = new Texture2D(8, 8);
        for (var x = 0; x < 8; x++)
            for (var y = 0; y < 8; y++)
                texture.SetPixel(x, y, Color.FromBytes(255, 255, 255, x < 4 ? (byte)0 : alpha));
        return new Sprite(name, texture, new RectF(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
    }

    static readonly Sprite[] s_abc = [Frame("A"), Frame("B"), Frame("C")];

    sealed class Fixture : IDisposable
    {
        public Fixture(GraphicsContent content) => Shell = new GraphicsShell(content);

        public GraphicsShell Shell { get; }

        /// <summary>
        /// The object is switched off while the fields are set and on again afterwards, because
        /// enabling is what starts the animation. Set on a live object, the frames and rate would
        /// arrive after that start. With an empty sprite list the object is already inactive again
        /// on return.
        /// </summary>
        public ImageAnimation Add(Sprite[] sprites, int framerate, bool loop = true, bool ignoreTimeScale = true)
        {
            var obj = Shell.Ui("anim", new(80, 80));
            obj.SetActive(false);
            var animation = obj.AddComponent<ImageAnimation>();
            animation.Sprites = sprites;
            animation.Framerate = framerate;
            animation.mIsLoop = loop;
            animation.IgnoreTimeScale = ignoreTimeScale;
            obj.SetActive(true);
            return animation;
        }

        /// <summary>The current sprite's name after each step of <paramref name="frames"/> frames, changes only.</summary>
        public List<string> Shown(ImageAnimation animation, int frames)
        {
            // The list opens with the sprite showing before any step, or "-" for none, so a run
            // without changes still gives one entry.
            var shown = new List<string> { animation.mSprite?.Name ?? "-" };
            for (var i = 0; i < frames; i++)
            {
                Shell.Host.Step(1, FrameMs);
                var name = animation.mSprite?.Name ?? "-";
                // A deactivated object is recorded even if its sprite did not change, with " off"
                // added, and ends the run early.
                if (name != shown[^1] || !animation.SceneObject.ActiveSelf)
                    shown.Add(animation.SceneObject.ActiveSelf ? name : name + " off");
                if (!animation.SceneObject.ActiveSelf)
                    break;
            }
            return shown;
        }

        public void Dispose() => Shell.Dispose();
    }

    [Fact]
    public void Forward_from_a_first_enable_shows_B_at_once_keeps_it_on_the_first_step_and_runs_on_real_time_while_the_game_is_paused()
    {
        using var f = new Fixture(content);
        f.Shell.Engine.Time.TimeScale = 0;
        var animation = f.Add(s_abc, 5);
        // Enabling alone has moved on from A. The step below then sets the position to 1, which is
        // B again, so the first visible change comes only with the step after it.
        Assert.Equal("B", animation.mSprite!.Name);

        f.Shell.Host.Step(1, FrameMs);
        Assert.Equal((1f, "B"), (animation.mIndex, animation.mSprite.Name));

        // 0.2 s at 20 frames a second: a step on every fifth frame (due four frames on, taken on the frame after).
        Assert.Equal(["B", "C", "A", "B", "C"], f.Shown(animation, 20));
    }

    [Fact]
    public void Backwards_from_position_0_shows_C_B_A_C()
    {
        using var f = new Fixture(content);
        var animation = f.Add(s_abc, -5);

        // The position starts at 0 although B is showing, so the first step back wraps to C.
        // Changes fall on frames 1, 6, 11 and 16, which is why 16 frames are just enough for the
        // last C.
        Assert.Equal(["B", "C", "B", "A", "C"], f.Shown(animation, 16));
    }

    /// <summary>
    /// Position 2 ends a one-shot in both directions: forwards it is reached through 1, backwards
    /// by wrapping from 0 on the first step.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { "B", "C off" })]
    [InlineData(-5, new[] { "B", "C off" })]
    public void A_one_shot_deactivates_on_its_last_frame_and_starts_over_when_shown_again(int framerate, string[] expected)
    {
        using var f = new Fixture(content);
        var animation = f.Add(s_abc, framerate, loop: false);

        Assert.Equal(expected, f.Shown(animation, 30));
        Assert.Equal(2f, animation.mIndex);
        animation.SceneObject.SetActive(true);
        Assert.Equal(0f, animation.mIndex);
        // Enabling again resets the position but leaves the old sprite, so the list opens with C,
        // then passes B at position 1 and ends at position 2.
        if (framerate > 0)
            Assert.Equal(["C", "B", "C off"], f.Shown(animation, 30));
    }

    [Fact]
    public void A_single_frame_draws_the_plain_rectangle_until_its_first_step_and_framerate_0_never_steps()
    {
        using var f = new Fixture(content);
        var single = f.Add([s_abc[0]], 5);
        var still = f.Add(s_abc, 0);
        // With one frame there is no second sprite to show on enabling, so sprite, texture and
        // preferred width stay empty until a step assigns A, 8 pixels wide.
        Assert.Null(single.mSprite);
        Assert.Null(single.MainTexture);
        Assert.Equal(0f, single.PreferredWidth);

        f.Shell.Host.Step(1, FrameMs);
        Assert.Equal("A", single.mSprite!.Name);
        Assert.Same(s_abc[0].Texture, single.MainTexture);
        Assert.Equal(8f, single.PreferredWidth);

        Assert.Equal(["B"], f.Shown(still, 20));
    }

    [Fact]
    public void An_empty_frame_list_deactivates_the_object()
    {
        using var f = new Fixture(content);
        var animation = f.Add([], 5);

        // No step is needed: enabling with nothing to show switches the object off within Add.
        Assert.False(animation.SceneObject.ActiveSelf);
    }

    [Fact]
    public void On_game_time_the_steps_follow_the_game_speed()
    {
        using var f = new Fixture(content);
        var animation = f.Add(s_abc, 5, ignoreTimeScale: false);
        // Takes the first step, which keeps B, out of the way so that the counts below hold timed
        // changes only.
        f.Shell.Host.Step(1, FrameMs);

        var atFull = f.Shown(animation, 10);
        GameCenter.mIns.m_gamespeed = 50;
        var atHalf = f.Shown(animation, 10);
        GameCenter.mIns.m_gamespeed = 0;
        var paused = f.Shown(animation, 10);
        // The speed is reached through a static member, not the fixture, so it is put back before
        // the assertions; a failing count then cannot leave it at 0.
        GameCenter.mIns.m_gamespeed = 100;

        // Each count includes the opening name: ten frames give two changes at speed 100, one at
        // 50 and none at 0.
        Assert.Equal(3, atFull.Count);
        Assert.Equal(2, atHalf.Count);
        Assert.Single(paused);
    }

    [Fact]
    public void Aspect_keeping_shrinks_the_drawn_quad_to_the_sprite_around_the_pivot()
    {
        using var f = new Fixture(content);
        var wide = new Sprite("wide", new Texture2D(20, 10), new RectF(0, 0, 20, 10), new Vector2(0.5f, 0.5f));
        var animation = f.Add([wide], 5);
        animation.mSprite = wide;
        animation.PreserveAspect = true;
        f.Shell.Step();

        var ys = animation.Mesh.Vertices.Select(v => v.Position.Y).ToArray();
        // The 80 by 80 box holds a 2:1 sprite, so the width stays 80 and the height drops to 40,
        // which is 20 either side of the centre.
        Assert.Equal((-20f, 20f), (ys.Min(), ys.Max()));
        animation.SetNativeSize();
        Assert.Equal(new Vector2(20, 10), ((UIRect)animation.Transform).SizeDelta);
    }

    [Fact]
    public void Touches_on_transparent_pixels_miss_below_the_threshold_and_hit_with_threshold_1()
    {
        using var f = new Fixture(content);
        var animation = f.Add([Frame("half")], 0);
        animation.mSprite = animation.Sprites![0];
        f.Shell.Step();
        var rect = (UIRect)animation.Transform;
        // An offset of 20 from the centre of an 80 wide box lands at a quarter and three quarters
        // of its width, sprite columns 2 and 6, one in each half.
        var clearSide = UIGeometry.WorldToScreenPoint(rect.Position + new Vector3(-20, 0, 0), null);
        var solidSide = UIGeometry.WorldToScreenPoint(rect.Position + new Vector3(20, 0, 0), null);

        animation.eventAlphaThreshold = 0.5f;
        Assert.False(animation.IsRaycastLocationValid(clearSide, null));
        Assert.True(animation.IsRaycastLocationValid(solidSide, null));
        // A threshold of 1 lets even alpha 0 through, so it turns the alpha test off instead of
        // demanding solid pixels.
        animation.eventAlphaThreshold = 1f;
        Assert.True(animation.IsRaycastLocationValid(clearSide, null));
    }

    [Fact]
    public void The_wrapper_colours_greys_and_clamps_the_grey_factor()
    {
        using var f = new Fixture(content);
        var animation = f.Add(s_abc, 5);
        var id = GameNode.CheckId(animation.SceneObject);

        zimageanimation.setcolor(id, null, 255, 0, 0, 255);
        zimageanimation.setalpha(id, null, 51);
        // Setting the alpha leaves the red from the call before, and the byte 51 becomes about
        // 0.2.
        Assert.Equal(new Color(1.0000002f, 0, 0, 51 * 0.00392157f), animation.Color);
        zimageanimation.setgrey(id, null, true);
        Assert.Equal(ShaderRegistry.GreyName, animation.Material.ShaderName);
        zimageanimation.setgreyval(id, null, 1.7f);
        Assert.Equal(1f, animation.Material.GetFloat("_GreyFactor"));
        zimageanimation.setgreyval(id, null, -0.2f);
        Assert.Equal(0f, animation.Material.GetFloat("_GreyFactor"));
        zimageanimation.setchildrengrey(id, null, false);
        Assert.False(animation.HasOwnMaterial);
        // No object is expected under this id; the call passes by not throwing.
        zimageanimation.setenable(999, null, false);
    }
}
