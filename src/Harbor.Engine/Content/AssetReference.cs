namespace Harbor.Engine.Content;

/// <summary>
/// A reference from one asset to another, as stored in records and templates:
/// <c>{"bundle": "uishaders", "asset": "Assets/ui/default.mat"}</c>, or without "bundle" for an asset of
/// the same bundle.
/// </summary>
public sealed record AssetReference(string Asset, string? Bundle = null)
{
    public override string ToString() => Bundle is null ? $"\"{Asset}\"" : $"\"{Asset}\" of bundle \"{Bundle}\"";
}
