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
        var scenes = World.Current.Scenes;
        foreach (var scene in scenes.Loaded)
            FindRootCanvases(scene.RootObjects, list);
        FindRootCanvases(scenes.Persistent.RootObjects, list);

        // List.Sort is not stable; order by index among equals.
        return list.Select((c, i) => (c, i)).OrderBy(t => t.c.SortOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
    }

    // Depth first, in scene order. Below an inactive object nothing is active, and below a canvas no canvas is a root.
    private static void FindRootCanvases(IReadOnlyList<SceneObject> objects, List<Canvas> found)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (!obj.ActiveSelf || !obj.IsAlive)
                continue;
            if (obj.GetComponent<Canvas>() is { } canvas)
            {
                if (canvas.Enabled)
                    found.Add(canvas);
                continue;
            }

            FindRootCanvases(obj.Children, found);
        }
    }
}
