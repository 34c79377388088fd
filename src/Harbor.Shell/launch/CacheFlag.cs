using Harbor.Engine.Core;

/// <summary>Marks a scene object as cached; its presence is all that counts.</summary>
public sealed class CacheFlag : Component
{
}
