using Harbor.Engine.Core;
using Harbor.Shell;

/// <summary>
/// Base of a component that exists once: <see cref="Instance"/> finds the component of type
/// <typeparamref name="T"/> in the loaded scenes or creates it on an object of its own that survives scene
/// loads.
/// </summary>
public class Singleton<T> : Behaviour where T : Component, new()
{
    static T? _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;

    static Singleton()
    {
        ShellEnvironment.Resetting += () =>
        {
            _instance = null;
            applicationIsQuitting = false;
        };
    }

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (_instance is not { IsAlive: true })
                    _instance = FindInScenes();
                if (_instance is null)
                {
                    var engine = ShellEnvironment.Engine;
                    var holder = new SceneObject(engine, "(singleton) " + typeof(T).FullName);
                    _instance = holder.AddComponent<T>();
                    engine.Scenes.MarkPersistent(holder);
                }
                return _instance;
            }
        }
    }

    /// <summary>True once a singleton of this type has been destroyed.</summary>
    public static bool IsDestroy() => applicationIsQuitting;

    protected override void OnDestroy() => applicationIsQuitting = true;

    static T? FindInScenes()
    {
        var scenes = ShellEnvironment.Engine.Scenes;
        return Find(scenes.Active.Roots) ?? Find(scenes.Persistent.Roots);
    }

    static T? Find(IReadOnlyList<SceneObject> roots)
    {
        foreach (var root in roots)
        {
            if (root.IsAlive && root.GetComponentInChildren<T>() is { } found) return found;
        }
        return null;
    }
}
