using System.Numerics;
using System.Runtime.CompilerServices;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Rendering;

/// <summary>
/// A view of the scene into the screen or a render texture. The camera looks along its transform's +Z
/// with +Y up. Screen points are pixels of the target (origin bottom-left) with z the distance in
/// front of the camera. The renderer draws enabled cameras by <see cref="Depth"/>, lowest first.
/// </summary>
public sealed class Camera : Behaviour, ICanvasCamera
{
    private static readonly ConditionalWeakTable<GameEngine, List<Camera>> s_enabled = new();

    private bool _orthographic;
    private float _fieldOfView = 60f;
    private float _orthographicSize = 5f;
    private float _nearClipPlane = 0.3f;
    private float _farClipPlane = 1000f;
    private float _aspect;
    private RectF _rect = new(0f, 0f, 1f, 1f);
    private RenderTexture? _targetTexture;
    private Matrix4x4? _cullingMatrix;

    /// <summary>The tag that marks the scene's main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The enabled cameras of <paramref name="engine"/>, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> GetAll(GameEngine engine) => EnabledOf(engine);

    /// <summary>The first enabled camera whose object is tagged <see cref="MainCameraTag"/>, or null.</summary>
    public static Camera? Main(GameEngine engine)
    {
        foreach (var camera in EnabledOf(engine))
        {
            if (camera.IsAlive && camera.SceneObject.Tag == MainCameraTag) return camera;
        }
        return null;
    }

