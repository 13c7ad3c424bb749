/*
 * Turns font bytes into a character-to-glyph map, a list of advance widths and the vertical
 * metrics that text layout needs. Load and Parse lead to ParseChecked, which first unpacks a
 * collection face, then reads the table directory, the metric tables and the best Unicode
 * character map. Multi-byte numbers are big-endian and go through U16, S16 and U32, whose slicing
 * throws when an offset runs past the data; Parse turns that into a FormatException. After
 * construction the lookups only read the stored map and widths.
 */
using System.Buffers.Binary;

namespace Engine.Desktop.Text;

/// <summary>
/// One TrueType/OpenType face read from a font file: which characters it covers and their advance widths. A face of a
/// collection (.ttc) is copied out into a standalone font, since the rasteriser reads only single fonts.
/// </summary>
public sealed class FontFace
{
    /// <summary>
    /// Glyph 0, the missing-glyph box, is not stored by either map reader, so the presence of a key
    /// means a real glyph.
    /// </summary>
    private readonly Dictionary<int, int> _glyphOfRune;
    private readonly ushort[] _advances;

    private FontFace(string path, byte[] data, int unitsPerEm, int ascender, int descender, int lineGap,
        Dictionary<int, int> glyphOfRune, ushort[] advances)
    {
        Path = path;
        Data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        _glyphOfRune = glyphOfRune;
        _advances = advances;
    }

    /// <summary>The file the face came from.</summary>
    public string Path { get; }

