using Harbor.Engine.UI;

/// <summary>An invisible graphic that takes touches: a hit area with nothing to draw.</summary>
public class EmptyBlock : Graphic
{
    public override bool RaycastTarget
    {
        get => true;
        set { }
    }

    protected override void OnPopulateMesh(VertexHelper vertices) => vertices.Clear();

    // Nothing it draws can change, so there is nothing to rebuild.
    public override void SetVerticesDirty() { }

    public override void SetMaterialDirty() { }

    public override void SetLayoutDirty() { }
}
