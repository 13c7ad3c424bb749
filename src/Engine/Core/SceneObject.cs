namespace Engine.Core;

/// <summary>A node of the scene tree: a name, an active flag, a placement, children and components.</summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private SceneObject? _parent;
    private Placement _rect = new();

    /// <summary>Creates a root object in the active scene.</summary>
    public SceneObject(string name = "")
        : this(name, null)
    {
    }

    /// <summary>Creates an object under a parent, or a root object in the active scene when the parent is null.</summary>
    public SceneObject(string name, SceneObject? parent)
    {
        Name = name;
        World.TreeChanged();
        if (parent != null)
        {
            _parent = parent;
            parent._children.Add(this);
        }
        else
        {
            Scene = World.Current.Scenes.ActiveScene;
            Scene.AddRoot(this);
        }
    }

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Placement inside the parent's rectangle (used by the UI).</summary>
    public Placement Rect
    {
        get => _rect;
        set
        {
            _rect = value;
            World.TreeChanged();
        }
    }

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene? Scene
    {
        get => _parent?.Scene ?? _scene;
        private set => _scene = value;
    }

    private Scene? _scene;

    public SceneObject Root => _parent?.Root ?? this;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>True when this object and every ancestor are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && (_parent?.ActiveInHierarchy ?? true) && IsAlive;

    /// <summary>Index among the parent's children (or the scene's roots).</summary>
    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : Scene?.Roots.IndexOf(this) ?? -1;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
            return;
        _activeSelf = value;
        World.TreeChanged();
        if (value && ActiveInHierarchy)
            World.Current.ActivateTree(this);
    }

    /// <summary>Moves the object under another parent (null: a root of the active scene). Placement is kept.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent)
            return;
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
                throw new InvalidOperationException("An object cannot become its own descendant.");
        }

        bool wasActive = ActiveInHierarchy;
        World.TreeChanged();
        if (_parent != null)
            _parent._children.Remove(this);
        else
            _scene?.RemoveRoot(this);
        _parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            _scene = null;
        }
        else
        {
            _scene = World.Current.Scenes.ActiveScene;
            _scene.AddRoot(this);
        }

        if (!wasActive && ActiveInHierarchy)
            World.Current.ActivateTree(this);
    }

    /// <summary>Moves this object to the given position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? Scene?.Roots;
        if (list == null)
            return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        World.TreeChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Keeps this object's root across single-mode scene loads.</summary>
    public void PersistAcrossSceneLoads()
    {
        var root = Root;
        World.Current.Scenes.MoveToPersistent(root);
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; its creation callback runs at once when the object is active.</summary>
    public Component AddComponent(Type type)
    {
        var component = AttachComponent(type);
        if (ActiveInHierarchy)
            World.Current.CreateComponent(component);
        return component;
    }

    /// <summary>Adds a component without running its creation callback (template building).</summary>
    internal Component AttachComponent(Type type)
    {
        if (!IsAlive)
            throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        component.Attach(this);
        _components.Add(component);
        World.TreeChanged();
        return component;
    }

    internal void RemoveComponent(Component component)
    {
        _components.Remove(component);
        World.TreeChanged();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
                return t;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && c.IsAlive)
                return c;
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && c.IsAlive)
                yield return t;
        }
    }

    /// <summary>The first component of a type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }

        return null;
    }

    /// <summary>Finds a descendant by a path of names joined by "/".</summary>
    public SceneObject? FindChild(string path)
    {
        SceneObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current._children.FirstOrDefault(c => c.IsAlive && c.Name == part);
            if (current == null)
                return null;
        }

        return current;
    }

    /// <summary>Depth-first walk of this object and its descendants.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children.ToArray())
        {
            foreach (var d in child.SelfAndDescendants())
                yield return d;
        }
    }

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) =>
        World.Current.Scenes.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>The first active component of a type in the loaded scenes.</summary>
    public static T? FindComponent<T>() where T : class
    {
        foreach (var obj in World.Current.Scenes.AllObjects())
        {
            if (!obj.ActiveInHierarchy)
                continue;
            foreach (var c in obj._components)
            {
                if (c is T t && c.IsAlive && c.Enabled)
                    return t;
            }
        }

        return null;
    }

    /// <summary>Every active component of a type in the loaded scenes.</summary>
    public static List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var obj in World.Current.Scenes.AllObjects())
        {
            if (!obj.ActiveInHierarchy)
                continue;
            foreach (var c in obj._components)
            {
                if (c is T t && c.IsAlive && c.Enabled)
                    list.Add(t);
            }
        }

        return list;
    }

    private protected override void OnDestroyNow(Life was)
    {
        foreach (var child in _children.ToArray())
            child.DestroyNow();
        foreach (var component in _components.ToArray())
            component.DestroyNow();
        if (_parent != null)
            _parent._children.Remove(this);
        else
            _scene?.RemoveRoot(this);
    }

    internal void DetachForSceneUnload()
    {
        _scene = null;
        World.TreeChanged();
    }

    internal void SetScene(Scene scene)
    {
        _scene = scene;
        World.TreeChanged();
    }
}
