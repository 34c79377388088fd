using System.Numerics;
using System.Runtime.CompilerServices;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Throws its material's main texture (tinted by the material's colour) onto the mesh renderers in
/// front of it, like a slide projector: it looks along its transform's +Z, with a perspective or
/// orthographic frustum between its clip planes. Renderers on the layers of
/// <see cref="IgnoreLayers"/> do not receive it.
/// </summary>
public sealed class Projector : Behaviour
{
    private static readonly ConditionalWeakTable<GameEngine, List<Projector>> s_enabled = new();

    private float _fieldOfView = 60f;
    private float _aspectRatio = 1f;

    /// <summary>The enabled projectors of <paramref name="engine"/>.</summary>
    public static IReadOnlyList<Projector> GetAll(GameEngine engine) => EnabledOf(engine);

    public float NearClipPlane { get; set; } = 0.1f;

    public float FarClipPlane { get; set; } = 100f;

    /// <summary>Vertical field of view in degrees (perspective), kept between 0.001 and 179.</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => _fieldOfView = float.IsFinite(value) ? Math.Clamp(value, 1e-3f, 179f) : _fieldOfView;
    }

    /// <summary>Width over height of the projected picture.</summary>
    public float AspectRatio
    {
        get => _aspectRatio;
        set => _aspectRatio = float.IsFinite(value) && value > 0f ? value : _aspectRatio;
    }

    public bool Orthographic { get; set; }

    /// <summary>Half the projected picture's height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 10f;

    /// <summary>Bit mask of the layers whose renderers are left alone.</summary>
    public int IgnoreLayers { get; set; }

    public Material? Material { get; set; }

    /// <summary>True when renderers on <paramref name="layer"/> receive the projection.</summary>
    public bool Affects(int layer) => (uint)layer < 32 && (IgnoreLayers & (1 << layer)) == 0;

    /// <summary>World to the projector's clip space (row vectors), x and y from −1 to 1 across the picture.</summary>
    public Matrix4x4 ViewProjectionMatrix
    {
        get
        {
            var toWorld = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(toWorld, out var view);
            var near = NearClipPlane;
            var far = FarClipPlane;
            var depth = far - near;
            if (depth == 0f) depth = 1e-6f;
            Matrix4x4 projection;
            if (Orthographic)
            {
                var size = OrthographicSize != 0f ? OrthographicSize : 1e-6f;
                projection = new Matrix4x4(
                    1f / (size * _aspectRatio), 0f, 0f, 0f,
                    0f, 1f / size, 0f, 0f,
                    0f, 0f, 2f / depth, 0f,
                    0f, 0f, -(far + near) / depth, 1f);
            }
            else
            {
                var f = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
                projection = new Matrix4x4(
                    f / _aspectRatio, 0f, 0f, 0f,
                    0f, f, 0f, 0f,
                    0f, 0f, (far + near) / depth, 1f,
                    0f, 0f, -2f * far * near / depth, 0f);
            }
            return view * projection;
        }
    }

    protected override void OnEnable()
    {
        var list = EnabledOf(Engine);
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => EnabledOf(Engine).Remove(this);

    private static List<Projector> EnabledOf(GameEngine engine) => s_enabled.GetValue(engine, static _ => new List<Projector>());
}
