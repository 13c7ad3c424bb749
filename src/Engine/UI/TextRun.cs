namespace Engine.UI;

/// <summary>A stretch of label text with one style: its colour (null: the label's colour) and its link id.</summary>
public readonly record struct TextRun(string Text, Color? Color, string? LinkId);
