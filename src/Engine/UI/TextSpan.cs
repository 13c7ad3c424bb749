namespace Engine.UI;

/// <summary>Consecutive glyphs of one line with the same colour and link: what the backend draws in one call.</summary>
public readonly record struct TextSpan(string Text, ScreenRect Box, Color Color, string? LinkId);
