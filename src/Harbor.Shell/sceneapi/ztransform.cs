using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Lua;

/// <summary>
/// Placement of scene objects for Lua: lookups that hand out node ids, parent and sibling order, local
/// and world position, rotation and scale, conversions and turning. Each function names its target by
/// node id and node path and does nothing on a missing one: "zero" getters then give zeros, "keep"
/// getters hand the caller's own values back. Main thread only.
/// </summary>
[LuaExport]
public static class ztransform
{
    public static int findchild_check(int temid, string? tempath) => GameNode.CheckId(GameNode.GetChildFigure(temid, tempath));

    /// <summary>The node id of direct child number <paramref name="index"/>, counting from 1; 0 outside 1..count.</summary>
    public static int getonechild_check(int temid, string? tempath, int index)
    {
        var target = Target(temid, tempath);
        if (target is null || index <= 0 || index > target.ChildCount) return 0;
        return GameNode.CheckId(target.GetChild(index - 1).SceneObject);
    }

    /// <summary>
    /// The path from the target to its first descendant named <paramref name="temname"/> (depth first,
    /// active descendants only), usable as a node path with the same id; "" when there is none. The target
    /// itself bearing the name also gives "", which as a node path designates the target.
    /// </summary>
    public static string getrecursionpath(int temid, string? tempath, string? temname)
    {
        var target = Target(temid, tempath);
        if (target is null || string.IsNullOrEmpty(temname) || target.SceneObject.Name == temname) return "";
        var found = target.SceneObject.ActiveInHierarchy ? FindActiveDescendant(target, temname) : null;
        if (found is null) return "";
        var path = found.SceneObject.Name;
        for (var step = found.Parent!; step != target; step = step.Parent!)
            path = step.SceneObject.Name + "/" + path;
        return path;
    }

    /// <summary>The node ids of the direct children in child order (a new Lua sequence); empty on a missing target.</summary>
    public static int[] getlistchild(int temid, string? tempath)
    {
        var target = Target(temid, tempath);
        if (target is null) return [];
        var ids = new int[target.ChildCount];
        for (var i = 0; i < ids.Length; i++) ids[i] = GameNode.CheckId(target.GetChild(i).SceneObject);
        return ids;
    }

    public static int getcountoflistchild(int temid, string? tempath) => Target(temid, tempath)?.ChildCount ?? 0;

    public static int getparent_check(int temid, string? tempath) =>
        GameNode.CheckId(Target(temid, tempath)?.Parent?.SceneObject);

    /// <summary>Moves the target under the object registered as <paramref name="parentid"/>, keeping its
    /// local values; nothing when either is missing or the move would put the target under itself.</summary>
    public static void setparent(int temid, string? tempath, int parentid)
    {
        var target = Target(temid, tempath);
        var parent = GameNode.GetFigure(parentid)?.Transform;
        if (target is null || parent is null || parent.IsChildOf(target)) return;
        target.SetParent(parent, worldPositionStays: false);
    }

    public static void getlocalposition(int temid, string? tempath, ref float temx, ref float temy, ref float temz) =>
        Zero(Target(temid, tempath)?.LocalPosition, out temx, out temy, out temz);

    public static void setlocalposition(int temid, string? tempath, float temx, float temy, float temz)
    {
        var target = Target(temid, tempath);
        if (target is not null) target.LocalPosition = new Vector3(temx, temy, temz);
    }

    public static void getposition(int temid, string? tempath, ref float temx, ref float temy, ref float temz) =>
        Zero(Target(temid, tempath)?.Position, out temx, out temy, out temz);

    /// <summary>
    /// The bulk form of <see cref="setlocalposition"/>, one call for many objects: object <c>temids[k]</c>
    /// (an id alone, no path) moves to <c>temxyz[3k-2], temxyz[3k-1], temxyz[3k]</c>. Missing objects are
    /// skipped; a position table shorter than three numbers per id is an argument error.
    /// </summary>
    public static void setlocalpositions(LuaSequence temids, LuaSequence temxyz)
    {
        int n = CheckTriples(temids, temxyz);
        for (int k = 1, j = 1; k <= n; k++, j += 3)
        {
            int id = temids.GetInt(k);
            // Read before the lookup, so a malformed table fails whether or not its objects exist.
            var position = temxyz.GetVector3(j);
            var target = Target(id, null);
            if (target is not null) target.LocalPosition = position;
        }
    }

