using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>
/// Combining static meshes into batches is an optimisation this renderer does not need: every mesh
/// renderer is drawn on its own, so asking for a combine leaves the scene exactly as it was.
/// </summary>
public static class StaticBatchingUtility
{
    public static void Combine(SceneObject? root)
    {
    }
}
