namespace Engine.Desktop.Text;

/// <summary>Where a glyph sits in the atlas and how to place it against the pen.</summary>
public readonly record struct AtlasGlyph(int X, int Y, int Width, int Height, int Left, int Top, float Scale);
