using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>A pointer click as a receiver gets it: the window position and the object that was hit.</summary>
public readonly record struct PointerClick(Vector2 Position, SceneObject Target);
