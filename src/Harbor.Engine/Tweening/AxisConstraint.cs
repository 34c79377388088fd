namespace Harbor.Engine.Tweening;

/// <summary>Axes a look-at may turn about (flags; none = every axis). The integer codes are part of the contract.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    /// <summary>Kept for numbering; a rotation has no fourth axis, so it constrains nothing.</summary>
    W = 16,
}
