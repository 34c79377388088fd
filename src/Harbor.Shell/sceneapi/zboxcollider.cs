using System.Numerics;
using Harbor.Engine.Physics;
using Harbor.Lua;

/// <summary>
/// Box colliders and the object's rigid body for Lua. Missing targets make a call do nothing;
/// by-reference results come back as passed. Main thread only.
/// </summary>
[LuaExport]
public static class zboxcollider
{
    public static BoxCollider? getcomponent(int temid, string? tempath) => NodeComponents.Find<BoxCollider>(temid, tempath);

    static Rigidbody? Body(int temid, string? tempath) => NodeComponents.Find<Rigidbody>(temid, tempath);

    public static void checkcomponent(int temid, string? tempath) => NodeComponents.Ensure<BoxCollider>(temid, tempath);

    public static void checkrigidbodycomponent(int temid, string? tempath) => NodeComponents.Ensure<Rigidbody>(temid, tempath);

    /// <summary>The body's constraints become the freeze of its height alone.</summary>
    public static void setrigbodyconstraints(int temid, string? tempath)
    {
        if (Body(temid, tempath) is { } body)
            body.Constraints = RigidbodyConstraints.FreezePositionY;
    }

    /// <summary>Destroys the rigid body (<paramref name="bl"/> is the scripts' and not used).</summary>
    public static void destroyrigidbody(int temid, string? tempath, bool bl)
    {
        if (Body(temid, tempath) is { } body)
            body.Engine.Destroy(body);
    }

    public static void setrigbodymass(int temid, string? tempath, float val)
    {
        if (Body(temid, tempath) is { } body)
            body.Mass = val;
    }

    public static void setcenter(int temid, string? tempath, float x, float y, float z)
    {
        if (getcomponent(temid, tempath) is { } collider)
            collider.Center = new Vector3(x, y, z);
    }

    public static void setsize(int temid, string? tempath, float x, float y, float z)
    {
        if (getcomponent(temid, tempath) is { } collider)
            collider.Size = new Vector3(x, y, z);
    }

    public static void getcenter(int temid, string? tempath, ref float x, ref float y, ref float z)
    {
        if (getcomponent(temid, tempath) is { } collider)
            (x, y, z) = (collider.Center.X, collider.Center.Y, collider.Center.Z);
    }

    public static void getsize(int temid, string? tempath, ref float x, ref float y, ref float z)
    {
        if (getcomponent(temid, tempath) is { } collider)
            (x, y, z) = (collider.Size.X, collider.Size.Y, collider.Size.Z);
    }

    public static void setistrigger(int temid, string? tempath, bool btrigger)
    {
        if (getcomponent(temid, tempath) is { } collider)
            collider.IsTrigger = btrigger;
    }
}