    /// <summary>The bytes of a single font (for a collection: the extracted face).</summary>
    public byte[] Data { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascender in font units (positive, above the baseline).</summary>
    public int Ascender { get; }

    /// <summary>Descender in font units (negative, below the baseline).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Number of characters the face maps to a glyph.</summary>
    public int RuneCount => _glyphOfRune.Count;

    /// <summary>True when the face has a real glyph (not the missing-glyph box) for the character.</summary>
    public bool HasGlyph(int rune) => _glyphOfRune.ContainsKey(rune);

    /// <summary>Advance width of a character in ems (the missing-glyph advance when the face lacks it).</summary>
    public float AdvanceEm(int rune)
    {
        // An unmapped character yields 0, which is the missing glyph's own index.
        int glyph = _glyphOfRune.GetValueOrDefault(rune);
        if (_advances.Length == 0)
            return 0;
        // Glyphs past the end of the list share the last width, as in monospaced fonts that store
        // one advance for many glyphs. With 3 advances, glyph 10 uses entry 2; a width of 1024 at
        // 2048 units per em gives 0.5.
        return _advances[Math.Min(glyph, _advances.Length - 1)] / (float)UnitsPerEm;
    }

    /// <summary>Reads a face from a file; <paramref name="index"/> picks the face of a collection.</summary>
    public static FontFace Load(string path, int index = 0) => Parse(File.ReadAllBytes(path), path, index);

    /// <summary>Reads a face from font bytes; throws <see cref="FormatException"/> when they are not a usable font.</summary>
    public static FontFace Parse(byte[] bytes, string path, int index = 0)
    {
        try
        {
            // Span slices and big-endian reads past the end throw ArgumentOutOfRangeException, so
            // the readers below need no bounds check of their own for each field. File errors from
            // Load are not converted.
            return ParseChecked(bytes, path, index);
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FormatException($"{path}: damaged font tables");
        }
    }

    private static FontFace ParseChecked(byte[] bytes, string path, int index)
    {
        byte[] data = bytes;
        // The length test lets a tiny file fall through to the clearer "too short" error in
        // ReadTableDirectory. After extraction the directory starts at 0, as in a single font.
        if (bytes.Length >= 12 && Tag(bytes, 0) == "ttcf")
            data = ExtractFromCollection(bytes, index);
        var tables = ReadTableDirectory(data, 0);
        var head = Table(data, tables, "head");
        var hhea = Table(data, tables, "hhea");
        var hmtx = Table(data, tables, "hmtx");
        var cmap = Table(data, tables, "cmap");
        int unitsPerEm = U16(head, 18);
        if (unitsPerEm == 0)
            throw new FormatException($"{path}: unitsPerEm is 0");
        int ascender = S16(hhea, 4), descender = S16(hhea, 6), lineGap = S16(hhea, 8);
        int metrics = U16(hhea, 34);
        // A record is 4 bytes, the advance followed by a side bearing. Taking the smaller count
        // keeps a short table from being read past its end.
        var advances = new ushort[Math.Min(metrics, hmtx.Length / 4)];
        for (int i = 0; i < advances.Length; i++)
            advances[i] = (ushort)U16(hmtx, i * 4);
        return new FontFace(path, data, unitsPerEm, ascender, descender, lineGap, ReadCharacterMap(cmap, path), advances);
    }

    private static Dictionary<int, int> ReadCharacterMap(ReadOnlySpan<byte> cmap, string path)
    {
        int count = U16(cmap, 2);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap, 4 + i * 8), encoding = U16(cmap, 6 + i * 8);
            int offset = (int)U32(cmap, 8 + i * 8);
            if (offset + 2 > cmap.Length)
                continue;
            int format = U16(cmap, offset);
            // Full-repertoire Unicode tables beat the BMP ones.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) or (0, _, 4) => 2,
                (0, _, 12) => 2,
                _ => 0,
            };
            // Strictly greater, so the first of equally ranked tables wins and rank 0 is not
            // picked. A (3, 1, 4) table is replaced by a later (3, 10, 12), but not the other way
            // round.
            if (rank > bestRank)
            {
                bestRank = rank;
                best = offset;
            }
        }

        if (best < 0)
            throw new FormatException($"{path}: no Unicode character map");
        var map = new Dictionary<int, int>();
        var sub = cmap[best..];
        // Only formats 4 and 12 get a rank above 0, so anything other than 12 here is format 4.
        if (U16(sub, 0) == 12)
            ReadFormat12(sub, map);
        else
            ReadFormat4(sub, map);
        return map;
    }

    private static void ReadFormat4(ReadOnlySpan<byte> t, Dictionary<int, int> map)
    {
        int segments = U16(t, 6) / 2;
        // Four parallel arrays of 16-bit values, with 2 padding bytes after the first. For 4
        // segments they start at 14, 24, 32 and 40.
        int ends = 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(t, ends + s * 2), start = U16(t, starts + s * 2);
            int delta = S16(t, deltas + s * 2), rangeOffset = U16(t, rangeOffsets + s * 2);
            // The closing segment starts at 0xFFFF and maps no real character.
            if (start == 0xFFFF)
                break;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536: character 57344 with delta 8292 gives 65636, which
                    // becomes glyph 100.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts from its own position in the array, not from the
                    // table start. With the array at 40, s = 1, a range offset of 4 and the third
                    // character of the segment, the glyph is read at 40 + 2 + 4 + 4 = 50.
                    int at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    if (at + 2 > t.Length)
                        continue;
                    glyph = U16(t, at);
                    // Zero means no glyph and must stay zero; adding the delta would turn it into
                    // a false mapping.
                    if (glyph != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                }

                if (glyph != 0)
                    map[c] = glyph;
            }
        }
    }

    private static void ReadFormat12(ReadOnlySpan<byte> t, Dictionary<int, int> map)
    {
        long groups = U32(t, 12);
        for (long g = 0; g < groups; g++)
        {
            int at = 16 + (int)g * 12;
            // Stops when the table is shorter than its group count claims and keeps the groups
            // read so far.
            if (at + 12 > t.Length)
                break;
            long start = U32(t, at), end = U32(t, at + 4), glyph = U32(t, at + 8);
            // Glyphs run in step with characters: a group starting at 0x4E00 with glyph 500 maps
            // 0x4E02 to 502. The cap at the last Unicode code point bounds the loop when a damaged
            // end is huge.
            for (long c = start; c <= end && c <= 0x10FFFF; c++, glyph++)
            {
                if (glyph != 0)
                    map[(int)c] = (int)glyph;
            }
        }
    }

    /// <summary>Copies one face of a collection into a standalone font file image.</summary>
    private static byte[] ExtractFromCollection(byte[] ttc, int index)
    {
        int faces = (int)U32(ttc, 8);
        if (index < 0 || index >= faces)
            throw new FormatException($"collection has {faces} faces, not {index + 1}");
        int start = (int)U32(ttc, 12 + index * 4);
        var tables = ReadTableDirectory(ttc, start);
        int headerSize = 12 + tables.Count * 16;
        // Each table is padded to a multiple of 4 bytes, so a length of 5 takes 8. The copy loop
        // must advance by the same rounding, or the tables would not fit the buffer.
        int size = headerSize + tables.Sum(t => (t.Length + 3) & ~3);
        var font = new byte[size];
        ttc.AsSpan(start, 12).CopyTo(font);
        int at = headerSize, entry = 12;
        foreach (var t in tables)
        {
            ttc.AsSpan(start + 12 + t.DirectoryIndex * 16, 16).CopyTo(font.AsSpan(entry));
            // Offsets in a collection count from the start of the whole file, so the copied entry
            // needs its new position. Tag, checksum and length remain valid because the table
            // bytes do not change.
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(entry + 8), (uint)at);
            ttc.AsSpan(t.Offset, t.Length).CopyTo(font.AsSpan(at));
            at += (t.Length + 3) & ~3;
            entry += 16;
        }

        return font;
    }

    /// <summary>
    /// Offset counts from the start of the byte array; DirectoryIndex finds the raw 16-byte entry
    /// again when a face is extracted.
    /// </summary>
    private readonly record struct TableEntry(string Tag, int Offset, int Length, int DirectoryIndex);

    private static List<TableEntry> ReadTableDirectory(byte[] data, int start)
    {
        if (data.Length < start + 12)
            throw new FormatException("font file too short");
        string version = Tag(data, start);
        if (version != "\0\u0001\0\0" && version != "OTTO" && version != "true")
            throw new FormatException("not a TrueType or OpenType font");
        int count = U16(data, start + 4);
        var list = new List<TableEntry>(count);
        for (int i = 0; i < count; i++)
        {
            int at = start + 12 + i * 16;
            if (at + 16 > data.Length)
                throw new FormatException("truncated table directory");
            int offset = (int)U32(data, at + 8), length = (int)U32(data, at + 12);
            // Values above int.MaxValue turn negative in the cast, and the sum is taken as long so
            // it cannot wrap. Table can then slice any listed entry.
            if (offset < 0 || length < 0 || (long)offset + length > data.Length)
                throw new FormatException($"table {Tag(data, at)} lies outside the file");
            list.Add(new TableEntry(Tag(data, at), offset, length, i));
        }

        return list;
    }

    /// <summary>
    /// Returns a view into the data, not a copy, and throws when the tag is absent, which makes the
    /// four tables ParseChecked asks for mandatory.
    /// </summary>
    private static ReadOnlySpan<byte> Table(byte[] data, List<TableEntry> tables, string tag)
    {
        foreach (var t in tables)
        {
            if (t.Tag == tag)
                return data.AsSpan(t.Offset, t.Length);
        }

        throw new FormatException($"font has no '{tag}' table");
    }

    /// <summary>
    /// Latin-1 maps each byte to one character, so even the binary version number 00 01 00 00 can
    /// be compared as a string.
    /// </summary>
    private static string Tag(ReadOnlySpan<byte> d, int at) => System.Text.Encoding.Latin1.GetString(d.Slice(at, 4));

    private static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d[at..]);

    private static int S16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadInt16BigEndian(d[at..]);

    private static long U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d[at..]);
}
