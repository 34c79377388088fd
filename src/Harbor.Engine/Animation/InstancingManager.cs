using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Animation;

/// <summary>
/// Groups the drawable instances of the scene, after every other per-frame work, into one
/// <see cref="InstancedBatch"/> per mesh, material and baked animation, which the renderer of the host
/// draws with one instanced draw each. Batches are reused from frame to frame, so grouping does not
/// allocate once the groups exist. One manager serves the whole scene; further ones stand by.
/// </summary>
public sealed class InstancingManager : Behaviour
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameEngine, List<InstancingManager>> s_enabled = new();

    [NotCopied] private readonly List<InstancedBatch> _batches = new();
    [NotCopied] private int _used;

    /// <summary>The manager that groups the scene of <paramref name="engine"/>, or null without one.</summary>
    public static InstancingManager? Active(GameEngine engine) =>
        s_enabled.TryGetValue(engine, out var list) && list.Count > 0 ? list[0] : null;

    /// <summary>The groups of the last grouping; only the first <see cref="BatchCount"/> are current.</summary>
    public IReadOnlyList<InstancedBatch> Batches => _batches;

    public int BatchCount => _used;

    /// <summary>Groups the drawable instances now (done by itself in the late phase).</summary>
    public void Group()
    {
        for (var b = 0; b < _used; b++) _batches[b].Instances.Clear();
        _used = 0;
        var instances = AnimationInstancing.GetAll(Engine);
        for (var i = 0; i < instances.Count; i++)
        {
            var instance = instances[i];
            if (!instance.CanDraw) continue;
            BatchFor(instance.SharedMesh!, instance.SharedMaterial!, instance.Animation!).Instances.Add(instance);
        }
    }

    protected override void OnEnable()
    {
        var list = s_enabled.GetValue(Engine, static _ => new List<InstancingManager>());
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable()
    {
        if (s_enabled.TryGetValue(Engine, out var list)) list.Remove(this);
    }

    protected override void LateUpdate()
    {
        if (ReferenceEquals(Active(Engine), this)) Group();
    }

    private InstancedBatch BatchFor(Mesh mesh, Material material, BakedAnimation animation)
    {
        for (var b = 0; b < _used; b++)
        {
            var batch = _batches[b];
            if (ReferenceEquals(batch.Mesh, mesh) && ReferenceEquals(batch.Material, material) && ReferenceEquals(batch.Animation, animation)) return batch;
        }
        if (_used == _batches.Count) _batches.Add(new InstancedBatch(mesh, material, animation));
        var next = _batches[_used++];
        next.Mesh = mesh;
        next.Material = material;
        next.Animation = animation;
        return next;
    }
}
