namespace Harbor.Engine.Tweening;

/// <summary>
/// Easing curves. The integer codes are part of the contract: Lua passes them as numbers.
/// </summary>
public enum Ease
{
    /// <summary>Resolves to the owner's default: <see cref="OutQuad"/> for value tweens, <see cref="Linear"/> for sequences.</summary>
    Unset = 0,
    Linear = 1,
    InSine = 2,
    OutSine = 3,
    InOutSine = 4,
    InQuad = 5,
    OutQuad = 6,
    InOutQuad = 7,
    InCubic = 8,
    OutCubic = 9,
    InOutCubic = 10,
    InQuart = 11,
    OutQuart = 12,
    InOutQuart = 13,
    InQuint = 14,
    OutQuint = 15,
    InOutQuint = 16,
    InExpo = 17,
    OutExpo = 18,
    InOutExpo = 19,
    InCirc = 20,
    OutCirc = 21,
    InOutCirc = 22,
    InElastic = 23,
    OutElastic = 24,
    InOutElastic = 25,
    InBack = 26,
    OutBack = 27,
    InOutBack = 28,
    InBounce = 29,
    OutBounce = 30,
    InOutBounce = 31,
    Flash = 32,
    InFlash = 33,
    OutFlash = 34,
    InOutFlash = 35,
    /// <summary>Internal code kept for numbering; evaluates as linear.</summary>
    INTERNAL_Zero = 36,
    /// <summary>Internal code kept for numbering; evaluates as linear.</summary>
    INTERNAL_Custom = 37,
}

/// <summary>What happens at the end of a loop cycle. The integer codes are part of the contract.</summary>
public enum LoopType
{
    /// <summary>Every cycle plays from the start again.</summary>
    Restart = 0,
    /// <summary>Odd cycles play backward (back and forth).</summary>
    Yoyo = 1,
    /// <summary>Every cycle adds (end − start) to the values of the previous one (value tweens; sequences restart).</summary>
    Incremental = 2,
}
