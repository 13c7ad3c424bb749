using Ardo.Format;

namespace Ardo.Building;

/// <summary>Where an asset's bytes come from when a package is built.</summary>
public abstract record AssetInput(string Location, AssetKind Kind)
{
    /// <summary>Opens the bytes for reading.</summary>
    public abstract Stream Open();

    /// <summary>An asset read from a file.</summary>
    public static AssetInput FromFile(string location, AssetKind kind, string path) => new FileInput(location, kind, path);

    /// <summary>An asset held in memory.</summary>
    public static AssetInput FromBytes(string location, AssetKind kind, byte[] bytes) => new BytesInput(location, kind, bytes);

    private sealed record FileInput(string Location, AssetKind Kind, string Path) : AssetInput(Location, Kind)
    {
        public override Stream Open() => new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
    }

    private sealed record BytesInput(string Location, AssetKind Kind, byte[] Bytes) : AssetInput(Location, Kind)
    {
        public override Stream Open() => new MemoryStream(Bytes, writable: false);
    }
}
