using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Core;

/// <summary>
/// A component with an enabled switch and the lifecycle callbacks the frame drives:
/// Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate, OnGUI, OnDisable, OnDestroy.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private List<Routine>? _routines;

    private bool _started;
    private bool _objectActive;

    internal bool Awoken;
    internal bool PendingStart;
    // True between OnEnable and OnDisable, so each pair is called exactly once.
    internal bool EnabledNotified;

    // Whether the frame should call this behaviour now: started, enabled, alive and active. Refreshed
    // whenever one of those changes, so the frame's loops read one field.
    internal bool IsDue;

    internal bool Started
    {
        get => _started;
        set
        {
            _started = value;
            RefreshDue();
        }
    }

    // Mirrors the owner's ActiveInHierarchy so the frame's due test stays within this object.
    internal bool ObjectActive
    {
        get => _objectActive;
        set
        {
            _objectActive = value;
            RefreshDue();
        }
    }

    internal BehaviourCallbacks Callbacks { get; }

    protected Behaviour()
    {
        Callbacks = BehaviourCallbacksExtensions.Of(GetType());
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshDue();
            if (IsAttached && IsAlive) Engine.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled, alive and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAlive && IsAttached && SceneObject.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnGUI() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine and runs it at once up to its first yield.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var started = new Routine(this, routine);
        if (!IsAlive || !IsAttached || !SceneObject.ActiveInHierarchy)
        {
            EngineLog.Error($"Routine not started: \"{SceneObject.Name}\" is inactive or destroyed.");
            started.Abandon();
            return started;
        }
        (_routines ??= new List<Routine>()).Add(started);
        Engine.Routines.Start(started);
        return started;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Abandon();
    }

    public void StopAllRoutines()
    {
        if (_routines is null) return;
        // Abandoning removes the routine from the list, so walk a snapshot.
        var snapshot = _routines.ToArray();
        foreach (var routine in snapshot) routine.Abandon();
        _routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    // Each callback is guarded here, so one failing behaviour never stops the frame.
    internal void InvokeAwake() { try { Awake(); } catch (Exception ex) { ReportFailure(ex, "Awake"); } }
    internal void InvokeOnEnable() { try { OnEnable(); } catch (Exception ex) { ReportFailure(ex, "OnEnable"); } }
    internal void InvokeStart() { try { Start(); } catch (Exception ex) { ReportFailure(ex, "Start"); } }
    internal void InvokeOnDisable() { try { OnDisable(); } catch (Exception ex) { ReportFailure(ex, "OnDisable"); } }
    internal void InvokeOnDestroy() { try { OnDestroy(); } catch (Exception ex) { ReportFailure(ex, "OnDestroy"); } }
    internal void InvokeApplicationQuit() { try { OnApplicationQuit(); } catch (Exception ex) { ReportFailure(ex, "OnApplicationQuit"); } }
    internal void InvokeApplicationFocus(bool hasFocus) { try { OnApplicationFocus(hasFocus); } catch (Exception ex) { ReportFailure(ex, "OnApplicationFocus"); } }
    internal void InvokeApplicationPause(bool paused) { try { OnApplicationPause(paused); } catch (Exception ex) { ReportFailure(ex, "OnApplicationPause"); } }

    // Unguarded calls for the frame's per-phase loops, which guard a whole run of calls at once.
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnGUI() => OnGUI();

    internal void ReportCallbackFailure(Exception ex, string what) => ReportFailure(ex, what);

    private protected override void OnMarkedDestroyed() => RefreshDue();

    private void RefreshDue() => IsDue = _started && _enabled && _objectActive && IsAlive;

    private void ReportFailure(Exception ex, string what) =>
        EngineLog.Exception(ex, $"{GetType().Name}.{what} on \"{(IsAttached ? SceneObject.Name : Name)}\"");
}
