using System.Runtime.CompilerServices;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Hosting;
using Harbor.Engine.Rendering;
using Harbor.Engine.Tweening;

namespace Harbor.Engine.Core;

/// <summary>
/// One running engine: scenes, the behaviour lifecycle, routines, tweens, time and the frame loop.
/// Engine objects are touched on the main thread only.
/// </summary>
public sealed class GameEngine
{
    /// <summary>Fixed steps run per frame at most, so a long frame does not snowball.</summary>
    public const int MaxFixedStepsPerFrame = 5;

    private readonly List<DelayedDestroy> _delayedDestroys = new();
    private readonly List<EngineObject> _endOfFrameDestroys = new();
    private double _fixedAccumulator;
    private bool _quitNotified;

    public GameEngine(IHost host)
    {
        Host = host;
        Time = new EngineTime();
        Scenes = new SceneManager(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Tweens = new TweenEngine();
        Assets = new LoadedAssets(this);
        Tweens.CallbackFailed += static ex => EngineLog.Exception(ex, "Tween callback");
        host.Attach(this);
    }

    public IHost Host { get; }

    public EngineTime Time { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public TweenEngine Tweens { get; }

    /// <summary>The assets this engine loaded, and the release of those nothing references any more.</summary>
    public LoadedAssets Assets { get; }

    /// <summary>Quality switches (fog, skinning, anti-aliasing, graphics tier, vertical sync) for the renderer.</summary>
    public RenderSettings RenderSettings { get; } = new();

    /// <summary>Labels of the GUI pass (frame phase 11) that the host draws in <see cref="GuiPhase"/>.</summary>
    public GuiLayer Gui { get; } = new();

    /// <summary>Whether the game keeps running while the application is in the background (its window
    /// unfocused or minimised); when false, hosts that can pause run no frames meanwhile. A desktop game
    /// keeps running unless it asks otherwise.</summary>
    public bool RunInBackground { get; set; } = true;

    internal Lifecycle Lifecycle { get; }

    /// <summary>Counts changes of any transform's local placement or parent; only its changing matters.</summary>
    internal int TransformChanges { get; set; }

    /// <summary>Layout rebuild and mesh fill of the UI (frame phase 8).</summary>
    public event Action? UiPhase;

    /// <summary>Cameras and canvases are drawn (frame phase 9).</summary>
    public event Action? RenderPhase;

    /// <summary>Immediate-mode overlays (frame phase 11), after the behaviours' OnGUI.</summary>
    public event Action? GuiPhase;

    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    internal void MarkOrderDirty() => Lifecycle.MarkOrderDirty();

    /// <summary>Runs one frame of <paramref name="unscaledSeconds"/> real time, in the fixed phase order.</summary>
    public void RunFrame(double unscaledSeconds)
    {
        // 1. input and clock
        Host.PollInput();
        Time.Advance(unscaledSeconds);

        // 2. fixed steps on scaled time
        _fixedAccumulator += Time.DeltaTime;
        var steps = 0;
        var fixedStep = Time.FixedDeltaTime;
        while (fixedStep > 0 && _fixedAccumulator >= fixedStep && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedStep;
            steps++;
            Dispatch<FixedUpdateCall>(Lifecycle.Ordered.FixedUpdate);
        }
        if (steps == MaxFixedStepsPerFrame) _fixedAccumulator = 0;

        // 3. Start of behaviours that became active and enabled since the last frame
        Lifecycle.RunStarts();

        // 4. Update
        Dispatch<UpdateCall>(Lifecycle.Ordered.Update);

        // 5. routines
        Routines.RunFramePhase();

        // 6. tweens
        Tweens.Update(Time.DeltaTime, Time.UnscaledDeltaTime);

        // 7. LateUpdate
        Dispatch<LateUpdateCall>(Lifecycle.Ordered.LateUpdate);

        // 8. UI, 9. render
        InvokeGuarded(UiPhase, "UI phase");
        InvokeGuarded(RenderPhase, "render phase");

        // 10. end of frame
        Routines.RunEndOfFrame();

        // 11. GUI pass
        Gui.BeginPass();
        Dispatch<OnGUICall>(Lifecycle.Ordered.OnGUI);
        InvokeGuarded(GuiPhase, "GUI phase");

        // 12. destroys due now, then a requested scene load
        RunDestroys();
        Scenes.RunPendingLoad();
    }

    // One loop per phase over the behaviours that override that callback; a phase walks the list it
    // started with even if the tree changes meanwhile. The guard covers a run of calls, so a failing
    // behaviour is logged and the loop goes on with the next one. The phase is a struct type argument so
    // each phase gets its own loop with a direct call.
    private static void Dispatch<TPhase>(List<Behaviour> list) where TPhase : struct, IPhaseCall
    {
        var next = 0;
        while (next < list.Count)
        {
            var current = next;
            try
            {
                next = CallFrom<TPhase>(list, next, ref current);
            }
            catch (Exception ex)
            {
                list[current].ReportCallbackFailure(ex, TPhase.Name);
                next = current + 1;
            }
        }
    }

    // Kept out of the guarded method so its index stays in a register (a local the handler reads lives
    // in memory); it only records which behaviour it is calling.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CallFrom<TPhase>(List<Behaviour> list, int start, ref int current) where TPhase : struct, IPhaseCall
    {
        int i;
        for (i = start; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.IsDue) continue;
            current = i;
            TPhase.Call(b);
        }
        return i;
    }

    private interface IPhaseCall
    {
        static abstract string Name { get; }
        static abstract void Call(Behaviour b);
    }

    private readonly struct FixedUpdateCall : IPhaseCall
    {
        public static string Name => nameof(BehaviourCallbacks.FixedUpdate);
        public static void Call(Behaviour b) => b.CallFixedUpdate();
    }

    private readonly struct UpdateCall : IPhaseCall
    {
        public static string Name => nameof(BehaviourCallbacks.Update);
        public static void Call(Behaviour b) => b.CallUpdate();
    }

    private readonly struct LateUpdateCall : IPhaseCall
    {
        public static string Name => nameof(BehaviourCallbacks.LateUpdate);
        public static void Call(Behaviour b) => b.CallLateUpdate();
    }

    private readonly struct OnGUICall : IPhaseCall
    {
        public static string Name => nameof(BehaviourCallbacks.OnGUI);
        public static void Call(Behaviour b) => b.CallOnGUI();
    }

    private static void InvokeGuarded(Action? hook, string what)
    {
        if (hook is null) return;
        try { hook(); }
        catch (Exception ex) { EngineLog.Exception(ex, what); }
    }

    /// <summary>Tells active behaviours that the application gained or lost focus.</summary>
    public void SendApplicationFocus(bool hasFocus) => SendApplicationEvent(b => b.InvokeApplicationFocus(hasFocus));

    /// <summary>Tells active behaviours that the application was paused or resumed.</summary>
    public void SendApplicationPause(bool paused) => SendApplicationEvent(b => b.InvokeApplicationPause(paused));

    /// <summary>Tells active behaviours that the application is quitting (once per run).</summary>
    public void SendApplicationQuit()
    {
        if (_quitNotified) return;
        _quitNotified = true;
        SendApplicationEvent(static b => b.InvokeApplicationQuit());
    }

    private void SendApplicationEvent(Action<Behaviour> send)
    {
        var list = Lifecycle.Ordered.ApplicationEvents;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].IsActiveAndEnabled) send(list[i]);
        }
    }

    /// <summary>Destroys an object or component after <paramref name="delaySeconds"/> of scaled time; 0 means at the end of this frame.</summary>
    public void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || !obj.IsAlive) return;
        if (delaySeconds <= 0f)
        {
            if (!_endOfFrameDestroys.Contains(obj)) _endOfFrameDestroys.Add(obj);
            return;
        }
        _delayedDestroys.Add(new DelayedDestroy(obj, Time.Time + delaySeconds));
    }

    /// <summary>Destroys at once: callbacks run now and IsAlive is false on return.</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case SceneObject sceneObject:
                Lifecycle.DestroyTree(sceneObject);
                break;
            case Transform transform:
                Lifecycle.DestroyTree(transform.SceneObject);
                break;
            case Component component:
                Lifecycle.DestroyComponent(component);
                break;
            default:
                obj.MarkDestroyed();
                break;
        }
    }

    private void RunDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            var now = Time.Time;
            for (var i = 0; i < _delayedDestroys.Count; i++)
            {
                if (_delayedDestroys[i].DueTime <= now) _endOfFrameDestroys.Add(_delayedDestroys[i].Target);
            }
            _delayedDestroys.RemoveAll(d => d.DueTime <= now || !d.Target.IsAlive);
        }
        // OnDestroy may destroy more; those go in the same sweep.
        for (var i = 0; i < _endOfFrameDestroys.Count; i++) DestroyImmediate(_endOfFrameDestroys[i]);
        _endOfFrameDestroys.Clear();
    }

    /// <summary>
    /// Copies a template or a live object. Without a parent the copy is a root of the active scene at the
    /// original's world placement; with a parent it keeps the original's local values unless
    /// <paramref name="worldPositionStays"/>. A copy of a live object is named "&lt;name&gt;(Clone)".
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!original.IsAlive) throw new ArgumentException($"Cannot copy the destroyed object \"{original.Name}\".", nameof(original));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var copy = Cloner.CopyTree(original, map);
        if (!original.IsTemplate) copy.Name = original.Name + "(Clone)";

        var worldPosition = original.Transform.Position;
        var worldRotation = original.Transform.Rotation;
        copy.IsTemplate = false;
        if (parent is null)
        {
            copy.Transform.LocalPosition = worldPosition;
            copy.Transform.LocalRotation = worldRotation;
            Lifecycle.PlaceLiveCopy(copy, null);
        }
        else
        {
            Lifecycle.PlaceLiveCopy(copy, parent);
            if (worldPositionStays)
            {
                copy.Transform.Position = worldPosition;
                copy.Transform.Rotation = worldRotation;
            }
        }
        return copy;
    }

    /// <summary>Copies the object of a component and returns the matching component of the copy.</summary>
    public T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        var index = IndexOf(original.SceneObject.ComponentList, original);
        return (T)copy.ComponentList[index];
    }

    private static int IndexOf(IReadOnlyList<Component> list, Component item)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], item)) return i;
        }
        return -1;
    }

    /// <summary>
    /// Finds an active object by name, or by path: "/a/b" from a scene root, "a/b" under any active
    /// object named "a".
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath[0] == '/')
        {
            var path = nameOrPath[1..];
            var slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            return FindUnderRoots(rootName, slash < 0 ? null : path[(slash + 1)..], anyDepth: false);
        }
        var firstSlash = nameOrPath.IndexOf('/');
        if (firstSlash < 0) return FindUnderRoots(nameOrPath, null, anyDepth: true);
        return FindUnderRoots(nameOrPath[..firstSlash], nameOrPath[(firstSlash + 1)..], anyDepth: true);
    }

    private SceneObject? FindUnderRoots(string head, string? rest, bool anyDepth)
    {
        return Search(Scenes.Active.RootList) ?? Search(Scenes.Persistent.RootList);

        SceneObject? Search(List<SceneObject> roots)
        {
            for (var i = 0; i < roots.Count; i++)
            {
                var found = Match(roots[i]);
                if (found is not null) return found;
            }
            return null;
        }

        SceneObject? Match(SceneObject obj)
        {
            if (!obj.ActiveInHierarchy) return null;
            if (obj.Name == head)
            {
                var target = rest is null ? obj : obj.Transform.Find(rest)?.SceneObject;
                if (target is not null && target.ActiveInHierarchy) return target;
            }
            if (!anyDepth) return null;
            var children = obj.Transform.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                var found = Match(children[i].SceneObject);
                if (found is not null) return found;
            }
            return null;
        }
    }

    private readonly record struct DelayedDestroy(EngineObject Target, double DueTime);
}
