/*
 * Checks glyph rendering and the atlas that keeps rendered glyphs for reuse. The atlas tests
 * request glyphs by face index, rune and size, then watch Version, Generation, Height and
 * GlyphCount to tell a reused glyph from a new one, a grown atlas or a restart. Region copies a
 * glyph's pixels out, so they can be compared even after the glyph has moved.
 */
using Engine.Desktop.Text;

namespace Desktop.Tests.Text;

public class GlyphAtlasTests
{
    [Fact]
    public void Chinese_glyphs_render_with_ink_and_differ_from_each_other()
    {
        var zhong = GlyphRasterizer.Render(SystemFonts.Chinese, '中', 48);
        var wen = GlyphRasterizer.Render(SystemFonts.Chinese, '文', 48);
        Assert.True(Ink(zhong.Coverage) > 0.1 * zhong.Width * zhong.Height, "中 has too little ink");
        Assert.True(Ink(wen.Coverage) > 0.1 * wen.Width * wen.Height, "文 has too little ink");
        Assert.NotEqual(zhong.Coverage, wen.Coverage);
        // Near an em high, sitting on the baseline: 中 reaches from well above it to a little below.
        Assert.InRange(zhong.Height, 36, 52);
        // Top is negative above the baseline, so at size 48 the glyph must start 30 to 48 pixels
        // above it.
        Assert.InRange(zhong.Top, -48, -30);
    }

    [Fact]
    public void New_text_adds_glyphs_once_and_reuses_them_afterwards()
    {
        var atlas = new GlyphAtlas(new FontSet(SystemFonts.Both));
        var first = atlas.Get(0, 'A', 32);
        int version = atlas.Version;
        Assert.True(atlas.DirtyBottom > atlas.DirtyTop);

        Assert.Equal(first, atlas.Get(0, 'A', 32));
        Assert.Equal(version, atlas.Version);
        var bigger = atlas.Get(0, 'A', 64);
        Assert.NotEqual(first, bigger);
        Assert.True(bigger.Height > first.Height);
        Assert.Equal(2, atlas.GlyphCount);
    }

    [Fact]
    public void A_full_atlas_grows_keeping_every_glyph_in_place_then_starts_over_past_its_largest_size()
    {
        var atlas = new GlyphAtlas(new FontSet(SystemFonts.Both), width: 128, height: 64, maxHeight: 256);
        var first = atlas.Get(1, '中', 40);
        byte[] before = Region(atlas, first);
        int generation = atlas.Generation;

        int rune = 0x4E00;
        while (atlas.Generation == generation)
            atlas.Get(1, rune++, 40);
        Assert.Equal(128, atlas.Height);
        // After growth the dirty range starts at row 0, so it takes in rows filled earlier too.
        Assert.Equal(0, atlas.DirtyTop);
        Assert.True(atlas.Contains(1, '中', 40));
        Assert.Equal(first, atlas.Get(1, '中', 40));
        Assert.Equal(before, Region(atlas, first));

        // Height alone is not enough: the first glyph disappears only once the atlas, already at
        // 256, starts over.
        while (atlas.Height < 256 || atlas.Contains(1, '中', 40))
            atlas.Get(1, rune++, 40);
        Assert.Equal(256, atlas.Height);
        // The difference is the number of runes the loops requested; holding fewer shows that
        // older glyphs were dropped.
        Assert.True(atlas.GlyphCount < rune - 0x4E00);
        var again = atlas.Get(1, '中', 40);
        Assert.Equal(before, Region(atlas, again));
    }

    private static int Ink(byte[] coverage) => coverage.Count(b => b > 128);

    /// <summary>
    /// Pixels has two bytes per pixel and the second is read: at width 128, x = 3, y = 2 gives
    /// index (2 * 128 + 3) * 2 + 1 = 519.
    /// </summary>
    private static byte[] Region(GlyphAtlas atlas, AtlasGlyph g)
    {
        var bytes = new List<byte>();
        for (int y = g.Y; y < g.Y + g.Height; y++)
        {
            for (int x = g.X; x < g.X + g.Width; x++)
                bytes.Add(atlas.Pixels[(y * atlas.Width + x) * 2 + 1]);
        }

        return bytes.ToArray();
    }
}
