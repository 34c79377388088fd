using Harbor.Engine.Core;

namespace Harbor.Shell.Tests.SceneApi;

/// <summary>Records when its object is disabled or destroyed, so tests can see the order of work.</summary>
public sealed class NodeProbe : Behaviour
{
    [NotCopied] public List<string>? Events;

    protected override void OnDisable() => Events?.Add("disable " + SceneObject.Name);

    protected override void OnDestroy() => Events?.Add("destroy " + SceneObject.Name);
}
