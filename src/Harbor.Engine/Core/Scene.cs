namespace Harbor.Engine.Core;

/// <summary>A set of root objects built from a registered scene; the persistent set is a scene too.</summary>
public sealed class Scene
{
    internal Scene(string name, bool persistent)
    {
        Name = name;
        IsPersistent = persistent;
    }

    public string Name { get; }

    /// <summary>True for the set of objects that survive scene loads.</summary>
    public bool IsPersistent { get; }

    internal List<SceneObject> RootList { get; } = new();

    public IReadOnlyList<SceneObject> Roots => RootList;
}
