namespace Harbor.Engine.UI;

/// <summary>
/// A mesh-modifying effect beside a graphic: it runs after the graphic filled its mesh, and switching
/// it on or off rebuilds that mesh.
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    /// <summary>The graphic on the same object, or null.</summary>
    public Graphic? Graphic => IsAlive && IsAttached ? GetComponent<Graphic>() : null;

    public abstract void ModifyMesh(VertexHelper vertices);

    protected override void OnEnable() => Graphic?.SetVerticesDirty();

    protected override void OnDisable() => Graphic?.SetVerticesDirty();
}
