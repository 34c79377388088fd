/*
 * Checks the layout arithmetic of EnvelopeAnimation and MailAnimation by calling their move
 * methods directly with a progress value instead of playing the animation. EnvelopeRig supplies
 * both, wired to rects of known size. The envelope already holds its start values when the rig is
 * ready, while the letter needs init before SetDown or SetUp, as those work from what init
 * records. The assertion helpers at the end compare positions and rotations within a tolerance.
 */
using System.Numerics;
using Harbor.Engine.UI;

namespace Harbor.Shell.Tests.Animation;

public sealed class StageGeometryTests
{
    [Fact]
    public void The_envelope_records_its_start_values_before_its_first_frame()
    {
        using var rig = new EnvelopeRig();
        var e = rig.Envelope;

        // These distances drive the moves tested below: dis2 carries the cover and maildis the
        // letter.
        Assert.Equal((60f, 110f), (e.dis2, e.maildis));
        Assert.Equal(new Vector2(300, 120), e.initmasksize1);
        Assert.Equal((new Vector2(0, 70), new Vector2(0, 72)), (e.initmaskpos2, e.initcoverpos2));
        Assert.Equal((new Vector2(-140, 50), new Vector2(140, 50)), (e.initSLpos, e.initSRpos));
        Assert.Equal(new Vector2(0, -20), e.initrootmailpos);
    }

    [Fact]
    public void The_cover_and_its_mask_slide_by_the_mask_height_and_the_shadows_twice_as_far()
    {
        using var rig = new EnvelopeRig();
        var e = rig.Envelope;
        // The odd x shows that the move keeps the mask's current x and takes only y from the
        // recorded start.
        e.mask2!.AnchoredPosition = new Vector2(9, 70);

        e.MoveCover(0.5f);

        // Half of dis2 = 60 is 30, so the mask goes from 70 to 100, the cover from 72 to 102 and
        // the height of mask1 from 120 to 150. The shadows go the full 60, from 50 to 110.
        Assert.Equal(new Vector2(9, 100), e.mask2.AnchoredPosition);
        Assert.Equal(new Vector2(0, 102), e.cover2!.AnchoredPosition);
        Assert.Equal(new Vector2(-140, 110), e.shadowL!.AnchoredPosition);
        Assert.Equal(new Vector2(140, 110), e.shadowR!.AnchoredPosition);
        Assert.Equal(new Vector2(300, 150), e.mask1!.SizeDelta);
        Assert.Equal(new Vector2(0, -50), e.cover1!.AnchoredPosition);
    }

    [Fact]
    public void The_letter_rises_shrinking_then_settles_at_the_offset_growing_back()
    {
        using var rig = new EnvelopeRig();
        var e = rig.Envelope;

        e.MoveeMail1(0.5f);
        // Half of maildis = 110 added to the start at -20 gives 35.
        Assert.Equal(new Vector2(0, 35), e.rootMail!.AnchoredPosition);
        Assert.Equal(new Vector3(0.95f), e.mailview!.LocalScale);

        // The second move takes over the scale: 0.95 at its half, as in the rise, but now on the
        // way back to 1.
        e.MoveMail2(0.5f);
        Assert.Equal(new Vector3(0.95f), e.mailview.LocalScale);
        Assert.Equal(new Vector2(0, 50), e.rootout!.AnchoredPosition);
        e.MoveMail2(1);
        Assert.Equal(new Vector3(1), e.mailview.LocalScale);
        Assert.Equal(10, e.rootout.AnchoredPosition.Y);   // the offset above its start
    }

    [Fact]
    public void The_letter_records_its_masks_and_the_first_mask_pivots_on_the_sheet_edge()
    {
        using var rig = new EnvelopeRig();
        var m = rig.Letter;

        m.init();

        Assert.Same(m.Transform, m.Rect);
        // The pivot is half the ratio of 40 to 300, about 0.067.
        Assert.Equal(40f / 300 * 0.5f, m.mask1_pivot, 5);
        Assert.Equal(new Vector2(m.mask1_pivot, 0), m.mask1!.Pivot);
        Assert.Equal((40f, -10f), (m.mask1sizey, m.mask1ancy));
        Assert.Equal((-20f, 20f), (m.mask2dis, m.mask1_upy));
        Assert.Equal(-25f, m.mask3dis);
        Assert.Equal(105f, m.mask1_upsizey);
    }

