/*
 * Checks when behaviour callbacks run and when destroyed objects die, frame by frame. Each test
 * calls Start, adds Probe components to objects in a new engine, advances it with Step and
 * compares the shared journal with the expected order. Start has to run before a probe is added,
 * because a probe takes its journal while it is being constructed.
 */
using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Probe reads this thread-static field in a field initialiser, so the journal is in place
    /// before AddComponent triggers Awake. A new list per test keeps earlier entries out.
    /// </summary>
    private static (EngineFixture F, List<string> Journal) Start()
    {
        var journal = new List<string>();
        Probe.DefaultJournal = journal;
        return (new EngineFixture(), journal);
    }

    [Fact]
    public void AddingToActiveObjectAwakesAndEnablesAtOnceAndStartsNextFrame()
    {
        var (f, journal) = Start();
        f.Create("a").AddComponent<Probe>();
        Assert.Equal(["a:Awake", "a:OnEnable"], journal);
        f.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:OnGUI"], journal);
    }

    [Fact]
    public void InactiveObjectAwakesOnFirstActivation()
    {
        var (f, journal) = Start();
        var parent = f.Create("parent");
        var child = f.Create("child", parent);
        parent.SetActive(false);
        child.AddComponent<Probe>();
        f.Step();
        Assert.Empty(journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["child:Awake", "child:OnEnable"], journal);
        // The second activation must add OnEnable but not another Awake.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["child:Awake", "child:OnEnable", "child:OnDisable", "child:OnEnable"], journal);
    }

    [Fact]
    public void BehaviourAddedDuringUpdateStartsNextFrame()
    {
        var (f, journal) = Start();
        var host = f.Create("host");
        host.AddComponent<Probe>().OnUpdateAction = p =>
        {
            // The second step sees frame count 2, so "late" is created once, in the middle of that
            // frame's updates. Its Awake runs at once, but Start and Update wait for the third
            // step.
            if (p.Engine.Time.FrameCount == 2) f.Create("late").AddComponent<Probe>();
        };
        f.Step(2);
        Assert.DoesNotContain("late:Start", journal);
        Assert.DoesNotContain("late:Update", journal);
        Assert.Contains("late:Awake", journal);
        f.Step();
        Assert.Equal(["late:Start", "late:Update"], journal.Where(e => e is "late:Start" or "late:Update"));
    }

    [Fact]
    public void DisabledBehaviourIsSkippedAndStartsWhenEnabled()
    {
        var (f, journal) = Start();
        var probe = f.Create("a").AddComponent<Probe>();
        probe.Enabled = false;
        f.Step(2);
        Assert.Equal(["a:Awake", "a:OnEnable", "a:OnDisable"], journal);
        // The probe was disabled before its first frame, so its Start is still owed and comes in
        // the first step after enabling.
        probe.Enabled = true;
        f.Step();
        Assert.Equal(["a:Awake", "a:OnEnable", "a:OnDisable", "a:OnEnable", "a:Start", "a:Update", "a:LateUpdate", "a:OnGUI"], journal);
    }

    [Fact]
    public void DestroyWaitsForTheEndOfTheFrameWhileImmediateIsAtOnce()
    {
        var (f, journal) = Start();
        var later = f.Create("later");
        var now = f.Create("now");
        var child = f.Create("child", now);
        later.AddComponent<Probe>();
        var childProbe = child.AddComponent<Probe>();
        f.Step();

        f.Engine.Destroy(later);
        Assert.True(later.IsAlive);
        f.Engine.DestroyImmediate(now);
        Assert.False(now.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(childProbe.IsAlive);
        Assert.DoesNotContain(now, f.Engine.Scenes.Active.Roots);

        journal.Clear();
        f.Step();
        Assert.False(later.IsAlive);
        // The queued object still gets a full frame before OnDisable and OnDestroy. Fixed updates
        // follow accumulated time, not the frame order tested here, so they are filtered out.
        Assert.Equal(["later:Update", "later:LateUpdate", "later:OnGUI", "later:OnDisable", "later:OnDestroy"],
            journal.Where(e => !e.EndsWith(":FixedUpdate")));
    }

    [Fact]
    public void DelayedDestroyCountsScaledTime()
    {
        var (f, _) = Start();
        var obj = f.Create("a");
        f.Engine.Destroy(obj, 0.5f);
        // 29 frames of 1000/60 ms make about 483 ms, just short of the 500 ms delay. The 60 frames
        // at time scale 0 add nothing, and the last two steps cover the missing 17 ms.
        f.Step(29, 1000.0 / 60);
        Assert.True(obj.IsAlive);
        f.Engine.Time.TimeScale = 0f;
        f.Step(60);
        Assert.True(obj.IsAlive);
        f.Engine.Time.TimeScale = 1f;
        f.Step(2);
        Assert.False(obj.IsAlive);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        var (f, journal) = Start();
        var obj = f.Create("a");
        var probe = obj.AddComponent<Probe>();
        f.Engine.DestroyImmediate(probe);
        Assert.True(obj.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal(["a:Awake", "a:OnEnable", "a:OnDisable", "a:OnDestroy"], journal);
    }
}
