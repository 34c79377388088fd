using System.Numerics;
using System.Runtime.CompilerServices;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Engine.Physics;

/// <summary>
/// The colliders of one engine and the queries on them. Ray casts go through a bounding-volume tree over the
/// colliders' world boxes, rebuilt on the first query after any collider or transform changed, so a still
/// scene is indexed once and each ray visits only the boxes near it. Main thread only.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A mask with every layer.</summary>
    public const int AllLayers = -1;

    private const int LeafSize = 4;
    private static readonly ConditionalWeakTable<GameEngine, PhysicsWorld> s_worlds = new();

    private readonly GameEngine _engine;
    private readonly List<BoxCollider> _colliders = new();
    private bool _dirty = true;
    private int _indexedChanges;

    // The tree: nodes in one array; a leaf's items are _order[First .. First + Count).
    private Node[] _nodes = [];
    private int _nodeCount;
    private int[] _order = [];
    private Matrix4x4[] _matrices = [];
    private Vector3[] _mins = [];
    private Vector3[] _maxs = [];
    private Vector3[] _centres = [];

    private PhysicsWorld(GameEngine engine) => _engine = engine;

    public static PhysicsWorld For(GameEngine engine) => s_worlds.GetValue(engine, static e => new PhysicsWorld(e));

    /// <summary>Acceleration of every rigid body that uses gravity.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public IReadOnlyList<BoxCollider> Colliders => _colliders;

    /// <summary>
    /// The nearest hit of <paramref name="ray"/> within <paramref name="maxDistance"/> (positive infinity: no limit) on
    /// a collider whose object's layer is in <paramref name="layerMask"/>; false without one. A ray whose origin or
    /// direction is not finite, or whose direction is zero, hits nothing.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (!Finite(ray.Origin) || !Finite(ray.Direction) || ray.Direction.LengthSquared() < 1e-20f || !(maxDistance >= 0)) return false;
        ray = ray with { Direction = Vector3.Normalize(ray.Direction) };
        Refresh();
        if (_nodeCount == 0) return false;

        var inverse = new Vector3(Inverse(ray.Direction.X), Inverse(ray.Direction.Y), Inverse(ray.Direction.Z));
        var best = maxDistance;
        var found = false;
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            ref readonly var node = ref _nodes[stack[--top]];
            if (!Enter(node.Min, node.Max, ray.Origin, inverse, best, out _)) continue;
            if (node.Count > 0)
            {
                for (var i = node.First; i < node.First + node.Count; i++)
                {
                    var index = _order[i];
                    var collider = _colliders[index];
                    if (!collider.IsAlive || (layerMask & (1 << (collider.SceneObject.Layer & 31))) == 0) continue;
                    if (collider.Raycast(ray, best, _matrices[index], out var candidate))
                    {
                        best = candidate.Distance;
                        hit = candidate;
                        found = true;
                    }
                }
                continue;
            }
            // Nearer child last, so it is taken first.
            var left = node.First;
            var right = left + 1;
            var hitLeft = Enter(_nodes[left].Min, _nodes[left].Max, ray.Origin, inverse, best, out var tLeft);
            var hitRight = Enter(_nodes[right].Min, _nodes[right].Max, ray.Origin, inverse, best, out var tRight);
            if (top + 2 > stack.Length) continue;
            if (hitLeft && hitRight)
            {
                var (near, far) = tLeft <= tRight ? (left, right) : (right, left);
                stack[top++] = far;
                stack[top++] = near;
            }
            else if (hitLeft) stack[top++] = left;
            else if (hitRight) stack[top++] = right;
        }
        return found;
    }

    internal void Add(BoxCollider collider)
    {
        if (_colliders.Contains(collider)) return;
        _colliders.Add(collider);
        _dirty = true;
    }

    internal void Remove(BoxCollider collider)
    {
        if (_colliders.Remove(collider)) _dirty = true;
    }

    internal void MarkDirty() => _dirty = true;

    private void Refresh()
    {
        if (!_dirty && _indexedChanges == _engine.TransformChanges) return;
        _dirty = false;
        _indexedChanges = _engine.TransformChanges;
        var count = _colliders.Count;
        if (_matrices.Length < count)
        {
            var capacity = Math.Max(count, _matrices.Length * 2);
            _matrices = new Matrix4x4[capacity];
            _mins = new Vector3[capacity];
            _maxs = new Vector3[capacity];
            _centres = new Vector3[capacity];
            _order = new int[capacity];
            _nodes = new Node[2 * capacity];
        }
        for (var i = 0; i < count; i++)
        {
            _matrices[i] = _colliders[i].Transform.LocalToWorldMatrix;
            (_mins[i], _maxs[i]) = _colliders[i].WorldBounds(_matrices[i]);
            // A box placed at NaN or infinity gets bounds no ray enters, so it cannot spoil its neighbours' nodes.
            if (!Finite(_mins[i]) || !Finite(_maxs[i]))
            {
                _mins[i] = new Vector3(float.PositiveInfinity);
                _maxs[i] = new Vector3(float.NegativeInfinity);
            }
            _centres[i] = Finite(_mins[i]) ? (_mins[i] + _maxs[i]) * 0.5f : Vector3.Zero;
            _order[i] = i;
        }
        _nodeCount = 0;
        if (count == 0) return;
        _nodeCount = 1;
        Build(0, 0, count, 0);
    }

    // Splits at the median of the longest axis of the centres, so the tree stays balanced (depth about log2(n / 4)).
    private void Build(int nodeIndex, int first, int count, int depth)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var centreMin = min;
        var centreMax = max;
        for (var i = first; i < first + count; i++)
        {
            var item = _order[i];
            min = Vector3.Min(min, _mins[item]);
            max = Vector3.Max(max, _maxs[item]);
            centreMin = Vector3.Min(centreMin, _centres[item]);
            centreMax = Vector3.Max(centreMax, _centres[item]);
        }
        if (count <= LeafSize || depth >= 40)
        {
            _nodes[nodeIndex] = new Node(min, max, first, count);
            return;
        }
        var extent = centreMax - centreMin;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var half = count / 2;
        var centres = _centres;
        _order.AsSpan(first, count).Sort((a, b) => centres[a][axis].CompareTo(centres[b][axis]));
        var left = _nodeCount;
        _nodeCount += 2;
        _nodes[nodeIndex] = new Node(min, max, left, 0);
        Build(left, first, half, depth + 1);
        Build(left + 1, first + half, count - half, depth + 1);
    }

    // Slab test of a ray against a world box: whether it enters before `limit`, and where.
    private static bool Enter(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float limit, out float enter)
    {
        var t1 = (min - origin) * inverse;
        var t2 = (max - origin) * inverse;
        var near = Vector3.Min(t1, t2);
        var far = Vector3.Max(t1, t2);
        enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        var exit = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
        return enter <= exit && enter <= limit;
    }

    // A huge finite stand-in for 1/0, so an origin on a box's face plane gives 0 rather than 0 × ∞ = NaN.
    private static float Inverse(float d) => MathF.Abs(d) < 1e-30f ? 1e30f : 1f / d;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private readonly record struct Node(Vector3 Min, Vector3 Max, int First, int Count);
}
