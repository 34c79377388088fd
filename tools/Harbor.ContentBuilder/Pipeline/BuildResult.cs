namespace Harbor.ContentBuilder.Pipeline;

/// <summary>What a build wrote: bundle counts (manifests not included).</summary>
public sealed record BuildResult(int BundleCount, int LuaBundleCount);
