using Harbor.Engine.Core;
using Harbor.Lua;

/// <summary>The lookups the component wrappers share: a live component on a node (id and path), and the
/// replacement of an event's listeners by a script's callback.</summary>
static class NodeComponents
{
    public static T? Find<T>(int temid, string? tempath) where T : Component =>
        GameNode.GetChildFigure(temid, tempath)?.GetComponent<T>() is { IsAlive: true } component ? component : null;

    /// <summary>The component on the node, added when missing; null without the node.</summary>
    public static T? Ensure<T>(int temid, string? tempath) where T : Component, new()
    {
        var obj = GameNode.GetChildFigure(temid, tempath);
        if (obj is null)
            return null;
        return obj.GetComponent<T>() is { IsAlive: true } component ? component : obj.AddComponent<T>();
    }

    /// <summary>Lets go of a callback that has nothing to attach to.</summary>
    public static void Drop(Delegate? callback) => LuaFunction.ReleaseCallback(callback);
}
