namespace Ardo.Building;

/// <summary>One bundle of a content package.</summary>
public sealed record ContentBundle(string Name, string Extension, IReadOnlyList<ContentAsset> Assets);
