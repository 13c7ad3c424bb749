using Engine.Desktop.Text;

namespace Desktop.Tests.Text;

/// <summary>The Debian fonts the tests draw with (fonts-dejavu-core, fonts-droid-fallback), found through fontconfig.</summary>
internal static class SystemFonts
{
    private static readonly Lazy<List<FontFace>> Defaults = new(FontLocator.FindDefaultFaces);

    /// <summary>The Latin face the backend picks (DejaVu Sans on Debian).</summary>
    public static FontFace Latin => Defaults.Value.First(f => FontLocator.Covers(f, FontLocator.LatinProbe));

    /// <summary>The Chinese face the backend picks (Droid Sans Fallback on Debian).</summary>
    public static FontFace Chinese => Defaults.Value.First(f => FontLocator.Covers(f, FontLocator.ChineseProbe));

    public static List<FontFace> Both => Defaults.Value;
}
