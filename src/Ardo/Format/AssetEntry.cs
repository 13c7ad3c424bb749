namespace Ardo.Format;

/// <summary>Kinds of assets a bundle holds.</summary>
public enum AssetKind
{
    /// <summary>Raw bytes, loaded as a text asset.</summary>
    Bytes = 0,

    /// <summary>A scene file, opened as a scene.</summary>
    Scene = 1,
}

/// <summary>One asset: its location, kind, and the byte range of its bundle that holds it.</summary>
public sealed record AssetEntry(string Location, AssetKind Kind, int Bundle, long Offset, long Length);
