using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// Base of the interactive widgets: an interactable switch (also governed by the canvas groups above),
/// the pointer and selection state, and the tint of the target graphic for that state. The handler
/// methods are virtual so derived widgets can add to them.
/// </summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private SelectableTransition _transition = SelectableTransition.ColorTint;
    private Graphic? _targetGraphic;
    private ColorBlock _colors = ColorBlock.Default;

    [NotCopied] private bool _pointerInside;
    [NotCopied] private bool _pointerDown;
    [NotCopied] private bool _hasSelection;
    [NotCopied] private bool _groupsAllow = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && _hasSelection) EventSystem.For(Engine)?.SetSelectedGameObject(null);
            OnInteractableChanged();
            EvaluateAndTransition(instant: false);
        }
    }

    public SelectableTransition Transition
    {
        get => _transition;
        set
        {
            _transition = value;
            EvaluateAndTransition(instant: true);
        }
    }

    /// <summary>The graphic tinted for the state (and commonly the one that takes the pointer).</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic is { IsAlive: true } ? _targetGraphic : null;
        set
        {
            _targetGraphic = value;
            EvaluateAndTransition(instant: true);
        }
    }

    public ColorBlock Colors
    {
        get => _colors;
        set
        {
            _colors = value;
            EvaluateAndTransition(instant: true);
        }
    }

    /// <summary>The target graphic when it is an image.</summary>
    public Image? Image => TargetGraphic as Image;

    /// <summary>Interactable itself and allowed by every canvas group above.</summary>
    public virtual bool IsInteractable() => _interactable && _groupsAllow;

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            return _pointerInside ? SelectionState.Highlighted : SelectionState.Normal;
        }
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var eventSystem = EventSystem.For(Engine);
        if (eventSystem is null || eventSystem.AlreadySelecting) return;
        eventSystem.SetSelectedGameObject(SceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) (eventData.EventSystem ?? EventSystem.For(Engine))?.SetSelectedGameObject(SceneObject, eventData);
        _pointerDown = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        _pointerDown = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _pointerInside = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _pointerInside = false;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _hasSelection = true;
        EvaluateAndTransition(instant: false);
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _hasSelection = false;
        EvaluateAndTransition(instant: false);
    }

    protected override void OnEnable()
    {
        _groupsAllow = CanvasGroup.AllowsInteraction(Transform);
        EvaluateAndTransition(instant: true);
    }

    protected override void OnDisable()
    {
        _pointerInside = false;
        _pointerDown = false;
        if (_hasSelection) EventSystem.For(Engine)?.SetSelectedGameObject(null);
        _hasSelection = false;
        EvaluateAndTransition(instant: true);
    }

    protected internal override void OnCanvasGroupChanged()
    {
        var allow = CanvasGroup.AllowsInteraction(Transform);
        if (allow == _groupsAllow) return;
        _groupsAllow = allow;
        OnInteractableChanged();
        EvaluateAndTransition(instant: true);
    }

    protected internal override void OnParentChanged() => OnCanvasGroupChanged();

    /// <summary>Called when <see cref="IsInteractable"/> may have changed.</summary>
    protected virtual void OnInteractableChanged() { }

    /// <summary>Shows the state on the target graphic.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (_transition != SelectableTransition.ColorTint) return;
        var target = TargetGraphic;
        if (target is null) return;
        var c = _colors.For(state);
        var m = _colors.ColorMultiplier;
        target.CrossFadeColor(new Color(c.R * m, c.G * m, c.B * m, c.A * m), instant ? 0f : _colors.FadeDuration, ignoreTimeScale: true, useAlpha: true);
    }

    private void EvaluateAndTransition(bool instant)
    {
        if (!IsAlive || !IsAttached) return;
        DoStateTransition(IsActiveAndEnabled ? CurrentSelectionState : SelectionState.Normal, instant || !IsActiveAndEnabled);
    }
}
