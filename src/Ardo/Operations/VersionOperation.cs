namespace Ardo.Operations;

/// <summary>The version request of a package; <see cref="Version"/> holds the answer once it succeeded.</summary>
public sealed class VersionOperation : ArdoOperation
{
    internal VersionOperation()
    {
    }

    /// <summary>The package version the host or folder named; empty until the request succeeded.</summary>
    public string Version { get; internal set; } = string.Empty;
}