    /// <summary>
    /// The bulk form of <see cref="getposition"/>: writes the world position of object <c>temids[k]</c> into
    /// <c>temxyz[3k-2..3k]</c> (zeros for a missing object). The table is the caller's, so a script that
    /// keeps one and passes it every frame allocates nothing.
    /// </summary>
    public static void getpositions(LuaSequence temids, LuaSequence temxyz)
    {
        for (int k = 1, j = 1, n = temids.Length; k <= n; k++, j += 3)
        {
            temxyz.SetVector3(j, Target(temids.GetInt(k), null)?.Position ?? Vector3.Zero);
        }
    }

    public static void setposition(int temid, string? tempath, float temx, float temy, float temz)
    {
        var target = Target(temid, tempath);
        if (target is not null) target.Position = new Vector3(temx, temy, temz);
    }

    public static void getlocalscale(int temid, string? tempath, ref float temx, ref float temy, ref float temz) =>
        Zero(Target(temid, tempath)?.LocalScale, out temx, out temy, out temz);

    /// <summary>The world scale, as the product of the scales up the chain.</summary>
    public static void getscale(int temid, string? tempath, ref float temx, ref float temy, ref float temz) =>
        Zero(Target(temid, tempath)?.LossyScale, out temx, out temy, out temz);

    public static void setlocalscale(int temid, string? tempath, float temx, float temy, float temz)
    {
        var target = Target(temid, tempath);
        if (target is not null) target.LocalScale = new Vector3(temx, temy, temz);
    }

    public static void getlocaleulerangles(int temid, string? tempath, ref float temx, ref float temy, ref float temz) =>
        Zero(Target(temid, tempath)?.LocalEulerAngles, out temx, out temy, out temz);

    public static void setlocaleulerangles(int temid, string? tempath, float temx, float temy, float temz)
    {
        var target = Target(temid, tempath);
        if (target is not null) target.LocalEulerAngles = new Vector3(temx, temy, temz);
    }

    public static void geteulerangles(int temid, string? tempath, ref float temx, ref float temy, ref float temz) =>
        Zero(Target(temid, tempath)?.EulerAngles, out temx, out temy, out temz);

    public static void seteulerangles(int temid, string? tempath, float temx, float temy, float temz)
    {
        var target = Target(temid, tempath);
        if (target is not null) target.EulerAngles = new Vector3(temx, temy, temz);
    }

    /// <summary>Position among the siblings counting from 1 (scene roots count among the roots); 0 on a missing target.</summary>
    public static int getsiblingindex(int temid, string? tempath)
    {
        var target = Target(temid, tempath);
        return target is null ? 0 : target.GetSiblingIndex() + 1;
    }

    /// <summary>Moves the target to sibling position <paramref name="index"/> counting from 1 (clamped to the siblings).</summary>
    public static void setsiblingindex(int temid, string? tempath, int index) =>
        Target(temid, tempath)?.SetSiblingIndex(index - 1);

    public static void setasfirstsibling(int temid, string? tempath) => Target(temid, tempath)?.SetAsFirstSibling();

    public static void setaslastsibling(int temid, string? tempath) => Target(temid, tempath)?.SetAsLastSibling();

    public static void worldtolocalpos(int temid, string? tempath, float worldx, float worldy, float worldz, ref float temx, ref float temy, ref float temz) =>
        Zero(Target(temid, tempath)?.InverseTransformPoint(new Vector3(worldx, worldy, worldz)), out temx, out temy, out temz);

