namespace Harbor.ContentBuilder.Pipeline;

/// <summary>
/// Loads the shell's assembly, so its component classes (widgets, managers) are known to the template
/// reader's type registry as they are in the running game.
/// </summary>
public static class ShellComponents
{
    public static System.Reflection.Assembly Load() => typeof(global::GameCenter).Assembly;
}
