namespace Engine.Core;

/// <summary>The open scenes, plus the hidden scene of objects kept across loads.</summary>
public sealed class SceneSet
{
    private readonly List<Scene> _scenes = new();
    internal SceneSet()
    {
        Persistent = new Scene("KeptAcrossLoads", "builtin:KeptAcrossLoads");
        ActiveScene = new Scene("Untitled", "builtin:Untitled");
        _scenes.Add(ActiveScene);
    }

    /// <summary>New root objects go into this scene.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects marked to persist across scene loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<Scene> Loaded => _scenes;

    /// <summary>Raised after a scene has been loaded and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Every live object of the open scenes and of the kept scene, depth first, scene order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var scene in _scenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
            {
                foreach (var o in root.SelfAndDescendants())
                {
                    if (o.IsAlive)
                        yield return o;
                }
            }
        }

        foreach (var root in Persistent.Roots.ToArray())
        {
            foreach (var o in root.SelfAndDescendants())
            {
                if (o.IsAlive)
                    yield return o;
            }
        }
    }

    internal void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == Persistent)
            return;
        root.Scene?.RemoveRoot(root);
        Persistent.AddRoot(root);
    }

    /// <summary>
    /// Opens a scene at once: in single mode every open scene is closed first (its objects destroyed, their
    /// destruction callbacks run), then the builder creates the new scene's objects with the scene active.
    /// </summary>
    public Scene Load(string name, string path, SceneLoadMode mode, Action<Scene> build)
    {
        if (mode == SceneLoadMode.Single)
            CloseAll();

        var loaded = new Scene(name, path);
        _scenes.Add(loaded);
        World.TreeChanged();
        var previous = ActiveScene;
        ActiveScene = loaded;
        try
        {
            build(loaded);
        }
        catch
        {
            if (mode == SceneLoadMode.Additive)
                ActiveScene = previous;
            throw;
        }

        if (mode == SceneLoadMode.Additive)
            ActiveScene = previous;
        SceneLoaded?.Invoke(loaded);
        return loaded;
    }

    /// <summary>
    /// Opens a scene whose objects are built before anything is closed: <paramref name="build"/> makes them (roots go
    /// into the new scene) without running a creation callback and returns what runs those callbacks. When it throws,
    /// the open scenes stay as they were. Otherwise, in single mode, every open scene is closed (destruction callbacks
    /// first, as in <see cref="Load"/>), then the new scene opens and its creation callbacks run.
    /// </summary>
    public Scene LoadBuilt(string name, string path, SceneLoadMode mode, Func<Action> build)
    {
        var loaded = new Scene(name, path);
        var previous = ActiveScene;
        ActiveScene = loaded;
        Action activate;
        try
        {
            activate = build();
        }
        finally
        {
            ActiveScene = previous;
        }

        if (mode == SceneLoadMode.Single)
            CloseAll();
        _scenes.Add(loaded);
        World.TreeChanged();
        ActiveScene = loaded;
        try
        {
            activate();
        }
        finally
        {
            if (mode == SceneLoadMode.Additive)
                ActiveScene = previous;
        }

        SceneLoaded?.Invoke(loaded);
        return loaded;
    }

    /// <summary>Closes a scene and destroys its objects.</summary>
    public void Close(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
            root.DestroyNow();
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        World.TreeChanged();
        if (ActiveScene == scene)
        {
            if (_scenes.Count == 0)
                _scenes.Add(new Scene("Untitled", "builtin:Untitled"));
            ActiveScene = _scenes[^1];
        }
    }

    private void CloseAll()
    {
        foreach (var scene in _scenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
                root.DestroyNow();
            scene.IsLoaded = false;
        }

        _scenes.Clear();
    }

    internal void DestroyEverything()
    {
        foreach (var scene in _scenes.ToArray())
        {
            foreach (var root in scene.Roots.ToArray())
                root.DestroyNow();
        }

        foreach (var root in Persistent.Roots.ToArray())
            root.DestroyNow();
    }
}
