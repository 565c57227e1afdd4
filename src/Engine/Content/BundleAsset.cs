namespace Corvane.Engine;

/// <summary>One asset to put into a bundle.</summary>
public sealed record BundleAsset(string Name, BundleAssetKind Kind, byte[] Bytes);