    public static void localtoworldpos(int temid, string? tempath, float temx, float temy, float temz, ref float worldx, ref float worldy, ref float worldz) =>
        Zero(Target(temid, tempath)?.TransformPoint(new Vector3(temx, temy, temz)), out worldx, out worldy, out worldz);

    /// <summary>Gives the target the world rotation of the object registered as <paramref name="camid"/>.</summary>
    public static void faceuptoscreen(int temid, string? tempath, int camid)
    {
        var target = Target(temid, tempath);
        var camera = GameNode.GetFigure(camid)?.Transform;
        if (target is not null && camera is not null) target.Rotation = camera.Rotation;
    }

    /// <summary>Turns the forward axis toward the world point, world up as the up hint.</summary>
    public static void lookatvector(int temid, string? tempath, float temx, float temy, float temz) =>
        Target(temid, tempath)?.LookAt(new Vector3(temx, temy, temz), Vector3.UnitY);

    /// <summary>Turns the up axis toward the world point (flat sprites); nothing when the point is the target's own position.</summary>
    public static void lookatvector2d(int temid, string? tempath, float temx, float temy, float temz)
    {
        var target = Target(temid, tempath);
        if (target is null) return;
        var direction = new Vector3(temx, temy, temz) - target.Position;
        if (direction.LengthSquared() < 1e-12f) return;
        target.Rotation = TurnMath.FromTo(Vector3.UnitY, Vector3.Normalize(direction));
    }

    /// <summary>Turns toward the rotation that looks at the world point, by at most <paramref name="tspeed"/> degrees.</summary>
    public static void lookatslerp(int temid, string? tempath, float temx, float temy, float temz, float tspeed)
    {
        var target = Target(temid, tempath);
        if (target is null) return;
        var forward = new Vector3(temx, temy, temz) - target.Position;
        if (forward.LengthSquared() < 1e-12f) return;
        var goal = Transform.LookRotation(forward, Vector3.UnitY);
        target.Rotation = TurnMath.RotateTowards(target.Rotation, goal, tspeed);
    }

    public static void getright(int temid, string? tempath, ref float rx, ref float ry, ref float rz) =>
        Keep(Target(temid, tempath)?.Right, ref rx, ref ry, ref rz);

    public static void getup(int temid, string? tempath, ref float rx, ref float ry, ref float rz) =>
        Keep(Target(temid, tempath)?.Up, ref rx, ref ry, ref rz);

    public static void getforward(int temid, string? tempath, ref float rx, ref float ry, ref float rz) =>
        Keep(Target(temid, tempath)?.Forward, ref rx, ref ry, ref rz);

    /// <summary>Distance between the world positions of two targets; <paramref name="dis"/> unchanged if either is missing.</summary>
    public static void getdistance(int temid, string? tempath, int tarid, string? tarpath, ref float dis)
    {
        var from = Target(temid, tempath);
        var to = Target(tarid, tarpath);
        if (from is not null && to is not null) dis = Vector3.Distance(from.Position, to.Position);
    }

    static int CheckTriples(LuaSequence ids, LuaSequence xyz)
    {
        int n = ids.Length;
        if (xyz.Length < 3 * n)
            throw new Harbor.Lua.Binding.LuaArgumentException(2, $"{3 * n} numbers expected for {n} ids, got {xyz.Length}");
        return n;
    }

    static Transform? Target(int temid, string? tempath) => GameNode.GetChildFigure(temid, tempath)?.Transform;

    // Depth first, parents before children; an inactive object hides its whole subtree.
    static Transform? FindActiveDescendant(Transform parent, string name)
    {
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.SceneObject.ActiveSelf) continue;
            if (child.SceneObject.Name == name) return child;
            var found = FindActiveDescendant(child, name);
            if (found is not null) return found;
        }
        return null;
    }

    static void Zero(Vector3? value, out float x, out float y, out float z)
    {
        var v = value.GetValueOrDefault();
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    static void Keep(Vector3? value, ref float x, ref float y, ref float z)
    {
        if (value is not { } v) return;
        x = v.X;
        y = v.Y;
        z = v.Z;
    }
}
