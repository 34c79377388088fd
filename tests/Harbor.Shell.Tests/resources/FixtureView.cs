using Harbor.Engine.Core;
using Harbor.Engine.Rendering;

namespace Harbor.Shell.Tests.Resources;

/// <summary>A component of the fixture template that holds a material of another bundle.</summary>
public sealed class FixtureView : Component
{
    public Material? material;
}
