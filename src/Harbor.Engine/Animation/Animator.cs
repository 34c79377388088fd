using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Engine.Animation;

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: one current state per layer, advanced by the
/// clock of <see cref="UpdateMode"/> times <see cref="Speed"/> and the state's speed, changed by triggers
/// and clip ends, and sampled onto the object and its descendants (later layers write over earlier ones).
/// A trigger stays set until a transition uses it or it is reset. The state survives disabling.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    private float _speed = 1f;
    [NotCopied] private LayerRun[] _runs = [];
    [NotCopied] private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);

    /// <summary>Setting it starts every layer in its default state; null (or a destroyed controller) animates nothing.</summary>
    public AnimatorController? Controller
    {
        get => EngineObject.Alive(_controller) ? _controller : null;
        set
        {
            _controller = value;
            _triggers.Clear();
            _runs = [];
        }
    }

    /// <summary>Playback speed of every layer; values that are not finite are ignored.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (float.IsFinite(value)) _speed = value;
        }
    }

    public AnimatorCullingMode CullingMode { get; set; }

    public AnimatorUpdateMode UpdateMode { get; set; }

    public int LayerCount => Controller?.Layers.Count ?? 0;

    /// <summary>Sets the trigger; it fires the first transition of the current state that waits for it.</summary>
    public void SetTrigger(string name)
    {
        if (!string.IsNullOrEmpty(name)) _triggers.Add(name);
    }

    public void ResetTrigger(string name)
    {
        if (!string.IsNullOrEmpty(name)) _triggers.Remove(name);
    }

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>
    /// Switches <paramref name="layer"/> (-1: the first layer that has the state) to <paramref name="stateName"/> at
    /// <paramref name="normalizedTime"/> (0 the start, 1 the end of its clip); false with one warning when no such state exists.
    /// </summary>
    public bool Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var runs = Runs();
        for (var l = 0; l < runs.Length; l++)
        {
            if (layer >= 0 && l != layer) continue;
            var index = runs[l].Layer.IndexOf(stateName);
            if (index < 0) continue;
            var run = runs[l];
            run.Enter(index, 0);
            run.Time = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * run.State.Length : 0f;
            return true;
        }
        EngineLog.Warning($"Animator \"{Name}\": no state \"{stateName}\"{(layer >= 0 ? $" on layer {layer}" : "")}.");
        return false;
    }

    /// <summary>Where <paramref name="layer"/> is; a default value without a controller or such a layer.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        var runs = Runs();
        if ((uint)layer >= (uint)runs.Length) return default;
        var run = runs[layer];
        var state = run.State;
        return new AnimatorStateInfo(state.Name, state.Length, run.NormalizedTime, state.IsLooping);
    }

    /// <summary>Advances every layer by <paramref name="deltaSeconds"/> and writes the values; the frame does this by itself.</summary>
    public void Advance(float deltaSeconds)
    {
        var runs = Runs();
        if (runs.Length == 0) return;
        var write = true;
        if (CullingMode != AnimatorCullingMode.AlwaysAnimate && !AnythingShows())
        {
            if (CullingMode == AnimatorCullingMode.CullCompletely) return;
            write = false;
        }
        foreach (var run in runs) run.Step(deltaSeconds * _speed, _triggers);
        if (!write) return;
        foreach (var run in runs) run.Sample(SceneObject);
    }

    protected override void Update()
    {
        if (UpdateMode == AnimatorUpdateMode.AnimatePhysics) return;
        Advance(UpdateMode == AnimatorUpdateMode.UnscaledTime ? Engine.Time.UnscaledDeltaTime : Engine.Time.DeltaTime);
    }

    protected override void FixedUpdate()
    {
        if (UpdateMode == AnimatorUpdateMode.AnimatePhysics) Advance(Engine.Time.FixedDeltaTime);
    }

    private LayerRun[] Runs()
    {
        var controller = Controller;
        if (controller is null)
        {
            if (_runs.Length > 0) _runs = [];
            return _runs;
        }
        if (_runs.Length == 0 || !ReferenceEquals(_runs[0].Controller, controller)) _runs = Start(controller);
        return _runs;
    }

    // Apart from Runs, whose every call would otherwise allocate the lambda's closure.
    private static LayerRun[] Start(AnimatorController controller) => controller.Layers.Select(l => new LayerRun(controller, l)).ToArray();

    private bool AnythingShows()
    {
        var renderer = SceneObject.GetComponentInChildren<Renderer>(includeInactive: false);
        if (renderer is { Enabled: true }) return true;
        var graphic = SceneObject.GetComponentInChildren<Graphic>(includeInactive: false);
        return graphic is { Enabled: true } || (renderer is null && graphic is null);
    }

    /// <summary>One layer's current state and time, with the states' samplers made on first use.</summary>
    private sealed class LayerRun
    {
        private readonly ClipSampler?[] _samplers;
        private readonly AnimatorState[] _states;
        private readonly AnimatorTransition[] _transitions;

        public LayerRun(AnimatorController controller, AnimatorLayer layer)
        {
            Controller = controller;
            Layer = layer;
            _states = layer.StateArray;
            _transitions = layer.TransitionArray;
            _samplers = new ClipSampler?[_states.Length];
            Enter(layer.DefaultStateIndex, 0f);
        }

        public AnimatorController Controller { get; }
        public AnimatorLayer Layer { get; }
        public int Index { get; private set; }
        public float Time { get; set; }
        public AnimatorState State { get; private set; } = null!;

        public double NormalizedTime
        {
            get
            {
                var length = State.Length;
                return length > 0f ? Time / (double)length : 1.0;
            }
        }

        public void Enter(int index, float time)
        {
            Index = index;
            State = _states[index];
            Time = time;
        }

        public void Step(float delta, HashSet<string> triggers)
        {
            if (triggers.Count > 0) FireTrigger(triggers);
            Time += delta * State.Speed;
            // A chain of clip ends may run through several states in one step; never more than there are states.
            for (var hops = 0; NormalizedTime >= 1.0 && hops < _states.Length; hops++)
            {
                var next = EndTransition();
                if (next < 0) break;
                var carry = Math.Max(0f, Time - State.Length);
                Enter(next, carry);
            }
        }

        public void Sample(SceneObject root)
        {
            var clip = State.Clip;
            if (clip is null || !clip.IsAlive) return;
            var sampler = _samplers[Index] ??= new ClipSampler(clip, root);
            sampler.Apply(Time);
        }

        private void FireTrigger(HashSet<string> triggers)
        {
            var current = State.Name;
            foreach (var t in _transitions)
            {
                if (t.Trigger is null || (t.From is not null && t.From != current) || !triggers.Remove(t.Trigger)) continue;
                Enter(Layer.IndexOf(t.To), 0f);
                return;
            }
        }

        private int EndTransition()
        {
            var current = State.Name;
            foreach (var t in _transitions)
            {
                if (t.OnEnd && (t.From is null || t.From == current)) return Layer.IndexOf(t.To);
            }
            return -1;
        }
    }
}
