using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Storage;

/// <summary>
/// Reads a whole file that must be a regular file of a bounded size. Anything else at the path (a FIFO, a socket, a
/// device) is refused without blocking and without reading it, and so is a file over the size limit.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>. Throws <see cref="IOException"/> when the path is not
    /// a regular file or holds more than <paramref name="maxBytes"/> bytes, as well as wherever reading a file throws.
    /// </summary>
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = new FileStream(OpenForReading(path), FileAccess.Read, bufferSize: 0);
        // Pipes, sockets and terminals cannot seek; a regular file can.
        if (!stream.CanSeek)
            throw new IOException($"{path} is not a regular file.");
        long length = stream.Length;
        if (length > maxBytes)
            throw new IOException($"{path} is {length} bytes long, over the limit of {maxBytes} bytes.");

        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        // A device can seek but go on giving bytes past the length it reports: its end must be where the length says.
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) != 0)
            throw new IOException($"{path} is not a regular file: it holds more than its length of {length} bytes.");
        return bytes;
    }

    /// <summary>
    /// True when the path holds a regular file; false when it holds nothing or anything else (a FIFO, a folder, a
    /// device, a dangling link). Never waits on a FIFO.
    /// </summary>
    public static bool IsRegular(string path)
    {
        try
        {
            using var handle = OpenForReading(path);
            if ((File.GetAttributes(handle) & FileAttributes.Directory) != 0)
                return false;
            using var stream = new FileStream(handle, FileAccess.Read, bufferSize: 0);
            return stream.CanSeek;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Opens the path read-only. On Linux and macOS the open does not wait, so a FIFO with no writer opens at once
    /// (to be refused) instead of holding the caller until something writes to it.
    /// </summary>
    private static SafeFileHandle OpenForReading(string path)
    {
        int flags = OperatingSystem.IsLinux() ? LinuxNonBlockCloseOnExec
            : OperatingSystem.IsMacOS() ? MacNonBlockCloseOnExec
            : -1;
        if (flags < 0)
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        int fd = open(Path.GetFullPath(path), flags);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string reason = Marshal.GetPInvokeErrorMessage(errno);
            throw errno == NoSuchFile
                ? new FileNotFoundException($"Cannot open {path}: {reason}", path)
                : new IOException($"Cannot open {path}: {reason}", errno);
        }

        return new SafeFileHandle(fd, ownsHandle: true);
    }

    private const int NoSuchFile = 2; // ENOENT
    private const int LinuxNonBlockCloseOnExec = 0x800 | 0x80000; // O_RDONLY | O_NONBLOCK | O_CLOEXEC
    private const int MacNonBlockCloseOnExec = 0x4 | 0x1000000;

#pragma warning disable SA1300, IDE1006 // the C library's own name
    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore SA1300, IDE1006
}
