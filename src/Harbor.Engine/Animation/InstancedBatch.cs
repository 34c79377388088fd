using Harbor.Engine.Rendering;

namespace Harbor.Engine.Animation;

/// <summary>The instances that share a mesh, a material and a baked animation: one instanced draw.</summary>
public sealed class InstancedBatch
{
    internal InstancedBatch(Mesh mesh, Material material, BakedAnimation animation)
    {
        Mesh = mesh;
        Material = material;
        Animation = animation;
    }

    public Mesh Mesh { get; internal set; }

    public Material Material { get; internal set; }

    public BakedAnimation Animation { get; internal set; }

    public List<AnimationInstancing> Instances { get; } = new();
}
