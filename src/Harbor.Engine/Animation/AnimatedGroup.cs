namespace Harbor.Engine.Animation;

/// <summary>What a clip's curve drives on its target object; the curve sets one channel of it.</summary>
public enum AnimatedGroup
{
    /// <summary>"localPosition.x/y/z" of the transform.</summary>
    LocalPosition,

    /// <summary>"localEulerAngles.x/y/z" of the transform, in degrees.</summary>
    LocalEulerAngles,

    /// <summary>"localScale.x/y/z" of the transform.</summary>
    LocalScale,

    /// <summary>"anchoredPosition.x/y" of the UI rectangle.</summary>
    AnchoredPosition,

    /// <summary>"sizeDelta.x/y" of the UI rectangle.</summary>
    SizeDelta,

    /// <summary>"color.r/g/b/a" (0 to 1) of the UI graphic or the sprite renderer.</summary>
    Color,

    /// <summary>"alpha" (0 to 1) of the canvas group.</summary>
    Alpha,

    /// <summary>"material.NAME" (a float) or "material.NAME.r/g/b/a" (a colour channel) of the renderer's or UI graphic's own material.</summary>
    Material,
}
