namespace Engine;

/// <summary>One named asset in a bundle file: its kind and where its compressed payload sits.</summary>
public sealed record BundleEntry(string Name, BundleAssetKind Kind, long Offset, int Length);
