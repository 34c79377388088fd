using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>Base of UI components: the notifications their UI rectangle sends them.</summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>The object's UI rectangle, or null when the object has a plain transform.</summary>
    public UIRect? RectTransform => IsAlive && IsAttached ? Transform as UIRect : null;

    /// <summary>The size, pivot or placement rectangle of the object's UI rectangle changed.</summary>
    protected internal virtual void OnRectChanged() { }

    /// <summary>The object was moved under another parent.</summary>
    protected internal virtual void OnParentChanged() { }

    /// <summary>A canvas group at or above the object changed.</summary>
    protected internal virtual void OnCanvasGroupChanged() { }
}
