/*
 * Walks the file's chunks from the start, takes channels, frequency and byte rate from "fmt ",
 * then divides the size of "data" by that rate, so the samples themselves are not read.
 */
using System.Buffers.Binary;

namespace Engine.Media;

/// <summary>Reads the format and length of a RIFF WAVE file without decoding it.</summary>
internal static class WavHeader
{
    public static bool TryRead(string path, out int channels, out int frequency, out double length)
    {
        channels = frequency = 0;
        length = 0;
        try
        {
            using var f = File.OpenRead(path);
            Span<byte> head = stackalloc byte[12];
            if (f.Read(head) != 12 || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
                return false;
            int byteRate = 0;
            Span<byte> chunk = stackalloc byte[8];
            Span<byte> fmt = stackalloc byte[16];
            while (f.Read(chunk) == 8)
            {
                uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                if (chunk[..4].SequenceEqual("fmt "u8) && size >= 16)
                {
                    if (f.Read(fmt) != 16)
                        return false;
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                    frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                    byteRate = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[8..]);
                    // Skips format bytes past the 16 read, plus the pad byte that follows an
                    // odd-sized chunk: size 18 skips 2, size 19 skips 4.
                    f.Seek(size - 16 + (size & 1), SeekOrigin.Current);
                }
                else if (chunk[..4].SequenceEqual("data"u8))
                {
                    // The rate is still 0 unless "fmt " came before "data"; 176400 data bytes at
                    // 88200 per second give 2.0.
                    if (byteRate > 0)
                        length = size / (double)byteRate;
                    return byteRate > 0;
                }
                else
                {
                    f.Seek(size + (size & 1), SeekOrigin.Current);
                }
            }
        }
        catch (IOException)
        {
        }

        // Reached when chunks run out before "data" or reading throws an IOException; channels and
        // frequency may already be set.
        return false;
    }
}
