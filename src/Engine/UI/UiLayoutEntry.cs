using Engine.Core;

namespace Engine.UI;

/// <summary>One object of a frame's UI layout: its rectangle in window pixels and the window area it draws and takes clicks in.</summary>
public readonly record struct UiLayoutEntry(SceneObject Object, ScreenRect Rect, ScreenRect Clip);
