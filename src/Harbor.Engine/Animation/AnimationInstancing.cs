using System.Numerics;
using System.Runtime.CompilerServices;
using Harbor.Engine.Core;
using Harbor.Engine.Diagnostics;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Animation;

/// <summary>
/// One figure drawn from a baked animation instead of a skinned renderer: its mesh and material, the
/// clip it plays, its speed and its own shader values (a dissolve amount, a tint). The scene's
/// <see cref="AnimationManager"/> moves its clock every frame; the <see cref="InstancingManager"/> groups
/// it with every other instance of the same mesh, material and animation into one instanced draw. An
/// animation baked from another mesh (a different vertex count) is reported once, naming both assets,
/// and the instance draws nothing.
/// </summary>
public sealed class AnimationInstancing : Behaviour
{
    private static readonly ConditionalWeakTable<GameEngine, List<AnimationInstancing>> s_enabled = new();

    [NotCopied] private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    [NotCopied] private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    [NotCopied] private BakedClip? _clip;
    [NotCopied] private double _time;
    [NotCopied] private Mesh? _checkedMesh;
    [NotCopied] private BakedAnimation? _checkedAnimation;
    [NotCopied] private bool _matches;

    /// <summary>The mesh the animation was baked from (shared by every figure of the batch).</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The material of the batch: its main texture and "_Color"; figures tint themselves with their own "_Color".</summary>
    public Material? SharedMaterial { get; set; }

    /// <summary>The baked clips; it must hold as many vertices a frame as the mesh has.</summary>
    public BakedAnimation? Animation { get; set; }

    /// <summary>The clip played when the instance is first enabled; none leaves it on the first frame.</summary>
    public string DefaultClip { get; set; } = "";

    /// <summary>Playback speed: 1 is the clip's own pace, negative plays backward.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The clip playing (or last played), null before any.</summary>
    public BakedClip? Clip => _clip;

    /// <summary>Seconds into <see cref="Clip"/>.</summary>
    public double ClipTime => _time;

    /// <summary>False once a clip that plays once has reached its end.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The instance's own float shader values ("_DisAmount" dissolves it from 0 to 1).</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>The instance's own vector shader values ("_Color" tints it).</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    /// <summary>The enabled instances of <paramref name="engine"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<AnimationInstancing> GetAll(GameEngine engine) => EnabledOf(engine);

    /// <summary>Plays the first clip named <paramref name="name"/> from its start; an unknown name is logged and changes nothing.</summary>
    public bool Play(string name)
    {
        var clip = EngineObject.Alive(Animation) ? Animation!.FindClip(name) : null;
        if (clip is null)
        {
            EngineLog.Warning($"Instanced figure \"{SceneObject.Name}\": {(EngineObject.Alive(Animation) ? $"baked animation \"{Animation!.Name}\" has no clip \"{name}\"" : "has no baked animation")}.");
            return false;
        }
        _clip = clip;
        _time = 0;
        IsPlaying = true;
        return true;
    }

    /// <summary>Moves the clock by <paramref name="seconds"/> times <see cref="Speed"/>; a clip that plays once stops at its end.</summary>
    public void Advance(float seconds)
    {
        if (!IsPlaying || _clip is null) return;
        _time += seconds * Speed;
        if (_clip.WrapMode is WrapMode.Once or WrapMode.Default && (_time >= BakedAnimation.Length(_clip) || _time < 0))
        {
            _time = 0;
            IsPlaying = false;
        }
    }

    /// <summary>The frames to draw now.</summary>
    public BakedFrame Frame => _clip is null ? default : BakedAnimation.Sample(_clip, _time);

    public void SetFloat(string name, float value) => _floats[name] = value;

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => _vectors[name] = value;

    public Vector4 GetVector(string name, Vector4 fallback) => _vectors.TryGetValue(name, out var v) ? v : fallback;

    /// <summary>True when mesh, material and animation are alive and the animation was baked for this mesh.</summary>
    public bool CanDraw
    {
        get
        {
            var mesh = SharedMesh;
            var animation = Animation;
            if (!EngineObject.Alive(mesh) || !EngineObject.Alive(animation) || !EngineObject.Alive(SharedMaterial)) return false;
            if (!ReferenceEquals(_checkedMesh, mesh) || !ReferenceEquals(_checkedAnimation, animation))
            {
                _checkedMesh = mesh;
                _checkedAnimation = animation;
                _matches = mesh!.VertexCount == animation!.VertexCount;
                if (!_matches)
                    EngineLog.Error($"Instanced figure \"{SceneObject.Name}\": baked animation \"{animation.Name}\" holds {animation.VertexCount} vertices a frame but mesh \"{mesh.Name}\" has {mesh.VertexCount}; it was baked from another mesh, so the figure is not drawn.");
            }
            return _matches;
        }
    }

    protected override void OnEnable()
    {
        var list = EnabledOf(Engine);
        if (!list.Contains(this)) list.Add(this);
        if (_clip is null && DefaultClip.Length > 0) Play(DefaultClip);
    }

    protected override void OnDisable() => EnabledOf(Engine).Remove(this);

    private static List<AnimationInstancing> EnabledOf(GameEngine engine) => s_enabled.GetValue(engine, static _ => new List<AnimationInstancing>());
}
