using System.Numerics;

namespace Harbor.Engine.Input;

/// <summary>One finger in one frame; positions in screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount)
{
    /// <summary>The finger went down this frame; also true for a tap that began and ended within the frame,
    /// whose phase is already <see cref="TouchPhase.Ended"/>.</summary>
    public bool Pressed { get; init; }
}
