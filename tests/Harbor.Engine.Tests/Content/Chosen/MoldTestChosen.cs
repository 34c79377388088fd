using Harbor.Engine.Core;

namespace Harbor.Engine.Tests.Content.Chosen;

/// <summary>Shares its short name with <see cref="Unchosen.MoldTestChosen"/> and is registered explicitly.</summary>
internal sealed class MoldTestChosen : Component;
