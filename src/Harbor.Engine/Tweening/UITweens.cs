using System.Numerics;
using Harbor.Engine.Core;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tweening;

/// <summary>
/// Ready-made tweens of UI pieces: a rectangle's anchored position and size, an image's fill, a graphic's
/// alpha and colour, typed-out text, a canvas group's alpha, a slider's value and a scroll view's
/// position. Each is made by its component's engine with the component as its target and reads its start
/// when it starts.
/// </summary>
public static class UITweens
{
    public static ValueTween<Vector2> TweenAnchorPos(this UIRect rect, Vector2 endValue, float duration, bool snapping = false) =>
        Make(rect, rect.Engine.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endValue, duration)).SetSnapping(snapping);

    public static ValueTween<float> TweenAnchorPosX(this UIRect rect, float endValue, float duration, bool snapping = false) =>
        Make(rect, rect.Engine.Tweens.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, endValue, duration)).SetSnapping(snapping);

    public static ValueTween<float> TweenAnchorPosY(this UIRect rect, float endValue, float duration, bool snapping = false) =>
        Make(rect, rect.Engine.Tweens.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, endValue, duration)).SetSnapping(snapping);

    public static ValueTween<Vector2> TweenSizeDelta(this UIRect rect, Vector2 endValue, float duration) =>
        Make(rect, rect.Engine.Tweens.To(() => rect.SizeDelta, v => rect.SizeDelta = v, endValue, duration));

    /// <summary>The fill amount toward <paramref name="endValue"/> (the image keeps it within 0 to 1).</summary>
    public static ValueTween<float> TweenFillAmount(this Image image, float endValue, float duration) =>
        Make(image, image.Engine.Tweens.To(() => image.FillAmount, v => image.FillAmount = v, endValue, duration));

    /// <summary>The graphic's alpha (0 to 1), the colour kept.</summary>
    public static ValueTween<float> TweenFade(this Graphic graphic, float endAlpha, float duration) =>
        Make(graphic, graphic.Engine.Tweens.To(() => graphic.Color.A, v => graphic.Color = graphic.Color with { A = v }, endAlpha, duration));

    public static ValueTween<Vector4> TweenColor(this Graphic graphic, Color endValue, float duration) =>
        Make(graphic, graphic.Engine.Tweens.To(() => graphic.Color.ToVector4(), v => graphic.Color = Color.FromVector4(v), endValue.ToVector4(), duration));

    /// <summary>
    /// Types <paramref name="endText"/> out over the text shown at the start, one character at a time. With rich
    /// text on, markup is never cut: a tag appears whole with the first character after it, open tags are closed,
    /// and a quad counts as one character. The text is only set when the number of characters shown changes.
    /// </summary>
    public static ProgressTween TweenText(this Text text, string endText, float duration)
    {
        ArgumentNullException.ThrowIfNull(endText);
        var typing = new RichTextTyping(endText);
        return Make(text, text.Engine.Tweens.Custom(duration,
            () => typing.Begin(text.Content, text.SupportRichText),
            p =>
            {
                var shown = typing.At(p);
                if (shown is not null) text.Content = shown;
            }));
    }

    public static ValueTween<float> TweenFade(this CanvasGroup group, float endAlpha, float duration) =>
        Make(group, group.Engine.Tweens.To(() => group.Alpha, v => group.Alpha = v, endAlpha, duration));

    /// <summary>The slider's value (the slider keeps it within its range and rounds whole-number sliders).</summary>
    public static ValueTween<float> TweenValue(this Slider slider, float endValue, float duration) =>
        Make(slider, slider.Engine.Tweens.To(() => slider.Value, v => slider.Value = v, endValue, duration));

    /// <summary>The scroll view's normalised position (0 left/bottom, 1 right/top), read and written through the view.</summary>
    public static ValueTween<Vector2> TweenNormalizedPosition(this ScrollRect scroll, Vector2 endValue, float duration) =>
        Make(scroll, scroll.Engine.Tweens.To(() => scroll.NormalizedPosition, v => scroll.NormalizedPosition = v, endValue, duration));

    static T Make<T>(Component component, T tween) where T : Tween => tween.SetTarget(component);
}
