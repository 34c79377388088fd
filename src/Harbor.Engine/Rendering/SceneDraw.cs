using System.Numerics;

namespace Harbor.Engine.Rendering;

/// <summary>One renderer's mesh as a camera draws it this frame, with the material and main texture to draw it with.</summary>
public readonly record struct SceneDraw(Renderer Renderer, Mesh Mesh, Matrix4x4 LocalToWorld, Material Material, Texture? MainTexture)
{
    /// <summary>Opaque draws write depth; the others only test it.</summary>
    public bool IsOpaque => Material.RenderQueue <= Material.LastOpaqueQueue;

    /// <summary>Whether projectors throw their picture onto this draw (meshes, not sprites, lines or particles).</summary>
    public bool ReceivesProjectors => Renderer is MeshRenderer or SkinnedMeshRenderer;
}
