using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Content.TwinsA;

/// <summary>Shares its short name with <see cref="TwinsB.MoldTestTwin"/>, for the ambiguity rule.</summary>
internal sealed class MoldTestTwin : Component;
