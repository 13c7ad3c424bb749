namespace Ardo.Format;

/// <summary>One asset: its location, kind, and the byte range of its bundle that holds it.</summary>
public sealed record AssetEntry(string Location, AssetKind Kind, int Bundle, long Offset, long Length);
