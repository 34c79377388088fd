namespace Harbor.Engine.UI;

public enum ToggleTransition
{
    /// <summary>The check mark appears and disappears at once.</summary>
    None = 0,

    /// <summary>The check mark fades in and out.</summary>
    Fade = 1,
}
