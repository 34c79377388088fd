namespace Harbor.ContentBuilder.Pipeline;

/// <summary>An asset's stored bytes and the assets it refers to.</summary>
public sealed record CompiledAsset(PlannedAsset Asset, byte[] Data, IReadOnlyList<PlannedAsset> Uses);
