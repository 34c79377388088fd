using System.Numerics;
using Harbor.Engine.Core;

namespace Harbor.Engine.Content;

/// <summary>One sprite of a <see cref="SpriteAtlasRecord"/>; fields as in <see cref="SpriteRecord"/>.</summary>
public sealed record AtlasSpriteRecord(string Name, RectF Rect, Vector2 Pivot, Vector4 Border = default, Vector4 Padding = default, float PixelsPerUnit = 100f);
