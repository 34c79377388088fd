using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

/// <summary>
/// Stacks up to four child models below the top edge of the main camera's view: the first 2.5 units under
/// it, the second four spacings lower, every further one a spacing lower again. A model that ends up
/// outside the view is logged.
/// </summary>
public class ModelSequence : Behaviour
{
    public const int MaxModels = 4;
    public const string BelowBottom = "超出下边界";
    public const string AboveTop = "超出上边界";

    public Transform?[] rootModelTransform = new Transform?[MaxModels];
    public string?[] rootName = new string?[MaxModels];
    public float spaceInstance = 3f;

    protected override void Start()
    {
        if (rootModelTransform.Length < MaxModels) rootModelTransform = new Transform?[MaxModels];
        if (rootName.Length < MaxModels) rootName = new string?[MaxModels];
        var count = Math.Min(MaxModels, Transform.ChildCount);
        for (var i = 0; i < count; i++)
        {
            rootModelTransform[i] = Transform.GetChild(i);
            rootName[i] = rootModelTransform[i]!.SceneObject.Name;
        }
        var camera = Camera.Main(Engine);
        if (camera is null) return;
        var (top, bottom) = VerticalBounds(camera);
        var position = Vector3.Zero;
        for (var i = 0; i < count; i++)
        {
            position = i switch
            {
                0 => new Vector3(0f, top - 2.5f, 0f),
                1 => position - new Vector3(0f, 4f * spaceInstance, 0f),
                _ => position - new Vector3(0f, spaceInstance, 0f),
            };
            rootModelTransform[i]!.Position = position;
            CheckBounds(count, top, bottom);
        }
    }

    // The view's top-right corner at the camera's distance from z = 0, mirrored about the camera for the bottom.
    static (float Top, float Bottom) VerticalBounds(Camera camera)
    {
        var cam = camera.Transform.Position;
        var pixels = camera.PixelRect;
        var corner = camera.ScreenToWorldPoint(new Vector3(pixels.XMax, pixels.YMax, MathF.Abs(cam.Z)));
        return (corner.Y, cam.Y - (corner.Y - cam.Y));
    }

    void CheckBounds(int count, float top, float bottom)
    {
        for (var i = 0; i < count; i++)
        {
            var y = rootModelTransform[i]!.Position.Y;
            if (y < bottom) zxlogger.log(BelowBottom);
            else if (y > top) zxlogger.log(AboveTop);
        }
    }
}
