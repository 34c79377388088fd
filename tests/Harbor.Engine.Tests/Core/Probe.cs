using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Core;

/// <summary>Records every lifecycle callback as "name:Callback" into a shared journal.</summary>
internal class Probe : Behaviour
{
    /// <summary>Journal given to probes created on this thread, so Awake is recorded too.</summary>
    [ThreadStatic] public static List<string>? DefaultJournal;

    public List<string>? Journal = DefaultJournal;
    public Action<Probe>? OnUpdateAction;

    private void Note(string what) => Journal?.Add($"{SceneObject.Name}:{what}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update()
    {
        Note("Update");
        OnUpdateAction?.Invoke(this);
    }
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnGUI() => Note("OnGUI");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}
