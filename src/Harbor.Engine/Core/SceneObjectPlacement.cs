namespace Harbor.Engine.Core;

/// <summary>Where a new scene object is created.</summary>
internal enum SceneObjectPlacement
{
    ActiveScene,
    Template,
}
