using Harbor.Engine.Diagnostics;

namespace Harbor.Engine.Core;

/// <summary>
/// The active scene, the persistent set and the registered scenes; a requested load happens at the
/// end of the frame.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly Dictionary<string, Action<GameEngine>> _registered = new(StringComparer.Ordinal);
    private string? _pendingLoad;

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        Active = new Scene("untitled", persistent: false);
        Persistent = new Scene("persistent", persistent: true);
    }

    public Scene Active { get; private set; }

    public Scene Persistent { get; }

    /// <summary>Raised after a scene was built by a load.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers a scene built by code.</summary>
    public void Register(string name, Action<GameEngine> build) => _registered[name] = build;

    /// <summary>Registers a scene built by instantiating a template at the scene root, keeping its name.</summary>
    public void Register(string name, SceneObject template) =>
        _registered[name] = engine => engine.Instantiate(template);

    public bool IsRegistered(string name) => _registered.ContainsKey(name);

    /// <summary>The names of the registered scenes, in no particular order.</summary>
    public IReadOnlyCollection<string> Names => _registered.Keys;

    /// <summary>Asks for a scene load at the end of the current frame.</summary>
    public void Load(string name)
    {
        if (!_registered.ContainsKey(name))
        {
            EngineLog.Error($"Scene \"{name}\" is not registered; the current scene stays.");
            return;
        }
        _pendingLoad = name;
    }

    /// <summary>Loads a scene at once (start-up, tools).</summary>
    public void LoadNow(string name)
    {
        if (!_registered.TryGetValue(name, out var build))
        {
            EngineLog.Error($"Scene \"{name}\" is not registered; the current scene stays.");
            return;
        }
        var old = Active;
        for (var i = old.RootList.Count - 1; i >= 0; i--) _engine.DestroyImmediate(old.RootList[i]);
        Active = new Scene(name, persistent: false);
        _engine.MarkOrderDirty();
        build(_engine);
        SceneLoaded?.Invoke(Active);
    }

    /// <summary>Moves a root object (or the root of the given object) into the persistent set.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.IsTemplate || root.Scene == Persistent) return;
        root.Scene?.RootList.Remove(root);
        Persistent.RootList.Add(root);
        SetSceneRecursive(root, Persistent);
        _engine.MarkOrderDirty();
    }

    internal void RunPendingLoad()
    {
        if (_pendingLoad is null) return;
        var name = _pendingLoad;
        _pendingLoad = null;
        LoadNow(name);
    }

    internal void AddRoot(SceneObject obj)
    {
        obj.Scene = Active;
        Active.RootList.Add(obj);
        _engine.MarkOrderDirty();
    }

    internal static void SetSceneRecursive(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        var children = obj.Transform.ChildList;
        for (var i = 0; i < children.Count; i++) SetSceneRecursive(children[i].SceneObject, scene);
    }
}
