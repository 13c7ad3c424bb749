using System.Runtime.InteropServices;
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

    /// <summary>True when the path holds anything at all, a dangling link included.</summary>
    public static bool Occupied(string path) => (int)new FileInfo(path).Attributes != -1;

    /// <summary>
    /// The bytes of the plain file at the path, or null when it holds nothing. Whatever else it holds (a link, a
    /// folder, a FIFO, a device, a file over <paramref name="maxBytes"/>) is removed unread: losing a record costs a
    /// check or a download, never a hang.
    /// </summary>
    public static byte[]? ReadPlainFile(string path, int maxBytes)
    {
        if (!Occupied(path))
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

        TryRemove(path);
        return null;
    }

    /// <summary>Removes whatever the path holds, without following a link; a folder goes with its content.</summary>
    public static void Remove(string path)
    {
        var attributes = new FileInfo(path).Attributes;
        if ((int)attributes == -1)
            return;
        if ((attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == FileAttributes.Directory)
            Directory.Delete(path, recursive: true);
        else
            File.Delete(path);
    }

    /// <summary>As <see cref="Remove"/>, but a failure leaves the entry where it is.</summary>
    public static void TryRemove(string path)
    {
        try
        {
            Remove(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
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
                Remove(path);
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
        if (!OperatingSystem.IsLinux())
        {
            if (FileLength(path) < 0)
                throw new IOException($"The cache file {path} is not a plain file.");
            return File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        }

        // O_NONBLOCK keeps a pipe put in the file's place from holding the open; a plain file ignores it.
        int fd = open(path, OpenReadWrite | OpenNonBlock | OpenCloseOnExec | NoFollow);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw new IOException(errno == LinkLoop
                ? $"The cache file {path} is a link, which the cache does not follow."
                : $"The cache file {path} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
        }

        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if ((File.GetAttributes(handle) & FileAttributes.Directory) != 0)
        {
            handle.Dispose();
            throw new IOException($"The cache file {path} is a folder.");
        }

        return handle;
    }

    private const int OpenReadWrite = 2;
    private const int OpenNonBlock = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int LinkLoop = 40; // ELOOP: the last part of the path is a link

    // O_NOFOLLOW differs between the Linux architectures.
    private static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

#pragma warning disable SA1300, IDE1006 // the C library's own name
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore SA1300, IDE1006
}
