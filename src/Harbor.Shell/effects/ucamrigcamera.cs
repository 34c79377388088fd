using System.Numerics;
using Harbor.Engine.Rendering.Rig;
using Harbor.Lua;

/// <summary>
/// Lua's access to the camera rig: virtual cameras (priority, follow target, dolly position, speed and
/// stop flag), the brain on the real camera (blend weight) and smooth paths (mirrored waypoints). A missing
/// object or component makes a call do nothing and a getter answer 0. Main thread only.
/// </summary>
[LuaExport]
public static class ucamrigcamera
{
    public static VirtualCamera? getcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<VirtualCamera>();

    public static CameraBrain? getbraincomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<CameraBrain>();

    public static SmoothPath? getpathcomponent(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<SmoothPath>();

    /// <summary>The virtual camera's distance along its dolly path.</summary>
    public static void setposition(int temid, string? tempath, float tval)
    {
        if (Dolly(temid, tempath) is { } dolly && float.IsFinite(tval)) dolly.PathPosition = tval;
    }

    public static float getpathposition(int temid, string? tempath) => Dolly(temid, tempath)?.PathPosition ?? 0f;

    /// <summary>Holds the dolly where it is (true) or lets it ride on.</summary>
    public static void setstopfromcamera(int temid, string? tempath, bool isstop)
    {
        if (Dolly(temid, tempath) is { } dolly) dolly.StopFromCamera = isstop;
    }

    /// <summary>The dolly's speed along its path, in units per second.</summary>
    public static void setcamrigspeed(int temid, string? tempath, float tval)
    {
        if (Dolly(temid, tempath) is { } dolly && float.IsFinite(tval)) dolly.MoveSpeed = tval;
    }

    public static void setpriority(int temid, string? tempath, int tval)
    {
        if (getcomponent(temid, tempath) is { } camera) camera.Priority = tval;
    }

    /// <summary>The camera follows the node's transform; an unknown node clears the target.</summary>
    public static void setfollow(int temid, string? tempath, int followid)
    {
        if (getcomponent(temid, tempath) is { } camera) camera.Follow = GameNode.GetFigure(followid)?.Transform;
    }

    /// <summary>The brain's active blend weight, 0 while it does not blend.</summary>
    public static float getblendweight(int temid, string? tempath) => getbraincomponent(temid, tempath)?.BlendWeight ?? 0f;

    /// <summary>Multiplies every waypoint component-wise (-1 mirrors an axis).</summary>
    public static void changerflipwaypoints(int temid, string? tempath, float temx, float temy, float temz)
    {
        if (getpathcomponent(temid, tempath) is not { } path) return;
        var scale = new Vector3(temx, temy, temz);
        for (var i = 0; i < path.Waypoints.Length; i++) path.Waypoints[i] *= scale;
        path.InvalidateDistanceCache();
    }

    static TrackedDolly? Dolly(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<TrackedDolly>();
}
