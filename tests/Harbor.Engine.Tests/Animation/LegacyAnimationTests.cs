/*
 * Steps the name-based animation component through a clip that ends and one that loops, reading
 * the object's x scale and the per-clip state.
 */
using Harbor.Engine.Animation;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Animation;

public class LegacyAnimationTests
{
    private readonly EngineFixture _f = new();

    private static AnimationClip Clip(string name, bool loop) =>
        new(name, [ClipBinding.Create("", "localScale.x", AnimationCurve.Linear((0f, 1f), (1f, 3f)), out _)!], 1f, loop);

    [Fact]
    public void PlaysTheDefaultClipByItselfAndOthersByNameWithTheirSpeed()
    {
        var obj = _f.Create("door");
        var animation = obj.AddComponent<Harbor.Engine.Animation.Animation>();
        animation.Clip = Clip("open", loop: false);
        animation.Clips.Add(Clip("swing", loop: true));
        // Nothing calls Play: the default clip starts by itself. The next step brings it to 1.1 s,
        // past its 1 s end.
        _f.Step(1, 500);
        Assert.True(animation.IsPlayingClip("open"));
        _f.Step(1, 600);
        // A clip that does not loop stops at its end with its last values.
        Assert.False(animation.IsPlaying);
        Assert.Equal(3f, obj.Transform.LocalScale.X, 4);

        Assert.True(animation.Play("swing"));
        animation["swing"]!.Speed = 2f;
        _f.Step(3, 500);
        Assert.True(animation.IsPlayingClip("swing"));
        Assert.False(animation.IsPlayingClip("open"));
        // Three steps of 0.5 s at double speed make 3 s; the time of a looping clip is not wrapped
        // to its length.
        Assert.Equal(3f, animation["swing"]!.Time, 4);
        Assert.False(animation.Play("missing"));
        Assert.Null(animation["missing"]);
    }
}
