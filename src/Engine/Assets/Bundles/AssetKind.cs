namespace Engine.Assets.Bundles;

/// <summary>What a decoder gets: the asset's name and bytes, where it came from, and its neighbours.</summary>
/// <param name="name">the asset's name in its bundle or its path among the resources</param>
/// <param name="bytes">the entry's bytes</param>
/// <param name="source">names the file and entry in messages ("ui.bnd:atlas/common.json")</param>
/// <param name="dataType">the type a data asset names, or null</param>
/// <param name="resolveAsset">other assets by name, of a type, from the same place first</param>
public sealed record AssetSource(string name, byte[] bytes, string source, string? dataType, Scene.Templates.AssetResolver resolveAsset);

/// <summary>
/// One kind of asset: its name in manifests (one of <see cref="Formats.Bundles.AssetKindTable"/>), the type it
/// produces, how to decode it and how to destroy it (null: nothing to release).
/// </summary>
public sealed record AssetKind(string name, Type type, Func<AssetSource, object> decode, Action<object>? destroy = null);
