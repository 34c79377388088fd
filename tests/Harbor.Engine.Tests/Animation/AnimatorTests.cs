/*
 * Exercises the animator component on one scene object driven frame by frame through an engine
 * fixture. The constructor builds a three-state controller, and the tests set a trigger, speed,
 * mode or start point, step the engine and then read the state info of layer 0 or the object's x.
 * Since xUnit makes a new instance of the class for each test case, engine, object and animator
 * start fresh. Expected numbers follow from steps of 0.1 s divided by the clip length.
 */
using Harbor.Engine.Animation;
using Harbor.Engine.Core;
using Harbor.Engine.Tests.Core;

namespace Harbor.Engine.Tests.Animation;

public class AnimatorTests
{
    private const double StepMs = 100;

    private readonly EngineFixture _f = new();
    private readonly SceneObject _obj;
    private readonly Animator _animator;

    // idle (1 s, loops) -> wave on "wave"; wave (0.5 s) -> idle at its end; any state -> jump on "jump".
    public AnimatorTests()
    {
        _obj = _f.Create("hero");
        _animator = _obj.AddComponent<Animator>();
        var layer = new AnimatorLayer("Base",
            [new AnimatorState("idle", Clip("idle", 1f, loop: true)), new AnimatorState("wave", Clip("wave", 0.5f, loop: false)), new AnimatorState("jump", Clip("jump", 1.25f, loop: false), Speed: 2f)],
            [new AnimatorTransition("idle", "wave", Trigger: "wave"), new AnimatorTransition("wave", "idle", OnEnd: true), new AnimatorTransition(null, "jump", Trigger: "jump")]);
        _animator.Controller = new AnimatorController("hero", [layer]);
    }

    // x goes 0 -> 10 over the clip, so the object's x tells which clip played how far.
    private static AnimationClip Clip(string name, float length, bool loop)
    {
        // At clip time t the curve gives 10 × t / length, so 0.5 s into the 1 s idle clip x is 5.
        var curve = AnimationCurve.Linear((0f, 0f), (length, 10f));
        return new AnimationClip(name, [ClipBinding.Create("", "localPosition.x", curve, out _)!], length, loop);
    }

    /// <summary>
    /// Asks the animator again on each read, so a value read after a step is never one kept from
    /// before it.
    /// </summary>
    private AnimatorStateInfo Info => _animator.GetCurrentStateInfo(0);

