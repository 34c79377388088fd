namespace Harbor.Engine.UI;

/// <summary>A graphic that rectangular and stencil masks above it clip (unless <see cref="Maskable"/> is off).</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;

    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            System?.MarkDirty();
        }
    }
}
