/*
 * Hashes a file piece by piece through a pooled buffer, so memory use does not grow with file
 * size; PackageCache compares the result with a bundle's SHA-256 as plain strings, so letter case
 * matters.
 */
using System.Buffers;
using System.Security.Cryptography;

namespace Ardo.Storage;

/// <summary>SHA-256 of files, as lower-case hexadecimal.</summary>
public static class FileHash
{
    /// <summary>The SHA-256 of a whole file.</summary>
    public static string Of(string path)
    {
        // Buffer size 1 turns off the stream's own buffering, which the large rented buffer makes
        // needless.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            int n;
            // A read may fill only part of the buffer, and a rented one can hold old bytes past n,
            // so just n bytes are hashed; 0 means end of file.
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                hash.AppendData(buffer, 0, n);
            return Convert.ToHexStringLower(hash.GetHashAndReset());
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
