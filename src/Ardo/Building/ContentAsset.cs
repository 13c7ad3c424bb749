using Ardo.Format;

namespace Ardo.Building;

/// <summary>One asset of a content package: its location, kind, source file and the project that makes the file.</summary>
public sealed record ContentAsset(string Location, AssetKind Kind, string SourcePath, string? Project);