    public bool Orthographic
    {
        get => _orthographic;
        set => Set(ref _orthographic, value);
    }

    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView
    {
        get => _fieldOfView;
        set => Set(ref _fieldOfView, Math.Clamp(Finite(value, _fieldOfView), 1e-3f, 179f));
    }

    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => Set(ref _orthographicSize, Finite(value, _orthographicSize));
    }

    public float NearClipPlane
    {
        get => _nearClipPlane;
        set => Set(ref _nearClipPlane, Finite(value, _nearClipPlane));
    }

    public float FarClipPlane
    {
        get => _farClipPlane;
        set => Set(ref _farClipPlane, Finite(value, _farClipPlane));
    }

    /// <summary>Drawing order among cameras: higher draws later (over the others).</summary>
    public float Depth { get; set; }

    /// <summary>Bit mask of the layers whose renderers this camera draws; all of them by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>True when this camera draws renderers on <paramref name="layer"/>.</summary>
    public bool Sees(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>Allows high-dynamic-range rendering where the renderer offers it (off by default).</summary>
    public bool AllowHdr { get; set; }

    /// <summary>Allows multisample anti-aliasing where the renderer offers it and the anti-aliasing setting is on (on by default).</summary>
    public bool AllowMsaa { get; set; } = true;

    public Color BackgroundColor { get; set; } = Color.Black;

    /// <summary>The part of the target drawn into, normalised (0 to 1 across the target).</summary>
    public RectF Rect
    {
        get => _rect;
        set => Set(ref _rect, value);
    }

    /// <summary>Draws into this texture instead of the screen; null draws to the screen.</summary>
    public RenderTexture? TargetTexture
    {
        get => _targetTexture is not null && _targetTexture.IsAlive ? _targetTexture : null;
        set => Set(ref _targetTexture, value);
    }

    /// <summary>The viewport in pixels of the target: <see cref="Rect"/> over the screen or the target texture, clamped to it.</summary>
    public RectF PixelRect
    {
        get
        {
            var (width, height) = TargetSize;
            var xMin = Math.Clamp(_rect.X, 0f, 1f) * width;
            var yMin = Math.Clamp(_rect.Y, 0f, 1f) * height;
            var xMax = Math.Clamp(_rect.XMax, 0f, 1f) * width;
            var yMax = Math.Clamp(_rect.YMax, 0f, 1f) * height;
            return new RectF(xMin, yMin, Math.Max(0f, xMax - xMin), Math.Max(0f, yMax - yMin));
        }
    }

    /// <summary>Width over height of the view: the viewport's, unless set; a value that is not a positive number
    /// goes back to the viewport's.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0f) return _aspect;
            var pixels = PixelRect;
            return pixels.Height > 0f && pixels.Width > 0f ? pixels.Width / pixels.Height : 1f;
        }
        set => Set(ref _aspect, float.IsFinite(value) && value > 0f ? value : 0f);
    }

    public Quaternion Rotation => Transform.Rotation;

    /// <summary>World to camera space (camera at the origin looking along +Z), ignoring the transform's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            Matrix4x4.Invert(CameraToWorldMatrix, out var view);
            return view;
        }
    }

    public Matrix4x4 CameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);

    /// <summary>
    /// Camera space to clip space (row vectors: clip = camera point × matrix), with OpenGL's depth range:
    /// the near plane at −1, the far plane at +1.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = _nearClipPlane;
            var far = _farClipPlane;
            var depth = far - near;
            if (depth == 0f) depth = 1e-6f;
            var aspect = Aspect;
            if (_orthographic)
            {
                var size = _orthographicSize != 0f ? _orthographicSize : 1e-6f;
                return new Matrix4x4(
                    1f / (size * aspect), 0f, 0f, 0f,
                    0f, 1f / size, 0f, 0f,
                    0f, 0f, 2f / depth, 0f,
                    0f, 0f, -(far + near) / depth, 1f);
            }
            var f = 1f / MathF.Tan(_fieldOfView * MathF.PI / 360f);
            return new Matrix4x4(
                f / aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (far + near) / depth, 1f,
                0f, 0f, -2f * far * near / depth, 0f);
        }
    }

    /// <summary>
    /// World to clip space for culling (row vectors): the view times the projection unless a component set
    /// its own, for instance a wider one so that geometry a shader moves into view is not left out.
    /// </summary>
    public Matrix4x4 CullingMatrix
    {
        get => _cullingMatrix ?? WorldToCameraMatrix * ProjectionMatrix;
        set => _cullingMatrix = value;
    }

    /// <summary>Culling follows the camera's own view and projection again.</summary>
    public void ResetCullingMatrix() => _cullingMatrix = null;

    /// <summary>
    /// True when some part of <paramref name="worldBounds"/> may lie inside the culling frustum: false only
    /// when all eight corners are beyond one of its six planes.
    /// </summary>
    public bool MaySee(Bounds worldBounds)
    {
        var matrix = CullingMatrix;
        var min = worldBounds.Min;
        var max = worldBounds.Max;
        int left = 0, right = 0, below = 0, above = 0, near = 0, far = 0;
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var clip = Vector4.Transform(new Vector4(corner, 1f), matrix);
            if (clip.X < -clip.W) left++;
            if (clip.X > clip.W) right++;
            if (clip.Y < -clip.W) below++;
            if (clip.Y > clip.W) above++;
            if (clip.Z < -clip.W) near++;
            if (clip.Z > clip.W) far++;
        }
        return left < 8 && right < 8 && below < 8 && above < 8 && near < 8 && far < 8;
    }

    /// <summary>The world point in pixels of the target; z is its distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(local, 1f), ProjectionMatrix);
        var w = _orthographic ? 1f : clip.W;
        var pixels = PixelRect;
        return new Vector3(
            pixels.X + (clip.X / w + 1f) * 0.5f * pixels.Width,
            pixels.Y + (clip.Y / w + 1f) * 0.5f * pixels.Height,
            local.Z);
    }

    /// <summary>The world point at the pixel (x, y) and the distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pixels = PixelRect;
        var ndcX = pixels.Width > 0f ? (screen.X - pixels.X) / pixels.Width * 2f - 1f : 0f;
        var ndcY = pixels.Height > 0f ? (screen.Y - pixels.Y) / pixels.Height * 2f - 1f : 0f;
        var halfHeight = _orthographic ? _orthographicSize : screen.Z * MathF.Tan(_fieldOfView * MathF.PI / 360f);
        var local = new Vector3(ndcX * halfHeight * Aspect, ndcY * halfHeight, screen.Z);
        return Vector3.Transform(local, CameraToWorldMatrix);
    }

    /// <summary>The ray from the near plane through the pixel (x, y).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var origin = ScreenToWorldPoint(new Vector3(screen, _nearClipPlane));
        var far = ScreenToWorldPoint(new Vector3(screen, _farClipPlane));
        var direction = far - origin;
        direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.Transform(Vector3.UnitZ, Transform.Rotation);
        return new Ray(origin, direction);
    }

    protected override void OnEnable()
    {
        var list = EnabledOf(Engine);
        if (!list.Contains(this)) list.Add(this);
        UISystem.For(Engine).MarkDirty();
    }

    protected override void OnDisable()
    {
        EnabledOf(Engine).Remove(this);
        UISystem.For(Engine).MarkDirty();
    }

    private (float Width, float Height) TargetSize
    {
        get
        {
            var target = TargetTexture;
            if (target is not null) return (target.Width, target.Height);
            var screen = Engine.Host.Screen;
            return (screen.Width, screen.Height);
        }
    }

    private static List<Camera> EnabledOf(GameEngine engine) => s_enabled.GetValue(engine, static _ => new List<Camera>());

    private static float Finite(float value, float fallback) => float.IsFinite(value) ? value : fallback;

    // Camera canvases are projected when their draw lists are built, so a change of view rebuilds them.
    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        if (IsAlive && IsAttached) UISystem.For(Engine).MarkDirty();
    }
}
