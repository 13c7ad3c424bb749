using System.Numerics;

namespace Engine.Input;

/// <summary>The input one frame delivers: clicks at window positions, typed text and keys that went down, each in the order it came.</summary>
public readonly record struct InputFrame(IReadOnlyList<Vector2> Clicks, IReadOnlyList<string> Text, IReadOnlyList<Key> Keys);
