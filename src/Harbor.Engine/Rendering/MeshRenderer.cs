using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object, placed by its transform.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Mesh? PrepareMesh(Camera camera, out Matrix4x4 localToWorld)
    {
        localToWorld = Transform.LocalToWorldMatrix;
        var mesh = GetComponent<MeshFilter>()?.Mesh;
        return EngineObject.Alive(mesh) && mesh!.VertexCount > 0 ? mesh : null;
    }
}
