using System.Numerics;
using Harbor.Engine.Physics;
using Harbor.Engine.Rendering;
using Harbor.Lua;

/// <summary>
/// Cameras for Lua: projection, clip planes, the high-dynamic-range and multisample switches, point
/// conversions and ray picking against box colliders. Missing targets make a call do nothing: getters
/// give 0, by-reference results come back as passed and picks answer −1. Main thread only.
/// </summary>
[LuaExport]
public static class zcamera
{
    public const int NoHit = -1;

    public static Camera? getcomponent(int temid, string? tempath) => NodeComponents.Find<Camera>(temid, tempath);

    /// <summary>The cameras of the object and its active descendants.</summary>
    public static List<Camera> getcomponentsinchildren(int temid, string? tempath) =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponentsInChildren<Camera>() ?? [];

    /// <summary>Node ids (registered now) of those cameras' objects.</summary>
    public static int[] getchildren(int temid, string? tempath)
    {
        var cameras = getcomponentsinchildren(temid, tempath);
        var ids = new int[cameras.Count];
        for (int i = 0; i < ids.Length; i++)
            ids[i] = GameNode.CheckId(cameras[i].SceneObject);
        return ids;
    }

    public static void setchildrenenable(int temid, string? tempath, bool benable)
    {
        foreach (var camera in getcomponentsinchildren(temid, tempath))
            camera.Enabled = benable;
    }

    public static void setisorthographic(int temid, string? tempath, bool value)
    {
        if (getcomponent(temid, tempath) is { } camera)
            camera.Orthographic = value;
    }

    public static void setdepth(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } camera && float.IsFinite(value))
            camera.Depth = value;
    }

    public static void setnearclipplane(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } camera)
            camera.NearClipPlane = value;
    }

    public static void setfarclipplane(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } camera)
            camera.FarClipPlane = value;
    }

    public static float getorthographicsize(int temid, string? tempath) => getcomponent(temid, tempath)?.OrthographicSize ?? 0f;

    public static void setorthographicsize(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } camera)
            camera.OrthographicSize = value;
    }

    public static float getfieldofview(int temid, string? tempath) => getcomponent(temid, tempath)?.FieldOfView ?? 0f;

    public static void setfieldofview(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } camera)
            camera.FieldOfView = value;
    }

    public static float getaspect(int temid, string? tempath) => getcomponent(temid, tempath)?.Aspect ?? 0f;

    /// <summary>Width over height; a value that is not positive goes back to the viewport's.</summary>
    public static void setaspect(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } camera)
            camera.Aspect = value;
    }

    public static void setopenhdr(int temid, string? tempath, bool bopen)
    {
        if (getcomponent(temid, tempath) is { } camera)
            camera.AllowHdr = bopen;
    }

    public static void setopenmsaa(int temid, string? tempath, bool bopen)
    {
        if (getcomponent(temid, tempath) is { } camera)
            camera.AllowMsaa = bopen;
    }

    /// <summary>The world point at pixel (x, y), <paramref name="temz"/> in front of the camera.</summary>
    public static void screentoworldpos(int temid, string? tempath, int temx, int temy, int temz, ref float worldx, ref float worldy, ref float worldz)
    {
        if (getcomponent(temid, tempath) is not { } camera)
            return;
        var world = camera.ScreenToWorldPoint(new Vector3(temx, temy, temz));
        (worldx, worldy, worldz) = (world.X, world.Y, world.Z);
    }

    /// <summary>The pixel of a world point; z is its distance in front of the camera.</summary>
    public static void worldtoscreenpoint(int temid, string? tempath, float worldx, float worldy, float worldz, ref float temx, ref float temy, ref float temz)
    {
        if (getcomponent(temid, tempath) is not { } camera)
            return;
        var screen = camera.WorldToScreenPoint(new Vector3(worldx, worldy, worldz));
        (temx, temy, temz) = (screen.X, screen.Y, screen.Z);
    }

    /// <summary>
    /// Casts a ray from the camera through the pixel (screen x, y), up to the far clip distance, against
    /// colliders on the layers of <paramref name="tmask"/>; a hit gives its point in x, y, z and the node id
    /// of the collider's object (registered now); a miss gives −1 and leaves x, y, z as passed.
    /// </summary>
    public static int shootray_check(int temid, string? tempath, int tmask, float screenx, float screeny, ref float x, ref float y, ref float z)
    {
        if (getcomponent(temid, tempath) is not { } camera)
            return NoHit;
        return Cast(camera.ScreenPointToRay(new Vector2(screenx, screeny)), camera.FarClipPlane, tmask, ref x, ref y, ref z);
    }

    /// <summary><see cref="shootray_check"/> at the first touch ((0, 0) without one).</summary>
    public static int shoottouchray_check(int temid, string? tempath, int tmask, ref float x, ref float y, ref float z)
    {
        var touch = touchcstool.onefingerpos;
        return shootray_check(temid, tempath, tmask, touch.X, touch.Y, ref x, ref y, ref z);
    }

    /// <summary>A world ray from (sx, sy, sz) toward (tx, ty, tz) of unlimited length; results as <see cref="shootray_check"/>.</summary>
    public static int shootray_check2(float sx, float sy, float sz, float tx, float ty, float tz, int tmask, ref float x, ref float y, ref float z)
    {
        var origin = new Vector3(sx, sy, sz);
        return Cast(new Ray(origin, new Vector3(tx, ty, tz) - origin), float.PositiveInfinity, tmask, ref x, ref y, ref z);
    }

    static int Cast(Ray ray, float distance, int mask, ref float x, ref float y, ref float z)
    {
        if (!PhysicsWorld.For(Harbor.Shell.ShellEnvironment.Engine).Raycast(ray, distance, mask, out var hit))
            return NoHit;
        (x, y, z) = (hit.Point.X, hit.Point.Y, hit.Point.Z);
        return GameNode.CheckId(hit.Collider.SceneObject);
    }
}
