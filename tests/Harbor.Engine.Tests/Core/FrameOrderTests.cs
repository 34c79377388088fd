/*
 * Pins down what the engine does within a frame and in which order. Probes write entries such as
 * "p:Update" to a journal, which they take from the static Probe.DefaultJournal when they are
 * added, so a test sets that before adding them and resets it afterwards. Most checks run a first
 * frame to get the probes started, and then compare what later frames wrote.
 */
using Harbor.Engine.Core;
using Harbor.Engine.Tweening;

namespace Harbor.Engine.Tests.Core;

public class FrameOrderTests
{
    /// <summary>
    /// Adds two endless routines to the probe. Both yield before they write, so starting one leaves
    /// no entry and each resume leaves exactly one.
    /// </summary>
    private sealed class PhaseProbe : Probe
    {
        public System.Collections.IEnumerator NextFrameLoop()
        {
            while (true)
            {
                yield return null;
                Journal!.Add("routine");
            }
        }

        public System.Collections.IEnumerator EndOfFrameLoop()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                Journal!.Add("end-of-frame");
            }
        }
    }

    [Fact]
    public void OneFrameRunsEveryPhaseInOrder()
    {
        var f = new EngineFixture();
        var journal = new List<string>();
        Probe.DefaultJournal = journal;
        var p = f.Create("p");
        var probe = p.AddComponent<PhaseProbe>();
        probe.StartRoutine(probe.NextFrameLoop());
        probe.StartRoutine(probe.EndOfFrameLoop());
        f.Engine.Tweens.To(() => 0f, _ => { }, 1f, 10f).OnUpdate(() => journal.Add("tween"));
        f.Engine.UiPhase += () => journal.Add("ui");
        f.Engine.RenderPhase += () => journal.Add("render");
        f.Engine.GuiPhase += () => journal.Add("gui-hook");
        // The first frame gets p started and leaves 10 ms, too little for a fixed step of 20 ms.
        // The next 20 ms make 30, hence the single p:FixedUpdate below.
        f.Step(1, 10);
        f.Create("q").AddComponent<Probe>();
        // Destroy comes before the measured frame, yet p still takes part in all of it: its
        // OnDisable and OnDestroy are expected at the very end. q, added just as late, is started
        // after the fixed steps and so has no FixedUpdate.
        f.Engine.Destroy(p);
        journal.Clear();

        f.Step(1, 20);

        Assert.Equal(
            ["p:FixedUpdate", "q:Start", "p:Update", "q:Update", "routine", "tween", "p:LateUpdate", "q:LateUpdate",
             "ui", "render", "end-of-frame", "p:OnGUI", "q:OnGUI", "gui-hook", "p:OnDisable", "p:OnDestroy"],
            journal);
        Probe.DefaultJournal = null;
    }

    [Fact]
    public void UpdatesFollowSceneOrderDepthFirstThenComponentOrder()
    {
        var f = new EngineFixture();
        var journal = new List<string>();
        Probe.DefaultJournal = journal;
        // Objects and probes are created in an order that differs from the expected one, so
        // creation order cannot pass for scene order.
        var a = f.Create("a");
        var b = f.Create("b");
        var a1 = f.Create("a1", a);
        b.AddComponent<Probe>();
        a1.AddComponent<Probe>();
        a.AddComponent<Probe>();
        // The second probe on a has no journal and stays silent, which is why a:Update is expected
        // once.
        a.AddComponent<Probe>().Journal = null;
        f.Step();
        journal.Clear();
        f.Step();

        Assert.Equal(["a:Update", "a1:Update", "b:Update"], journal.Where(e => e.EndsWith(":Update")));
        Probe.DefaultJournal = null;
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAndAreCapped()
    {
        var f = new EngineFixture();
        var journal = new List<string>();
        Probe.DefaultJournal = journal;
        f.Create("p").AddComponent<Probe>();
        // The probe already holds the journal, so clearing the default does not silence it.
        Probe.DefaultJournal = null;

        f.Step(1, 1); // starts the probe; fixed steps come after it started
        f.Step(1, 50); // 2 steps of 20 ms, 11 ms carried over
        f.Step(1, 10); // the carried time completes a third
        f.Engine.Time.TimeScale = 0f;
        f.Step(1, 100);
        f.Engine.Time.TimeScale = 1f;
        // A full second would be 50 steps of 20 ms, so the cap decides the count. The 3 in the
        // assertion are the two steps and the one completed from 11 + 10 ms; the frame at scale 0
        // adds none.
        f.Step(1, 1000); // capped

        Assert.Equal(3 + GameEngine.MaxFixedStepsPerFrame, journal.Count(e => e == "p:FixedUpdate"));
    }

    [Fact]
    public void ThrowingBehaviourIsLoggedAndTheFrameGoesOn()
    {
        var f = new EngineFixture();
        var journal = new List<string>();
        Probe.DefaultJournal = journal;
        f.Create("bad").AddComponent<Probe>().OnUpdateAction = _ => throw new InvalidOperationException("boom");
        f.Create("good").AddComponent<Probe>();
        Probe.DefaultJournal = null;
        var errors = new List<string>();
        void Capture(Harbor.Engine.Diagnostics.LogLevel level, string text)
        {
            // The log event is static, so messages from other tests can arrive here, also on other
            // threads. The filter keeps this test's own errors and the lock guards the list.
            if (level == Harbor.Engine.Diagnostics.LogLevel.Error && text.Contains("boom")) lock (errors) errors.Add(text);
        }
        Harbor.Engine.Diagnostics.EngineLog.MessageLogged += Capture;
        try
        {
            f.Step(2);
        }
        finally
        {
            Harbor.Engine.Diagnostics.EngineLog.MessageLogged -= Capture;
        }

        // Both frames reached LateUpdate on the other object, and the two errors show that the
        // throwing probe was called again in the second frame.
        Assert.Equal(2, journal.Count(e => e == "good:LateUpdate"));
        Assert.Equal(2, errors.Count);
        Assert.Contains("Probe.Update on \"bad\"", errors[0]);
    }
}
