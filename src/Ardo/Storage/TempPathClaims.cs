namespace Ardo.Storage;

/// <summary>
/// The temporary paths that downloads hold, over every cache of the process: a path is held by one download at a
/// time, and the clean-up of a cache's temporary tree leaves a held path alone. Safe from any thread.
/// </summary>
internal static class TempPathClaims
{
    private static readonly HashSet<string> Claimed = new(StringComparer.Ordinal);

    /// <summary>Holds the path for the caller; false when another download holds it.</summary>
    public static bool TryClaim(string path)
    {
        lock (Claimed)
            return Claimed.Add(path);
    }

    public static void Release(string path)
    {
        lock (Claimed)
            Claimed.Remove(path);
    }

    public static bool IsClaimed(string path)
    {
        lock (Claimed)
            return Claimed.Contains(path);
    }
}
