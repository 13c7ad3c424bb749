namespace Ardo.Loading;

/// <summary>What a cache clean-up deletes.</summary>
public enum CacheCleanMode
{
    /// <summary>Cached bundle files that neither the current manifest nor the last complete one uses.</summary>
    UnusedFiles = 0,

    /// <summary>Every cached file and manifest of the package.</summary>
    AllFiles = 1,
}
