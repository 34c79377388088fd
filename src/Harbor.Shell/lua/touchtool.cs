using Harbor.Engine.Input;
using Harbor.Shell;
using Harbor.Lua;

/// <summary>Lua's direct look at this frame's touches, keys and mouse buttons.</summary>
[LuaExport]
public static class touchtool
{
    static InputState Input => ShellEnvironment.Engine.Host.Input;

    /// <summary>At least one touch is on the screen.</summary>
    public static bool istouching => Input.TouchCount > 0;

    /// <summary>Position of the first touch in screen pixels; (0, 0) without a touch.</summary>
    public static void onefingerxy(ref float touchx, ref float touchy)
    {
        var position = touchcstool.onefingerpos;
        touchx = position.X;
        touchy = position.Y;
    }

    /// <summary>Whether a UI element under the first touch (or under (0, 0) without one) is on a scene
    /// object named exactly <paramref name="name"/>.</summary>
    public static bool checkonefingertargetui(string? name)
    {
        foreach (var hit in touchcstool.touchresult(touchcstool.onefingerpos))
        {
            if (hit.IsValid && hit.SceneObject!.Name == name) return true;
        }
        return false;
    }

    public static bool getkeydown(int temcode) => Input.GetKeyDown((KeyCode)temcode);

    public static bool getkey(int temcode) => Input.GetKey((KeyCode)temcode);

    /// <summary>Mouse button <paramref name="temcode"/> (0 primary, 1 secondary, 2 middle) went down this frame.</summary>
    public static bool getmousebuttondown(int temcode) => Input.GetMouseButtonDown(temcode);

    public static bool getmousebutton(int temcode) => Input.GetMouseButton(temcode);
}
