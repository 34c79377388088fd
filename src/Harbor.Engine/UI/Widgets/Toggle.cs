using Harbor.Engine.Core;

namespace Harbor.Engine.UI;

/// <summary>
/// An on/off switch: a click (or submit) flips <see cref="IsOn"/>; the check-mark graphic shows the
/// state. In a toggle group switching one on switches the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    private bool _isOn;
    private ToggleGroup? _group;
    private Graphic? _graphic;
    private ToggleTransition _toggleTransition = ToggleTransition.Fade;

    [NotCopied] private UIEvent<bool> _onValueChanged = new();
    [NotCopied] private ToggleGroup? _registeredWith;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic
    {
        get => _graphic is { IsAlive: true } ? _graphic : null;
        set
        {
            _graphic = value;
            PlayEffect(instant: true);
        }
    }

    public ToggleGroup? Group
    {
        get => _group is { IsAlive: true } ? _group : null;
        set
        {
            _group = value;
            if (IsActiveAndEnabled) Register(Group);
        }
    }

    public ToggleTransition ToggleTransition { get => _toggleTransition; set => _toggleTransition = value; }

    /// <summary>Raised with the new state whenever it changes.</summary>
    public UIEvent<bool> OnValueChanged
    {
        get => _onValueChanged;
        set => _onValueChanged = value ?? new UIEvent<bool>();
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        InternalToggle();
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }

    private void Set(bool value, bool sendCallback)
    {
        var before = _isOn;
        if (before == value) return;
        _isOn = value;
        var group = _registeredWith;
        if (group is { IsActiveAndEnabled: true } && IsActiveAndEnabled)
        {
            // A group that may not be all off keeps its last toggle on.
            if (_isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                _isOn = true;
                group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect(_toggleTransition == ToggleTransition.None);
        if (sendCallback && _isOn != before) _onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect(bool instant)
    {
        var graphic = Graphic;
        if (graphic is null || !IsAlive || !IsAttached) return;
        graphic.CrossFadeAlpha(_isOn ? 1f : 0f, instant || !IsActiveAndEnabled ? 0f : 0.1f, ignoreTimeScale: true);
    }

    private void Register(ToggleGroup? group)
    {
        if (ReferenceEquals(_registeredWith, group)) return;
        _registeredWith?.UnregisterToggle(this);
        _registeredWith = group;
        if (group is null) return;
        group.RegisterToggle(this);
        if (_isOn && IsActiveAndEnabled) group.NotifyToggleOn(this, sendCallback: true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Register(Group);
        PlayEffect(instant: true);
    }

    protected override void OnDisable()
    {
        Register(null);
        base.OnDisable();
    }

    // A destroyed widget never raises its events again; letting go of the listeners frees what they hold
    // (a script's callbacks) with it.
    protected override void OnDestroy()
    {
        _onValueChanged.RemoveAllListeners();
        base.OnDestroy();
    }
}
