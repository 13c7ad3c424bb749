using Engine.Core;

namespace Engine.UI;

/// <summary>Marks an object whose descendants draw and take clicks only inside its rectangle.</summary>
public sealed class ClipChildren : Component
{
}
