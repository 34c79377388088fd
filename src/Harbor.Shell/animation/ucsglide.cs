using Harbor.Engine.Core;
using Harbor.Shell;

/// <summary>
/// The tween builder for the shell's own widgets: <see cref="uglide"/>'s entry points on a scene object
/// instead of a node id. Main thread only.
/// </summary>
public static class ucsglide
{
    internal const string InvalidName = "[Invalid uglide]";
    const float InvalidLifetime = 1f;

    /// <summary>Starts key <paramref name="temidx"/> on <paramref name="obj"/>, adding the component when it
    /// is missing. With no object the chain goes to a stand-in object that is destroyed after a second, so
    /// a caller's chain runs harmlessly.</summary>
    public static uglide playfigure(SceneObject? obj, int temidx)
    {
        if (obj is not { IsAlive: true })
        {
            var engine = ShellEnvironment.Engine;
            obj = new SceneObject(engine, InvalidName);
            engine.Destroy(obj, InvalidLifetime);
        }
        uglide.ReserveCapacity(obj.Engine.Tweens);
        var glide = obj.GetComponent<uglide>();
        if (glide is not { IsAlive: true })
            glide = obj.AddComponent<uglide>();
        return glide.Play(temidx);
    }

    public static bool checkid(SceneObject? obj, int temidx) =>
        obj is { IsAlive: true } && obj.GetComponent<uglide>() is { IsAlive: true } glide && glide.CheckOne(temidx);

    public static void stopid(SceneObject? obj, int temidx)
    {
        if (obj is { IsAlive: true } && obj.GetComponent<uglide>() is { IsAlive: true } glide)
            glide.StopOne(temidx);
    }

    public static void stopself(SceneObject? obj)
    {
        if (obj is { IsAlive: true } && obj.GetComponent<uglide>() is { IsAlive: true } glide)
            glide.StopAll();
    }
}
