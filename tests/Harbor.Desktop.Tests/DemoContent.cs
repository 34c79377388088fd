namespace Harbor.Desktop.Tests;

/// <summary>The demo content built by the content builder, with the test's own start script in place of the demo's.</summary>
internal static class DemoContent
{
    /// <summary>Builds the package content into <paramref name="temp"/> and returns its root.</summary>
    public static string Build(TempFolder temp, string startScript) => new GameSource(temp, startScript).Build();
}
