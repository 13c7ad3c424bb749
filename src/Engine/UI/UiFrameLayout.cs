using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The UI as one frame lays it out: every active object of every root canvas in draw order, bottom-most first, with
/// its window rectangle and clip. The renderer walks it forwards and the raycast backwards, so what is drawn on top
/// is what takes a click. Main thread.
/// </summary>
/// <remarks>
/// <see cref="Hosting.EngineHost.Step"/> builds it before input is dispatched; it is built again only when the tree changed
/// since (an object moved, appeared, went away, changed order, a canvas or the window changed), so
/// <see cref="Current"/> always matches the tree. Order: root canvases by sort order (scene order among equals),
/// each tree depth first, a parent before its children, earlier siblings before later ones. Clip: the window,
/// narrowed by every ancestor that carries an enabled <see cref="ClipChildren"/>.
/// </remarks>
public sealed class UiFrameLayout
{
    private readonly long _version;
    private readonly List<UiLayoutEntry> _entries = new();
    private Dictionary<SceneObject, int>? _index;

    private UiFrameLayout(long version) => _version = version;

    /// <summary>The layout of the tree as it is now; built when the tree changed since the last one.</summary>
    public static UiFrameLayout Current
    {
        get
        {
            var world = World.Current;
            if (world.LastUiLayout is not UiFrameLayout { IsUpToDate: true } layout)
                world.LastUiLayout = layout = Build();
            return layout;
        }
    }

    /// <summary>The laid-out objects, bottom-most first.</summary>
    public IReadOnlyList<UiLayoutEntry> Entries => _entries;

    private bool IsUpToDate => _version == World.Current.TreeVersion;

    /// <summary>Lays the UI out now unless the last layout still matches the tree.</summary>
    public static void Refresh() => _ = Current;

    /// <summary>
    /// The object's entry in the last layout when that layout still matches the tree; false when it does not (the
    /// caller works the answer out from the tree) or the object is not in it (inactive, or under no drawn canvas).
    /// </summary>
    internal static bool TryFind(SceneObject obj, out UiLayoutEntry entry)
    {
        entry = default;
        if (World.CurrentOrNull?.LastUiLayout is not UiFrameLayout { IsUpToDate: true } layout)
            return false;
        layout._index ??= layout.BuildIndex();
        if (!layout._index.TryGetValue(obj, out int i))
            return false;
        entry = layout._entries[i];
        return true;
    }

    private static UiFrameLayout Build()
    {
        var layout = new UiFrameLayout(World.Current.TreeVersion);
        var window = new ScreenRect(0, 0, UiScreen.Width, UiScreen.Height);
        foreach (var canvas in UiTree.RootCanvases())
        {
            float scale = canvas.ScaleFactor;
            var reference = new ScreenRect(0, 0, window.Width / scale, window.Height / scale);
            layout.Add(canvas.Owner, reference, scale, window);
        }

        return layout;
    }

    // Only active objects get here: a root canvas is checked by the caller, a child's parent is active.
    private void Add(SceneObject obj, ScreenRect reference, float scale, ScreenRect clip)
    {
        var screen = new ScreenRect(reference.X * scale, reference.Y * scale, reference.Width * scale, reference.Height * scale);
        _entries.Add(new UiLayoutEntry(obj, screen, clip));
        var childClip = obj.GetComponent<ClipChildren>() is { Enabled: true } ? clip.Intersect(screen) : clip;
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.ActiveSelf && child.IsAlive)
                Add(child, UiLayout.Place(child.Rect, reference), scale, childClip);
        }
    }

    private Dictionary<SceneObject, int> BuildIndex()
    {
        var index = new Dictionary<SceneObject, int>(_entries.Count, ReferenceEqualityComparer.Instance);
        for (int i = 0; i < _entries.Count; i++)
            index[_entries[i].Object] = i;
        return index;
    }
}
