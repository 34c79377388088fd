using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

/// <summary>
/// A bar that grows from zero width to <see cref="length"/> whenever it is shown (progress lines,
/// underlines), after <see cref="delay"/>, over <see cref="aniTime"/>, on the object's tween key 1.
/// </summary>
public class LineAnimator : Behaviour
{
    const int GrowKey = 1;

    public float delay;
    public float aniTime = 0.1f;
    public float length = 100;
    public UIRect? rectTransform;
    public Action? mCompleteCb;
    [NotCopied] Action? _complete;

    protected override void Awake()
    {
        rectTransform = Transform as UIRect;
        if (rectTransform is not null)
            length = rectTransform.SizeDelta.X;
        // The callback set at completion time counts, so the chain calls through this one.
        _complete = () => mCompleteCb?.Invoke();
    }

    protected override void OnEnable() => PlayAnimator();

    protected override void OnDisable() => StopAniamtor();

    protected override void OnDestroy() => CallbackSlot.Replace(ref mCompleteCb, null);

    public void SetCompleteCallback(Action? callback) => CallbackSlot.Replace(ref mCompleteCb, callback);

    public void PlayAnimator() => Grow(delay);

    public void PlayAnimatorForce() => Grow(0);

    /// <summary>Stops the growth; the bar keeps its current width and no callback follows.</summary>
    public void StopAniamtor() => ucsglide.stopself(SceneObject);

    void Grow(float startDelay)
    {
        ucsglide.stopself(SceneObject);
        if (rectTransform is not { IsAlive: true } rect)
            return;
        float height = rect.SizeDelta.Y;
        rect.SizeDelta = new Vector2(0, height);
        ucsglide.playfigure(SceneObject, GrowKey)
            .setdelay(startDelay)
            .dosizedelta(length, height, aniTime)
            .oncomplete(_complete);
    }
}
