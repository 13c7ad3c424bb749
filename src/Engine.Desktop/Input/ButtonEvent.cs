using System.Numerics;

namespace Engine.Desktop.Input;

/// <summary>The left mouse button went down or up, with the pointer at a window position.</summary>
internal readonly record struct ButtonEvent(bool Pressed, Vector2 Position);
