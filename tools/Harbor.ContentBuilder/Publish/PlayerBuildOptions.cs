namespace Harbor.ContentBuilder.Publish;

/// <summary>What to publish: a game's content source, where the builds go, for which platforms, and how they are named.</summary>
/// <param name="SettingsFile">The settings the builds carry; null keeps the shell's own harbor.settings.json.</param>
public sealed record PlayerBuildOptions(
    string SourceDir, string OutDir, IReadOnlyList<PlayerPlatform> Platforms, string ExecutableName, string? SettingsFile);
