using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Whatever a path holds, seen, removed and opened without being fooled by it: a link is looked at as itself, and an
/// open never waits on a FIFO.
/// </summary>
public static class FileEntry
{
    /// <summary>True when the path holds anything at all, a dangling link included.</summary>
    public static bool Occupied(string path) => (int)new FileInfo(path).Attributes != -1;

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

    /// <summary>As <see cref="Remove"/>, but a failure leaves the entry where it is; true when the path is free.</summary>
    public static bool TryRemove(string path)
    {
        try
        {
            Remove(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens what the path holds for reading, or reading and writing. On Linux and macOS the open does not wait, so a
    /// FIFO with no writer opens at once (for the caller to refuse) instead of holding it; without
    /// <paramref name="followLink"/> a link at the path is refused. Throws <see cref="FileNotFoundException"/> when
    /// the path holds nothing, <see cref="IOException"/> otherwise.
    /// </summary>
    public static SafeFileHandle Open(string path, FileAccess access, bool followLink)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            if (!followLink && (new FileInfo(path).Attributes & FileAttributes.ReparsePoint) != 0)
                throw new IOException($"{path} is a link, which is not followed.");
            return File.OpenHandle(path, FileMode.Open, access, FileShare.Read);
        }

        var flags = OperatingSystem.IsLinux() ? Linux : Mac;
        int mode = (access == FileAccess.Read ? 0 : flags.ReadWrite) | flags.NonBlock | flags.CloseOnExec | (followLink ? 0 : flags.NoFollow);
        int fd = open(Path.GetFullPath(path), mode);
        if (fd >= 0)
            return new SafeFileHandle(fd, ownsHandle: true);

        int errno = Marshal.GetLastPInvokeError();
        string reason = Marshal.GetPInvokeErrorMessage(errno);
        if (errno == NoSuchFile)
            throw new FileNotFoundException($"Cannot open {path}: {reason}", path);
        throw new IOException(errno == flags.LinkLoop ? $"{path} is a link, which is not followed." : $"Cannot open {path}: {reason}", errno);
    }

    private const int NoSuchFile = 2; // ENOENT

    private readonly record struct OpenFlags(int ReadWrite, int NonBlock, int CloseOnExec, int NoFollow, int LinkLoop);

    // O_NOFOLLOW differs between the Linux architectures; ELOOP says the last part of the path is a link.
    private static readonly OpenFlags Linux = new(2, 0x800, 0x80000,
        RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000, 40);

    private static readonly OpenFlags Mac = new(2, 0x4, 0x1000000, 0x100, 62);

#pragma warning disable SA1300, IDE1006 // the C library's own name
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore SA1300, IDE1006
}
