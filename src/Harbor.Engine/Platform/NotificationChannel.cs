namespace Harbor.Engine.Platform;

/// <summary>A channel of local notifications and how the system presents what it carries.</summary>
public sealed record NotificationChannel(
    string Id,
    string Name,
    string Description,
    NotificationImportance Importance,
    bool CanBypassDoNotDisturb,
    bool CanShowBadge,
    bool EnableLights,
    bool EnableVibration);
