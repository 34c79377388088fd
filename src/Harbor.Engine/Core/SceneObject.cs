namespace Harbor.Engine.Core;

/// <summary>A named node of the scene: an active flag, a layer, a transform and its components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of the engine's active scene.</summary>
    public SceneObject(GameEngine engine, string name) : this(engine, name, new Transform(), SceneObjectPlacement.ActiveScene)
    {
    }

    internal SceneObject(GameEngine engine, string name, Transform transform, SceneObjectPlacement placement) : base(name)
    {
        Engine = engine;
        Transform = transform;
        transform.Attach(this);
        _components.Add(transform);
        if (placement == SceneObjectPlacement.Template)
        {
            IsTemplate = true;
            return;
        }
        engine.Scenes.AddRoot(this);
        ActiveInHierarchy = true;
    }

    /// <summary>Creates an object whose transform is of type <typeparamref name="T"/> (for example a UI rectangle).</summary>
    public static SceneObject Create<T>(GameEngine engine, string name, Transform? parent = null) where T : Transform, new()
    {
        var obj = new SceneObject(engine, name, new T(), SceneObjectPlacement.ActiveScene);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        return obj;
    }

    /// <summary>
    /// Creates a template object: it is never part of a scene, never active in the hierarchy and
    /// never receives callbacks; Instantiate makes live copies of it.
    /// </summary>
    public static SceneObject CreateTemplate<T>(GameEngine engine, string name) where T : Transform, new() =>
        new(engine, name, new T(), SceneObjectPlacement.Template);

    public GameEngine Engine { get; }

    public Transform Transform { get; private set; }

    public int Layer { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>True for template objects and their descendants.</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>The scene that holds this object's root; null for templates.</summary>
    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active; always false for templates.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    internal IReadOnlyList<Component> ComponentList => _components;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        _activeSelf = value;
        Engine.Lifecycle.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a new component instance (used where the type is known only at run time).</summary>
    public Component AddComponent(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component is Transform) throw new InvalidOperationException("A scene object has exactly one transform.");
        if (component.IsAttached) throw new InvalidOperationException("The component already belongs to a scene object.");
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to the destroyed object \"{Name}\".");
        component.Attach(this);
        _components.Add(component);
        Engine.Lifecycle.OnComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && _components[i].IsAlive) return match;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && _components[i].IsAlive) return _components[i];
        }
        return null;
    }

    /// <summary>The first live component whose type, or one of its base types, has this short name
    /// ("Text", "Button"): for scripts, which cannot name C# types.</summary>
    public Component? GetComponentByName(string typeName)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (!component.IsAlive) continue;
            for (var type = component.GetType(); type is not null; type = type.BaseType)
                if (type.Name == typeName) return component;
        }
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && _components[i].IsAlive) into.Add(match);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (!includeInactive && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        // Below an object that is inactive in the scene nothing is active, whatever its own flags say.
        if (includeInactive || ActiveInHierarchy || IsTemplate) CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveSelf) return;
        GetComponents(into);
        var children = Transform.ChildList;
        for (var i = 0; i < children.Count; i++) children[i].SceneObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void AddClonedComponent(Component component) => _components.Add(component);

    internal void ReplaceActiveSelf(bool value) => _activeSelf = value;
}
