using System.Collections;
using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// The UI's button: press, long-press and release events, a click refused within
/// <see cref="m_intervalTime"/> of the last accepted one, a press animation (shrink, overshoot, settle)
/// and clicks passed on to buttons lying underneath. The engine button's own click event still fires on
/// every click that a long press did not suppress, without the interval test.
/// </summary>
public class ButtonEx : Button
{
    const int AnimationKey = 1;
    const float AnimationSeconds = 0.1f;

    public int m_longPressNeedTime = 1000;
    public int m_intervalTime = 300;
    public bool m_bPassEvent;
    public bool m_bReceivePass;
    public bool m_btnAnim = true;
    [NotCopied] public long m_lastClickTime;
    /// <summary>0 pressed, 1 released or left before a long press, 2 long press fired.</summary>
    [NotCopied] public int m_shortPressTag;
    [NotCopied] public UIEvent? m_onClick;
    [NotCopied] public Vector3 btnsize;
    [NotCopied] public UIEvent? m_onPress;
    [NotCopied] public UIEvent? m_onLongPress;
    [NotCopied] public UIEvent? m_onUp;

    [NotCopied] Routine? _longPress;
    [NotCopied] long _clockOrigin = long.MinValue;
    [NotCopied] List<RaycastResult>? _hits;

    public UIEvent onExClick { get => m_onClick ??= new UIEvent(); set => m_onClick = value; }
    public UIEvent onPress { get => m_onPress ??= new UIEvent(); set => m_onPress = value; }
    public UIEvent onLongPress { get => m_onLongPress ??= new UIEvent(); set => m_onLongPress = value; }
    public UIEvent onUp { get => m_onUp ??= new UIEvent(); set => m_onUp = value; }

    /// <summary>Milliseconds since 1970-01-01 UTC, advancing with the engine's unscaled clock, so a
    /// headless host's manual clock times clicks as the window's real one does.</summary>
    public long NowMilliseconds()
    {
        long engineMs = (long)(Engine.Time.UnscaledTime * 1000);
        if (_clockOrigin == long.MinValue)
            _clockOrigin = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - engineMs;
        return _clockOrigin + engineMs;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        m_shortPressTag = 0;
        m_onPress?.Invoke();
        CancelLongPress();
        if (IsActiveAndEnabled)
            _longPress = StartRoutine(WaitForLongPress());
        if (IsInteractable() && m_btnAnim)
        {
            if (btnsize == Vector3.Zero)
                btnsize = Transform.LocalScale;
            ucsglide.playfigure(SceneObject, AnimationKey).doscale(btnsize.X * 0.95f, btnsize.Y * 0.95f, btnsize.Z * 0.95f, AnimationSeconds);
        }
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        if (m_shortPressTag == 0)
        {
            m_shortPressTag = 1;
            CancelLongPress();
        }
        if (IsInteractable() && m_btnAnim)
        {
            var rest = btnsize;
            var target = SceneObject;
            ucsglide.playfigure(target, AnimationKey)
                .doscale(rest.X * 1.1f, rest.Y * 1.1f, rest.Z * 1.1f, AnimationSeconds)
                .oncomplete(() => ucsglide.playfigure(target, AnimationKey).doscale(rest.X, rest.Y, rest.Z, AnimationSeconds));
        }
        base.OnPointerUp(eventData);
        m_onUp?.Invoke();
    }

    /// <summary>Leaving ends the wait for a long press but does not suppress the click.</summary>
    public override void OnPointerExit(PointerEventData eventData)
    {
        if (m_shortPressTag == 0)
        {
            m_shortPressTag = 1;
            CancelLongPress();
        }
        base.OnPointerExit(eventData);
    }

    public void OnPointLongPress()
    {
        m_shortPressTag = 2;
        m_onLongPress?.Invoke();
    }

    public override void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable() || m_shortPressTag == 2)
            return;
        base.OnPointerClick(eventData);
        long now = NowMilliseconds();
        if (!(m_lastClickTime + m_intervalTime < now))
            return;
        m_lastClickTime = now;
        if (!m_bPassEvent)
        {
            m_onClick?.Invoke();
            return;
        }
        var receivers = CheckPassEvent(eventData);
        m_onClick?.Invoke();
        foreach (var receiver in receivers)
        {
            if (!receiver.IsAlive)
                continue;
            bool passes = receiver.m_bPassEvent;
            receiver.m_bPassEvent = false;
            ExecuteEvents.Execute(receiver.SceneObject, eventData, ExecuteEvents.PointerClickHandler);
            receiver.m_bPassEvent = passes;
        }
    }

    /// <summary>The buttons under the pointer that take this click, front to back: each must accept
    /// passed clicks, and the chain goes on below one only while that one passes clicks itself.</summary>
    public List<ButtonEx> CheckPassEvent(PointerEventData eventData)
    {
        var receivers = new List<ButtonEx>();
        var eventSystem = eventData.EventSystem ?? EventSystem.For(Engine);
        if (eventSystem is null)
            return receivers;
        var hits = _hits ??= [];
        eventSystem.RaycastAll(eventData, hits);
        for (int i = 1; i < hits.Count; i++)
        {
            var obj = hits[i].SceneObject;
            if (obj is not { IsAlive: true } || obj.GetComponent<ButtonEx>() is not { IsAlive: true, m_bReceivePass: true } button)
                break;
            receivers.Add(button);
            if (!button.m_bPassEvent)
                break;
        }
        hits.Clear();
        return receivers;
    }

    public void RemoveAllListeners()
    {
        m_onClick?.RemoveAllListeners();
        m_onPress?.RemoveAllListeners();
        m_onLongPress?.RemoveAllListeners();
        m_onUp?.RemoveAllListeners();
    }

    // The delay runs on the scaled clock, lengthened when the game runs fast so a long press never
    // takes less real time than it says; at time scale 0 it never fires.
    IEnumerator WaitForLongPress()
    {
        yield return Wait.Seconds(m_longPressNeedTime * 0.001f * MathF.Max(1f, Engine.Time.TimeScale));
        _longPress = null;
        OnPointLongPress();
    }

    void CancelLongPress()
    {
        StopRoutine(_longPress);
        _longPress = null;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        RemoveAllListeners();
    }
}
