using System.Numerics;
using System.Runtime.CompilerServices;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering.Rig;

/// <summary>
/// A place the real camera can take: its own transform, or with a <see cref="TrackedDolly"/> beside it the
/// point on the dolly's path, or with only a <see cref="Follow"/> target that target's position plus
/// <see cref="FollowOffset"/>. With a follow target it looks at the target. A <see cref="CameraBrain"/> puts the
/// real camera where the enabled virtual camera of highest <see cref="Priority"/> is.
/// </summary>
public sealed class VirtualCamera : Behaviour
{
    private static readonly ConditionalWeakTable<GameEngine, List<VirtualCamera>> s_enabled = new();

    public int Priority = 10;
    public Transform? Follow;
    public Vector3 FollowOffset = new(0f, 2f, -6f);

    /// <summary>The enabled virtual cameras of <paramref name="engine"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<VirtualCamera> GetAll(GameEngine engine) => EnabledOf(engine);

    public Vector3 StatePosition
    {
        get
        {
            var dolly = SceneObject.GetComponent<TrackedDolly>();
            if (dolly is not null && EngineObject.Alive(dolly.Path)) return dolly.Path!.EvaluatePositionAtDistance(dolly.PathPosition);
            if (EngineObject.Alive(Follow)) return Follow!.Position + FollowOffset;
            return Transform.Position;
        }
    }

    public Quaternion StateRotation(Vector3 position)
    {
        if (!EngineObject.Alive(Follow)) return Transform.Rotation;
        var toward = Follow!.Position - position;
        return toward.LengthSquared() > 1e-8f ? Transform.LookRotation(Vector3.Normalize(toward), Vector3.UnitY) : Transform.Rotation;
    }

    protected override void OnEnable()
    {
        var list = EnabledOf(Engine);
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => EnabledOf(Engine).Remove(this);

    private static List<VirtualCamera> EnabledOf(GameEngine engine) => s_enabled.GetValue(engine, static _ => new List<VirtualCamera>());
}