    [Fact]
    public void StartsInTheDefaultStateAndItsNormalisedTimeGrowsAcrossLoops()
    {
        // 25 steps of 0.1 s make 2.5 s of a 1 s clip. The normalised time keeps counting loops,
        // while the pose wraps: half a loop puts x at 5.
        _f.Step(25, StepMs);
        Assert.Equal("idle", Info.Name);
        Assert.Equal(2.5, Info.NormalizedTime, 6);
        Assert.Equal(2.5, Info.PlayedSeconds, 6);
        Assert.Equal(5f, _obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void ATriggerChangesStateOnceAndTheClipEndLeadsBack()
    {
        _f.Step(3, StepMs);
        _animator.SetTrigger("wave");
        _f.Step(1, StepMs);
        // The step that takes the trigger already counts for the new state: 0.1 s of 0.5 s is 0.2.
        // Rounding is needed because the tuples are compared exactly.
        Assert.Equal(("wave", 0.2), (Info.Name, Math.Round(Info.NormalizedTime, 6)));
        Assert.False(_animator.IsTriggerSet("wave"));

        // 0.5 s of wave end after five steps; the sixth step's time carries into idle.
        _f.Step(5, StepMs);
        Assert.Equal("idle", Info.Name);
        Assert.Equal(0.1, Info.NormalizedTime, 5);
    }

    [Fact]
    public void ATriggerNoTransitionWaitsForStaysSetUntilReset()
    {
        _f.Step(1, StepMs);
        // No transition names this trigger, so nothing uses it up and two further steps leave it
        // set.
        _animator.SetTrigger("nothing");
        _f.Step(2, StepMs);
        Assert.True(_animator.IsTriggerSet("nothing"));
        _animator.ResetTrigger("nothing");
        Assert.False(_animator.IsTriggerSet("nothing"));
    }

    [Fact]
    public void AnyStateTransitionsAndStateAndAnimatorSpeedMultiply()
    {
        _animator.Speed = 0.5f;
        _animator.SetTrigger("jump");
        _f.Step(5, StepMs);
        // jump runs at 2 × 0.5: 0.5 s played of 1.25 s.
        Assert.Equal("jump", Info.Name);
        // 0.5 s of 1.25 s is 0.4. The reported length below stays that of the clip, not shortened
        // by the speeds.
        Assert.Equal(0.4, Info.NormalizedTime, 5);
        Assert.Equal(1.25f, Info.Length);
        Assert.False(Info.IsLooping);
    }

    [Fact]
    public void PlayAtAPointAndTheEndOfAClipWithoutAnOnwardTransition()
    {
        // 0.8 of 1.25 s starts the clip at 1.0 s, and two steps at the state's speed of 2 add 0.4
        // s.
        Assert.True(_animator.Play("jump", normalizedTime: 0.8f));
        _f.Step(2, StepMs);
        Assert.Equal("jump", Info.Name);
        // 1.0 s + 0.4 s of 1.25 s: past its end, the clip holds its last values.
        Assert.True(Info.NormalizedTime >= 1.0);
        Assert.Equal(10f, _obj.Transform.LocalPosition.X, 3);
        Assert.False(_animator.Play("nowhere"));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0.0)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0.5)]
    [InlineData(AnimatorUpdateMode.AnimatePhysics, 0.0)]
    public void TheUpdateModeChoosesTheClock(AnimatorUpdateMode mode, double expected)
    {
        _animator.UpdateMode = mode;
        // With scaled time stopped, only the unscaled mode moves: five steps give 0.5 s of the 1 s
        // idle clip.
        _f.Engine.Time.TimeScale = 0f;
        _f.Step(5, StepMs);
        Assert.Equal(expected, Info.NormalizedTime, 5);
    }

    [Fact]
    public void PhysicsModeAdvancesInFixedSteps()
    {
        _animator.UpdateMode = AnimatorUpdateMode.AnimatePhysics;
        // The fixed steps of a behaviour's first frame come before its start.
        _f.Step(1, StepMs);
        // Only these five frames count, 0.5 s in total; the frame before them adds nothing.
        _f.Step(5, StepMs);
        Assert.Equal(0.5, Info.NormalizedTime, 5);
    }

    [Fact]
    public void CullingStopsTimeOrWritesWhileNothingShows()
    {
        var renderer = _obj.AddComponent<Harbor.Engine.Rendering.MeshRenderer>();
        // The object's only renderer is off, so it counts as not showing. Complete culling then
        // stops the clock as well as the writes.
        renderer.Enabled = false;
        _animator.CullingMode = AnimatorCullingMode.CullCompletely;
        _f.Step(3, StepMs);
        Assert.Equal(0.0, Info.NormalizedTime);

        _animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        _f.Step(3, StepMs);
        // In this mode the clock runs on to 0.3 while x stays at 0, because only the writes are
        // held back.
        Assert.Equal(0.3, Info.NormalizedTime, 5);
        Assert.Equal(0f, _obj.Transform.LocalPosition.X);

        renderer.Enabled = true;
        _f.Step(1, StepMs);
        // The first visible step writes the pose for the whole 0.4 s, including the time that
        // passed unseen.
        Assert.Equal(4f, _obj.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void WithoutAControllerNothingHappensAndInfoIsEmpty()
    {
        _animator.Controller = null;
        _f.Step(2, StepMs);
        // A missing controller and a negative layer index both give the default info instead of
        // throwing.
        Assert.Equal(default, _animator.GetCurrentStateInfo(0));
        Assert.Equal(default, _animator.GetCurrentStateInfo(-1));
        Assert.False(_animator.Play("idle"));
        // A speed that is not a number does not stick; the property still reads 1.
        _animator.Speed = float.NaN;
        Assert.Equal(1f, _animator.Speed);
    }
}
