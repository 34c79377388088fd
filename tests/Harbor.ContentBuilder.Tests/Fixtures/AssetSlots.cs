using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.ContentBuilder.Tests.Fixtures;

/// <summary>A component whose fields a fixture template fills with assets of other bundles and a reference inside the tree.</summary>
public sealed class AssetSlots : Component
{
    public Sprite? Icon;
    public Sprite? Frame;
    public Material? Material;
    public SceneObject? Target;
}
