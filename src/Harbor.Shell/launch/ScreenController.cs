using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

/// <summary>
/// A development camera viewer: drag with the primary mouse button to move the camera, turn the wheel to
/// zoom (field of view), press the middle button to go back to where it started.
/// </summary>
public class ScreenController : Behaviour
{
    const float DragFactor = 0.05f;
    const int PrimaryButton = 0;
    const int MiddleButton = 2;

    public bool isMouseDown;
    public Vector2 lastMousePosition;
    public float cameraFOV;
    public Vector3 cameraPosition;
    public float changeSpeed = 5f;

    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera is not null) cameraFOV = camera.FieldOfView;
        cameraPosition = Transform.Position;
        zxlogger.log("鼠标拖拽；滚轮滑动缩放，按下重置");
    }

    protected override void Update()
    {
        var input = Engine.Host.Input;
        if (input.GetMouseButtonDown(PrimaryButton))
        {
            isMouseDown = true;
        }
        else if (input.GetMouseButtonUp(PrimaryButton))
        {
            isMouseDown = false;
            lastMousePosition = Vector2.Zero;
        }
        if (!isMouseDown) return;
        var mouse = input.MousePosition;
        if (lastMousePosition != Vector2.Zero)
        {
            var delta = (mouse - lastMousePosition) * DragFactor;
            Transform.Position -= new Vector3(delta, 0f);
        }
        lastMousePosition = mouse;
    }

    protected override void OnGUI()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        var input = Engine.Host.Input;
        float step = Engine.Time.DeltaTime * changeSpeed;
        if (input.MouseScrollDelta.Y > 0f) camera.FieldOfView -= step;
        else if (input.MouseScrollDelta.Y < 0f) camera.FieldOfView += step;
        if (input.GetMouseButtonDown(MiddleButton))
        {
            camera.FieldOfView = cameraFOV;
            Transform.Position = cameraPosition;
        }
    }
}