    [Fact]
    public void Turning_the_lower_flap_moves_its_masks_and_holds_the_content_still()
    {
        using var rig = new EnvelopeRig();
        var m = rig.Letter;
        var mailAt = m.mail!.Position;   // the placement before the masks were re-pivoted
        m.init();

        m.SetDown(1);

        // At full progress mask3dis, -25, is used up: mask1 shrinks from 40 to 15 and its y rises
        // from -10 to 15.
        Assert.Equal(0, m.mask3!.AnchoredPosition.Y);
        Assert.Equal((new Vector2(0, 1), Vector2.Zero), (m.down!.Pivot, m.down.AnchoredPosition));
        AssertTurned(-15, m.mask1!, m.mask3!, m.down);
        Assert.Equal(15, m.mask1!.SizeDelta.Y);
        Assert.Equal(new Vector2(-130, 15), m.mask1.AnchoredPosition);
        // The content is compared in world space. Its masks are turned by -15°, so it stays
        // upright only if the letter undoes their turn and shift.
        AssertNear(mailAt, m.mail.Position);
        AssertNear(Quaternion.Identity, m.mail.Rotation);
    }

    [Fact]
    public void Turning_the_upper_flap_moves_its_masks_and_holds_the_content_still()
    {
        using var rig = new EnvelopeRig();
        var m = rig.Letter;
        var mailAt = m.mail!.Position;   // the placement before the masks were re-pivoted
        m.init();

        m.SetUp(0.5f);

        // Half progress gives half of the 15° turn. Half of mask2dis, -10, takes the height of
        // mask1 from 105 to 95 and its y from 20 to 10.
        AssertTurned(-7.5f, m.mask1!, m.mask2!, m.up!);
        Assert.Equal(95, m.mask1!.SizeDelta.Y);
        Assert.Equal(new Vector2(130, 10), m.mask1.AnchoredPosition);
        Assert.Equal(10, m.mask2!.AnchoredPosition.Y);
        Assert.Equal((new Vector2(1, 0.5f), Vector2.Zero), (m.up!.Pivot, m.up.AnchoredPosition));
        AssertNear(mailAt, m.mail.Position);
        AssertNear(Quaternion.Identity, m.mail.Rotation);
    }

    [Fact]
    public void Geometry_with_nothing_wired_does_nothing()
    {
        using var canvas = new Widgets.Graphics.WidgetCanvas();
        var envelope = canvas.Add<EnvelopeAnimation>(canvas.Rect("bare", new Vector2(10, 10)));
        var letter = canvas.Add<MailAnimation>(canvas.Rect("sheet", new Vector2(10, 10)));
        // Lets the components start up before the moves are called, so that their startup is also
        // run with nothing wired.
        canvas.Step();

        envelope.MoveCover(1);
        envelope.MoveeMail1(1);
        envelope.MoveMail2(1);
        letter.init();
        letter.SetDown(1);
        letter.SetUp(1);

        Assert.Equal(0, envelope.dis2);
        Assert.Equal(0, letter.mask1_pivot);
    }

    /// <summary>
    /// Compares each rect's local rotation with a turn about z; negative degrees are clockwise when
    /// z points at the viewer.
    /// </summary>
    internal static void AssertTurned(float degrees, params UIRect[] rects)
    {
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        foreach (var rect in rects)
            AssertNear(expected, rect.LocalRotation);
    }

    internal static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The dot
    /// product is the cosine of half the angle between the two, so the limit allows about 0.16°.
    /// </summary>
    internal static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-6f, $"expected {expected}, was {actual}");
}
