namespace Harbor.Desktop.Gallery;

/// <summary>How the instancing scene draws its crowd.</summary>
internal enum CrowdDrawing
{
    /// <summary>Instances of one baked animation, one instanced draw.</summary>
    Instanced,

    /// <summary>A skinned renderer a figure, with bones that sway the same way.</summary>
    Skinned,

    /// <summary>Every figure standing still in one merged static mesh, one plain draw: the cost of the crowd's triangles and pixels alone.</summary>
    OneMesh,
}
