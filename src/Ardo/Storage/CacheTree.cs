using Engine.Storage;
using Microsoft.Win32.SafeHandles;

namespace Ardo.Storage;

/// <summary>
/// The cache's own tree, seen and opened without following links: whatever a path holds that is not a plain file
/// (a link, a folder) is never read or written through, only removed.
/// </summary>
internal static class CacheTree
{
    /// <summary>Far above any journal, version record or manifest the cache writes; what is longer is not one of them.</summary>
    public const int RecordLimit = 64 * 1024 * 1024;

    /// <summary>The length of the plain file at the path, or -1 when it holds nothing or a link, folder or other entry.</summary>
    public static long FileLength(string path) => FileLength(new FileInfo(path));

    /// <inheritdoc cref="FileLength(string)"/>
    public static long FileLength(FileInfo info) =>
        // The attributes are those of a link itself, not of what it points at.
        info.Exists && (info.Attributes & (FileAttributes.ReparsePoint | FileAttributes.Directory)) == 0 ? info.Length : -1;

    /// <summary>
    /// The bytes of the plain file at the path, or null when it holds nothing. Whatever else it holds (a link, a
    /// folder, a FIFO, a device, a file over <paramref name="maxBytes"/>) is removed unread: losing a record costs a
    /// check or a download, never a hang.
    /// </summary>
    public static byte[]? ReadPlainFile(string path, int maxBytes)
    {
        if (!FileEntry.Occupied(path))
            return null;
        if (FileLength(path) >= 0)
        {
            try
            {
                return RegularFile.ReadAllBytes(path, maxBytes);
            }
            catch (FileNotFoundException)
            {
                return null;
            }
            catch (IOException)
            {
                // Not a regular file, or too long to be one of ours.
            }
        }

        FileEntry.TryRemove(path);
        return null;
    }

    /// <summary>
    /// Makes the path a real folder. With <paramref name="repair"/> a link or file in its place is removed first;
    /// without, it fails naming the path.
    /// </summary>
    public static void EnsureFolder(string path, bool repair)
    {
        var attributes = new FileInfo(path).Attributes;
        bool missing = (int)attributes == -1;
        if (!missing && (attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == FileAttributes.Directory)
            return;
        if (!missing)
        {
            string what = (attributes & FileAttributes.ReparsePoint) != 0 ? "a link" : "a file";
            if (!repair)
                throw new IOException($"The cache folder {path} is {what}, not a folder.");
            try
            {
                FileEntry.Remove(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"The cache folder {path} is {what} that cannot be removed: {e.Message}", e);
            }
        }

        Directory.CreateDirectory(path);
    }

    /// <summary>Opens the plain file at the path for reading and writing; a link there is refused, not followed.</summary>
    public static SafeFileHandle OpenExisting(string path)
    {
        // A pipe put in the file's place does not hold the open; a folder opens, and is refused here.
        var handle = FileEntry.Open(path, FileAccess.ReadWrite, followLink: false);
        if ((File.GetAttributes(handle) & FileAttributes.Directory) != 0)
        {
            handle.Dispose();
            throw new IOException($"The cache file {path} is a folder.");
        }

        return handle;
    }
}
