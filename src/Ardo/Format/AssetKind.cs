namespace Ardo.Format;

/// <summary>Kinds of assets a bundle holds.</summary>
public enum AssetKind
{
    /// <summary>Raw bytes, loaded as a text asset.</summary>
    Bytes = 0,

    /// <summary>A scene file, opened as a scene.</summary>
    Scene = 1,
}
