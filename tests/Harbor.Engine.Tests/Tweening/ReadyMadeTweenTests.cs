/*
 * Checks the ready-made rotate, look-at, jump, shake, fade and typing tweens by what they do to
 * scene objects. Tests create objects in the fixture's engine, start tweens on them and read the
 * objects back after moving time by hand. Time only moves through Advance, which updates that same
 * engine, so a sample taken after it belongs to a known point of the tween. Directions go through
 * AssertNear, because rotation maths in floats seldom gives exact vectors.
 */
namespace Harbor.Engine.Tests.Tweening;

using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Tests.Core;
using Harbor.Engine.Tweening;
using Harbor.Engine.UI;

public class ReadyMadeTweenTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so tweens left running by one
    /// case are not in the fixture of the next.
    /// </summary>
    private readonly EngineFixture _fixture = new();

    private TweenEngine Tweens => _fixture.Engine.Tweens;

    /// <summary>
    /// Passes the same step as scaled and unscaled time, so a tween moves by it whichever clock it
    /// follows.
    /// </summary>
    private void Advance(float seconds) => Tweens.Update(seconds, seconds);

    // From Z = 350° toward Z = 10°, linear, sampled half-way and at the end.
    [Theory]
    [InlineData(RotateMode.Fast, 0f, 10f)]             // the short way, through 0
    [InlineData(RotateMode.FastBeyond360, 180f, 10f)]  // the angles themselves: 350 down to 10
    [InlineData(RotateMode.WorldAxisAdd, 355f, 0f)]    // 10° more
    [InlineData(RotateMode.LocalAxisAdd, 355f, 0f)]
    public void Rotation_modes_cross_360_their_own_way(RotateMode mode, float half, float end)
    {
        var t = _fixture.Create("spinner").Transform;
        t.EulerAngles = new Vector3(0, 0, 350);
        t.TweenRotate(new Vector3(0, 0, 10), 1f, mode).SetEase(Ease.Linear);

        Advance(0.5f);
        // Half-way, Fast has done 10 of its 20 degrees and stands at 360, read as 0; FastBeyond360
        // has done 170 of its 340 degrees downward, which leaves 180.
        Assert.Equal(half, t.EulerAngles.Z, 2);
        Advance(0.5f);
        Assert.Equal(end, t.EulerAngles.Z, 2);
    }

    [Fact]
    public void Beyond_360_turns_twice_for_720_while_the_fast_way_does_not_move()
    {
        var spinning = _fixture.Create("spinning").Transform;
        var still = _fixture.Create("still").Transform;
        spinning.TweenLocalRotate(new Vector3(0, 720, 0), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        still.TweenLocalRotate(new Vector3(0, 720, 0), 1f, RotateMode.Fast).SetEase(Ease.Linear);

        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // An eighth of a second of a 720° turn is 90°, so the angle read back wraps to 0 at
            // the fourth and the eighth step.
            Advance(0.125f);
            seen.Add(MathF.Round(spinning.LocalEulerAngles.Y));
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Identity, still.LocalRotation)) > 0.99999f);
        }
        Assert.Equal([90f, 180f, 270f, 0f, 90f, 180f, 270f, 0f], seen);
    }

    [Fact]
    public void Adding_on_world_axes_and_on_local_axes_differ_on_a_tilted_object()
    {
        var world = _fixture.Create("world").Transform;
        var local = _fixture.Create("local").Transform;
        world.EulerAngles = local.EulerAngles = new Vector3(90, 0, 0);
        // Both directions are taken before the tweens start, as they are what the turned objects
        // are compared with.
        var right = local.Right;
        var forward = world.Forward;
        world.TweenRotate(new Vector3(0, 90, 0), 1f, RotateMode.WorldAxisAdd);
        local.TweenLocalRotate(new Vector3(0, 90, 0), 1f, RotateMode.LocalAxisAdd);

        Advance(1f);

        AssertNear(forward, world.Forward);   // pointing down, a turn about world up keeps it there
        AssertNear(right, local.Forward);     // a turn about its own up brings its right to the front
    }

    [Fact]
    public void Look_at_turns_toward_the_point_and_an_axis_limit_keeps_the_other_angles()
    {
        var free = _fixture.Create("free").Transform;
        var yawOnly = _fixture.Create("yaw").Transform;
        var target = new Vector3(10, 10, 10);
        free.TweenLookAt(target, Vector3.UnitY, 1f);
        yawOnly.TweenLookAt(target, Vector3.UnitY, 1f, AxisConstraint.Y);

        Advance(1f);

        AssertNear(Vector3.Normalize(target), free.Forward);
        // Limited to Y, the turn ignores the height of the target: (10, 10, 10) counts as (1, 0,
        // 1), a yaw of 45°.
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), yawOnly.Forward);
    }

    [Fact]
    public void Jumps_hop_the_given_times_on_a_straight_line_and_honour_relative_and_snapping()
    {
        var t = _fixture.Create("jumper").Transform;
        var relative = _fixture.Create("relative").Transform;
        relative.Position = new Vector3(1, 1, 1);
        // Two hops in one second take half a second each, so quarter-second samples alternate
        // between a peak at height 5 and a landing.
        t.TweenJump(new Vector3(10, 0, 0), 5f, 2, 1f);
        relative.TweenLocalJump(new Vector3(0.3f, 0, 0), 0.6f, 1, 1f, snapping: true).SetRelative();

        var path = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            Advance(0.25f);
            path.Add(t.Position);
            // Rounding X and Y must change nothing at any sample, which shows that snapping
            // applies along the way, also near the peak of about 1.6, and not just at the end.
            Assert.Equal(relative.Position, new Vector3(MathF.Round(relative.Position.X), MathF.Round(relative.Position.Y), 1));
        }

        Assert.Equal([new(2.5f, 5, 0), new(5, 0, 0), new(7.5f, 5, 0), new(10, 0, 0)], path);
        Assert.Equal(new Vector3(1, 1, 1), relative.Position);   // 1.3 snapped
    }

    [Fact]
    public void A_shake_stays_within_its_strength_fades_out_and_ends_where_it_started()
    {
        var t = _fixture.Create("shaken").Transform;
        var start = new Vector3(4, 5, 6);
        t.Position = start;
        t.TweenShakePosition(1f, 2f, vibrato: 10, randomness: 90f);

        var distances = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            Advance(0.01f);
            distances.Add(Vector3.Distance(start, t.Position));
        }

        // The path of a shake is not known in advance, so only bounds are checked: never past the
        // strength, clearly moving in the first fifth, weaker in the last.
        Assert.All(distances, d => Assert.InRange(d, 0f, 2.0001f));
        Assert.True(distances.Take(20).Max() > 1f);
        Assert.True(distances.Skip(80).Max() < distances.Take(20).Max());
        Advance(0.01f);   // a hundred hundredths of a second in floats fall just short of one
        Assert.Equal(start, t.Position);
    }

    /// <summary>
    /// Columns are start text, end text, rich text on or off, progress and the text shown. The
    /// count typed is the visible length times progress, rounded down: Hello gives 5 × 0.5 = 2.5,
    /// so two letters. Tags cost nothing and are closed early when cut, a quad counts as one
    /// character, and without rich text the tags are typed like letters. Typing XY over the old
    /// text replaces its first visible character and drops the old tags.
    /// </summary>
    public static TheoryData<string, string, bool, float, string> Typing() => new()
    {
        { "", "Hello", true, 0.5f, "He" },
        { "", "<b>Bold</b> x", true, 0.5f, "<b>Bol</b>" },
        { "", "<color=#ff0000>red</color>", true, 0.4f, "<color=#ff0000>r</color>" },
        { "", "<b><i>ab</i></b>", true, 0.5f, "<b><i>a</i></b>" },
        { "", "a<quad Size=10 Width=1>b", true, 0.7f, "a<quad Size=10 Width=1>" },
        { "", "a<size=20>b</size>", true, 0.5f, "a" },
        { "", "\U0001F600ab", true, 0.4f, "\U0001F600" },
        { "", "<b>x</b>", false, 0.25f, "<b" },
        { "ab<b>cdef</b>", "XY", true, 0.5f, "Xbcdef" },
        { "ab<b>cdef</b>", "XY", true, 1f, "XY" },
    };

    [Theory]
    [MemberData(nameof(Typing))]
    public void Typed_text_keeps_markup_whole_and_types_over_the_start(string start, string end, bool rich, float progress, string shown)
    {
        var text = SceneObject.Create<UIRect>(_fixture.Engine, "label").AddComponent<Text>();
        text.SupportRichText = rich;
        text.Content = start;
        text.TweenText(end, 1f).SetEase(Ease.Linear);

        // One second with a linear ease makes the seconds passed equal to the progress.
        Advance(progress);

        Assert.Equal(shown, text.Content);
    }

    [Fact]
    public void Ready_made_tweens_target_what_they_animate()
    {
        var obj = SceneObject.Create<UIRect>(_fixture.Engine, "target");
        var image = obj.AddComponent<Image>();
        var move = obj.Transform.TweenMove(Vector3.One, 1f);
        var fade = image.TweenFade(0f, 1f);
        var jump = obj.Transform.TweenJump(Vector3.One, 1f, 1, 1f);

        // The two transform tweens are found by the transform and the fade by the image component,
        // 2 + 1 = 3; a tween with another target would lower the sum.
        Assert.Equal(3, Tweens.CompleteByTarget(obj.Transform, false) + Tweens.CompleteByTarget(image, false));
        Assert.Equal((Vector3.One, 0f), (obj.Transform.Position, image.Color.A));
        Assert.True(move.IsComplete() && fade.IsComplete() && jump.IsComplete());
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
