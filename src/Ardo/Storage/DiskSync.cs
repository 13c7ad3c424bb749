using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ardo.Storage;

/// <summary>Flushes written data to the disk (tests replace it to see the order of flushes and records).</summary>
internal class DiskSync
{
    public static DiskSync Real { get; } = new();

    private const int OpenReadOnly = 0;
    private const int OpenDirectory = 0x10000; // O_DIRECTORY on Linux
    private const uint SyncFileRangeWrite = 2;

    /// <summary>Flushes one open file's data and what is needed to read it back (its size).</summary>
    public virtual void FlushFile(SafeFileHandle handle)
    {
        if (OperatingSystem.IsWindows())
        {
            if (!FlushFileBuffers(handle))
                throw new IOException("FlushFileBuffers failed.", Marshal.GetLastPInvokeError());
            return;
        }

        int fd = (int)handle.DangerousGetHandle();
        int rc = OperatingSystem.IsLinux() ? fdatasync(fd) : fsync(fd);
        if (rc != 0)
            throw Failed("fdatasync");
    }

    /// <summary>Starts writing a range of an open file to the disk without waiting for it (Linux; elsewhere nothing).</summary>
    public virtual void StartWriteback(SafeFileHandle handle, long offset, long length)
    {
        if (OperatingSystem.IsLinux())
            _ = sync_file_range((int)handle.DangerousGetHandle(), offset, length, SyncFileRangeWrite);
    }

    /// <summary>Flushes every file of the file system that holds the folder (one call for many files).</summary>
    public virtual void FlushFileSystem(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!OperatingSystem.IsLinux())
        {
            sync();
            return;
        }

        OnFolder(folder, syncfs, "syncfs");
    }

    /// <summary>Makes the names in a folder durable (files renamed or created in it).</summary>
    public virtual void FlushDirectory(string folder)
    {
        if (OperatingSystem.IsWindows())
            return;
        OnFolder(folder, fsync, "fsync");
    }

    // Opens the folder, makes the call on its descriptor and closes it; a call that fails throws with its name.
    private static void OnFolder(string folder, Func<int, int> call, string name)
    {
        int fd = open(folder, OperatingSystem.IsLinux() ? OpenReadOnly | OpenDirectory : OpenReadOnly);
        if (fd < 0)
            throw Failed("open " + folder);
        try
        {
            if (call(fd) != 0)
                throw Failed(name);
        }
        finally
        {
            close(fd);
        }
    }

    private static IOException Failed(string what)
    {
        int errno = Marshal.GetLastPInvokeError();
        return new IOException($"{what} failed: {Marshal.GetPInvokeErrorMessage(errno)}", errno);
    }

#pragma warning disable SA1300, IDE1006 // the C library's own names
    [DllImport("libc", SetLastError = true)]
    private static extern int fdatasync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int syncfs(int fd);

    [DllImport("libc")]
    private static extern void sync();

    [DllImport("libc", SetLastError = true)]
    private static extern int sync_file_range(int fd, long offset, long nbytes, uint flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("kernel32", SetLastError = true)]
    private static extern bool FlushFileBuffers(SafeFileHandle handle);
#pragma warning restore SA1300, IDE1006
}
