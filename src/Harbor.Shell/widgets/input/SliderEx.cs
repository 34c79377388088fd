using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>A slider that also reports its value once, when a drag of it ends.</summary>
public class SliderEx : Slider, IEndDragHandler
{
    [NotCopied] public UIEvent<float>? m_ondragend;

    public UIEvent<float> onDragEnd { get => m_ondragend ??= new UIEvent<float>(); set => m_ondragend = value; }

    public virtual void OnEndDrag(PointerEventData eventData) => m_ondragend?.Invoke(Value);

    protected override void OnDestroy()
    {
        m_ondragend?.RemoveAllListeners();
        base.OnDestroy();
    }
}
