using Engine.Core;

namespace Engine.UI;

/// <summary>The order UI objects draw in: root canvases by sort order, then each canvas's tree depth first.</summary>
/// <remarks>Later objects draw over earlier ones: later siblings over earlier siblings, children over their parent.</remarks>
public static class UiTree
{
    /// <summary>Active root canvases of the loaded scenes, lowest sort order first (scene order among equals).</summary>
    public static List<Canvas> RootCanvases()
    {
        var list = new List<Canvas>();
        foreach (var obj in EngineHost.Current.Scenes.AllObjects())
        {
            if (!obj.ActiveInHierarchy)
                continue;
            if (obj.GetComponent<Canvas>() is { Enabled: true } c && c.IsRoot)
                list.Add(c);
        }

        // List.Sort is not stable; order by index among equals.
        return list.Select((c, i) => (c, i)).OrderBy(t => t.c.SortOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
    }

    /// <summary>Every active object of every root canvas, bottom-most first (the objects of <see cref="UiFrameLayout.Current"/>).</summary>
    public static IEnumerable<SceneObject> DrawOrder() => UiFrameLayout.Current.Entries.Select(e => e.Object);
}
