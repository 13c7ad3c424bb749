namespace Engine.UI;

/// <summary>One laid-out character: its text (one code point), its box in window pixels, colour and link id.</summary>
public readonly record struct LaidGlyph(string Text, ScreenRect Box, Color Color, string? LinkId, int Line);
