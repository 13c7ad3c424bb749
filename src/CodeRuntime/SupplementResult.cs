namespace CodeRuntime;

/// <summary>Outcome of a metadata supplement.</summary>
public enum SupplementResult
{
    Ok = 0,

    /// <summary>No bytes were given.</summary>
    EmptyImage = 1,

    /// <summary>The bytes are not a portable executable image, or its headers are damaged.</summary>
    BadImage = 2,

    /// <summary>The image has no managed metadata (a native binary).</summary>
    NoMetadata = 3,

    /// <summary>The metadata has no assembly definition (a bare module).</summary>
    NotAnAssembly = 4,

    /// <summary>In consistent mode: the process holds no assembly of that name and version.</summary>
    Mismatch = 5,

    /// <summary>The mode is not one of the known modes.</summary>
    UnknownMode = 6,
}
