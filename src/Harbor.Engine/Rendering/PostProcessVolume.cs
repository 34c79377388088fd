using System.Numerics;
using System.Runtime.CompilerServices;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Post-processing settings for the cameras whose <see cref="PostProcessLayer"/> takes this object's layer. A
/// global volume applies everywhere; a local one only while the layer's trigger is within <see cref="Radius"/>
/// of the volume. Volumes blend in order of <see cref="Priority"/>, each by its <see cref="Weight"/>.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private static readonly ConditionalWeakTable<GameEngine, List<PostProcessVolume>> s_enabled = new();

    public bool IsGlobal { get; set; } = true;

    /// <summary>Reach of a local volume in world units, around its position.</summary>
    public float Radius { get; set; }

    /// <summary>How much of the volume's settings applies, 0 to 1.</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>Higher priorities blend later, over the others.</summary>
    public float Priority { get; set; }

    public PostProcessSettings Settings { get; set; } = new();

    /// <summary>The enabled volumes of <paramref name="engine"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<PostProcessVolume> GetAll(GameEngine engine) => EnabledOf(engine);

    /// <summary>Whether the volume reaches a trigger at <paramref name="trigger"/> (null: no trigger).</summary>
    public bool Reaches(Vector3? trigger) => IsGlobal || (trigger is { } point && Vector3.Distance(point, Transform.Position) <= Radius);

    protected override void OnEnable()
    {
        var list = EnabledOf(Engine);
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => EnabledOf(Engine).Remove(this);

    private static List<PostProcessVolume> EnabledOf(GameEngine engine) => s_enabled.GetValue(engine, static _ => new List<PostProcessVolume>());
}
