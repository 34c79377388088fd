namespace Harbor.Engine.UI;

/// <summary>A component that changes a graphic's mesh after the graphic filled it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vertices);
}
