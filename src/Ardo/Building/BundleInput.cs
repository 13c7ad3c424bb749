namespace Ardo.Building;

/// <summary>One bundle to build: a plain name, the extension its file may carry, and its assets in order.</summary>
public sealed record BundleInput(string Name, string Extension, IReadOnlyList<AssetInput> Assets);
