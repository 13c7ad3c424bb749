/*
 * Checks which face draws each character, how wide text measures, and how font files are parsed.
 * The fallback tests build a FontSet from the SystemFonts faces and compare the index it returns,
 * so the order of the list passed in gives each expected index its meaning. The parsing tests read
 * the Latin font from disk and change copies in memory: WrapInCollection puts one inside a
 * collection, and the damage test cuts or overwrites the bytes.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Desktop.Text;

namespace Desktop.Tests.Text;

public class FontFallbackTests
{
    [Theory]
    [InlineData('A', "latin")]
    [InlineData('7', "latin")]
    [InlineData('é', "latin")]
    [InlineData('中', "chinese")]
    [InlineData('更', "chinese")]
    [InlineData('，', "chinese")] // full-width comma
    [InlineData('\uE000', "none")] // private use: no face has it
    public void Each_character_is_drawn_by_the_first_face_that_covers_it(char ch, string expected)
    {
        var set = new FontSet([SystemFonts.Latin, SystemFonts.Chinese]);
        int face = set.FaceFor(ch);
        // The index follows the list order above; any value other than 0 or 1 counts as "none", so
        // the test does not pin what an uncovered character returns.
        Assert.Equal(expected, face switch { 0 => "latin", 1 => "chinese", _ => "none" });
    }

    [Fact]
    public void The_choice_is_made_per_character_not_per_string()
    {
        // The Chinese face comes first, but it has no Latin letters: they still come from the Latin face.
        var set = new FontSet([SystemFonts.Chinese, SystemFonts.Latin]);
        // Guards the premise: a Chinese face with its own 'L' would give index 0 for that letter
        // and break the next assertion.
        Assert.False(SystemFonts.Chinese.HasGlyph('L'));
        Assert.Equal([0, 0, 1, 1, 1], "中文Lat".EnumerateRunes().Take(5).Select(r => set.FaceFor(r.Value)).ToArray());
    }

    [Fact]
    public void The_located_faces_put_Latin_first_and_cover_Chinese()
    {
        var faces = FontLocator.FindDefaultFaces();
        Assert.True(FontLocator.Covers(faces[0], FontLocator.LatinProbe), faces[0].Path);
        Assert.Contains(faces, f => FontLocator.Covers(f, "中文更新请稍候"));
        // A collection starts with the tag "ttcf", so a located face must already hold a single
        // font's bytes.
        Assert.All(faces, f => Assert.NotEqual("ttcf", Encoding.ASCII.GetString(f.Data, 0, 4)));
    }

    [Fact]
    public void Measured_advances_come_from_the_face_that_draws_the_character()
    {
        var set = new FontSet([SystemFonts.Latin, SystemFonts.Chinese]);
        var measurer = new FontTextMeasurer(set);
        Assert.Equal(SystemFonts.Chinese.AdvanceEm('中') * 40, measurer.Advance(new Rune('中'), 40), 3);
        Assert.Equal(SystemFonts.Latin.AdvanceEm('i') * 40, measurer.Advance(new Rune('i'), 40), 3);
        Assert.True(measurer.Advance(new Rune('i'), 40) < measurer.Advance(new Rune('W'), 40));
        Assert.Equal(0, measurer.Advance(new Rune('\n'), 40));
        Assert.Equal(set.Measure("中A", 40), measurer.Advance(new Rune('中'), 40) + measurer.Advance(new Rune('A'), 40), 3);
        Assert.InRange(measurer.LineHeight(40), 40, 60);
    }

    [Fact]
    public void A_face_inside_a_collection_is_copied_out_and_renders_like_the_single_font()
    {
        var single = SystemFonts.Latin;
        byte[] collection = WrapInCollection(File.ReadAllBytes(single.Path));
        var face = FontFace.Parse(collection, "wrapped.ttc");

        // The TrueType version number at the start shows that the collection header is gone from
        // the copied data.
        Assert.Equal(0x00010000u, BinaryPrimitives.ReadUInt32BigEndian(face.Data));
        Assert.Equal(single.RuneCount, face.RuneCount);
        Assert.Equal(single.AdvanceEm('W'), face.AdvanceEm('W'));
        var a = GlyphRasterizer.Render(single, 'g', 32);
        var b = GlyphRasterizer.Render(face, 'g', 32);
        Assert.True(a.Coverage.Length > 0);
        Assert.Equal(a.Coverage, b.Coverage);
    }

    [Fact]
    public void Damaged_font_files_are_refused_with_a_format_error()
    {
        byte[] real = File.ReadAllBytes(SystemFonts.Latin.Path);
        Assert.Throws<FormatException>(() => FontFace.Parse(real[..200], "cut.ttf"));
        Assert.Throws<FormatException>(() => FontFace.Parse(Encoding.ASCII.GetBytes("not a font at all, really"), "text.ttf"));
        var lying = (byte[])real.Clone();
        // A 12-byte header comes before the table records, and a record's offset field follows its
        // 4-byte tag and 4-byte checksum, hence byte 20.
        BinaryPrimitives.WriteUInt32BigEndian(lying.AsSpan(12 + 8), 0x7FFFFFF0); // first table's offset far past the end
        Assert.Throws<FormatException>(() => FontFace.Parse(lying, "lying.ttf"));
    }

    /// <summary>A one-face collection holding the font: the table offsets move by the collection header.</summary>
    private static byte[] WrapInCollection(byte[] font)
    {
        // Tag, version and face count take 12 bytes, and the single face offset 4 more.
        const int header = 16;
        var ttc = new byte[header + font.Length];
        Encoding.ASCII.GetBytes("ttcf").CopyTo(ttc, 0);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), header);
        font.CopyTo(ttc, header);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // Table offsets count from the start of the file, so unshifted ones would point 16
            // bytes too early. For i = 1 the field is at 16 + 12 + 16 + 8 = 52.
            var at = ttc.AsSpan(header + 12 + i * 16 + 8);
            BinaryPrimitives.WriteUInt32BigEndian(at, BinaryPrimitives.ReadUInt32BigEndian(at) + header);
        }

        return ttc;
    }
}
