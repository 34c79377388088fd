using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>A selectable that raises <see cref="OnClick"/> on a left click or a submit while interactable.</summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [NotCopied] private UIEvent _onClick = new();

    public UIEvent OnClick
    {
        get => _onClick;
        set => _onClick = value ?? new UIEvent();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        _onClick.Invoke();
    }

    // A destroyed widget never raises its events again; letting go of the listeners frees what they hold
    // (a script's callbacks) with it.
    protected override void OnDestroy()
    {
        _onClick.RemoveAllListeners();
        base.OnDestroy();
    }
}
