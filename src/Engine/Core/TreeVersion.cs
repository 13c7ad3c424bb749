namespace Engine.Core;

/// <summary>
/// Counts changes to the scene tree that can move, show, hide or reorder what the UI draws: placements, parents,
/// sibling order, active flags, components and their enabled flags, scene roots, destruction. Caches built from the
/// tree compare it to know they are stale. Main thread.
/// </summary>
internal static class TreeVersion
{
    /// <summary>Changes so far; a different value means the tree may have changed.</summary>
    public static long Value { get; private set; }

    public static void Changed() => Value++;
}
