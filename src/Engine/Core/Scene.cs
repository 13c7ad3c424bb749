namespace Engine.Core;

/// <summary>A loaded scene: a named list of root objects.</summary>
public sealed class Scene
{
    internal Scene(string name, string path)
    {
        Name = name;
        Path = path;
    }

    public string Name { get; }

    /// <summary>Where the scene came from: "builtin:Name" or a package location.</summary>
    public string Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    internal List<SceneObject> Roots { get; } = new();

    public IReadOnlyList<SceneObject> RootObjects => Roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!Roots.Contains(obj))
            Roots.Add(obj);
        obj.SetScene(this);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        Roots.Remove(obj);
        World.TreeChanged();
    }

    public override string ToString() => Name;
}
