using Harbor.Engine.Rendering;
using Harbor.Engine.UI;

namespace Harbor.Engine.Tweening;

/// <summary>
/// Ready-made tweens of material values and sprite renderers. Renderer tweens work on the renderer's own
/// material instance (made on first use, so renderers sharing a material are not touched); UI graphics
/// tween the material they were given. Each has its component as target and reads its start when it starts.
/// </summary>
public static class RenderTweens
{
    /// <summary>Float property <paramref name="property"/> of the renderer's own material; null when it has no material.</summary>
    public static ValueTween<float>? TweenMaterialFloat(this Renderer renderer, string property, float endValue, float duration) =>
        renderer.Material is { } material
            ? renderer.Engine.Tweens.To(() => material.GetFloat(property), v => material.SetFloat(property, v), endValue, duration).SetTarget(renderer)
            : null;

    /// <summary>The alpha (0 to 1) of colour property <paramref name="property"/> of the renderer's own material; null when it has no material.</summary>
    public static ValueTween<float>? TweenMaterialAlpha(this Renderer renderer, string property, float endAlpha, float duration)
    {
        if (renderer.Material is not { } material) return null;
        return renderer.Engine.Tweens.To(
            () => material.GetColor(property).A,
            v => material.SetColor(property, material.GetColor(property) with { A = v }),
            endAlpha, duration).SetTarget(renderer);
    }

    /// <summary>Float property <paramref name="property"/> of the graphic's own material; null when it has none of its own.</summary>
    public static ValueTween<float>? TweenMaterialFloat(this Graphic graphic, string property, float endValue, float duration)
    {
        if (!graphic.HasOwnMaterial) return null;
        var material = graphic.Material;
        return graphic.Engine.Tweens.To(
            () => material.GetFloat(property),
            v =>
            {
                material.SetFloat(property, v);
                graphic.SetMaterialDirty();
            },
            endValue, duration).SetTarget(graphic);
    }

    public static ValueTween<float> TweenFade(this SpriteRenderer sprite, float endAlpha, float duration) =>
        sprite.Engine.Tweens.To(() => sprite.Color.A, v => sprite.Color = sprite.Color with { A = v }, endAlpha, duration).SetTarget(sprite);
}
