namespace Ardo.Download;

internal static class FileFetcherErrors
{
    /// <summary>ENOSPC on Unix, ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows, or a full disk found otherwise.</summary>
    public static bool IsDiskFull(IOException e) => e is DiskFullException || (e.HResult & 0xFFFF) is 28 or 112 or 39;

    /// <summary>Free bytes for an unprivileged writer on the file system of a path's folder; null when unknown.</summary>
    public static long? FreeBytes(string path)
    {
        try
        {
            return new DriveInfo(Path.GetDirectoryName(Path.GetFullPath(path))!).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
