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
        using var stream = new FileStream(FileEntry.Open(path, FileAccess.Read, followLink: true), FileAccess.Read, bufferSize: 0);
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
            using var handle = FileEntry.Open(path, FileAccess.Read, followLink: true);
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
}
