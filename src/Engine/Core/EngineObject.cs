namespace Engine.Core;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    protected EngineObject()
        : this(Life.Created)
    {
    }

    private protected EngineObject(Life initial) => Life = initial;

    /// <summary>Where the object is in its life; changed only by <see cref="Advance"/> and destruction.</summary>
    internal Life Life { get; private set; }

    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => Life != Life.Destroyed;

    /// <summary>True once destruction was requested (the object dies at the end of the frame) or is done.</summary>
    public bool IsDestroyRequested => !IsAlive || World.CurrentOrNull?.IsDestroyQueued(this) == true;

    public virtual string Name { get; set; } = string.Empty;

    public HideFlags HideFlags { get; set; }

    /// <summary>The existence test: false for null and for destroyed objects alike.</summary>
    public static bool Exists(EngineObject? value) => value is not null && value.IsAlive;

    /// <summary>Requests destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? value)
    {
        if (value is null || !value.IsAlive)
            return;
        if (World.CurrentOrNull is { } world)
            world.QueueDestroy(value);
        else
            value.DestroyNow();
    }

    /// <summary>Destroys at once, outside the end-of-frame pass.</summary>
    public static void DestroyImmediate(EngineObject? value)
    {
        if (value is null || !value.IsAlive)
            return;
        value.DestroyNow();
    }

    /// <summary>
    /// Moves one step forward (New to Created, Created to Started); false, with nothing changed, when the object is
    /// not at the step before.
    /// </summary>
    internal bool Advance(Life next)
    {
        bool allowed = (Life, next) is (Life.New, Life.Created) or (Life.Created, Life.Started);
        if (allowed)
            Life = next;
        return allowed;
    }

    internal void DestroyNow()
    {
        var was = Life;
        if (was == Life.Destroyed)
            return;
        Life = Life.Destroyed;
        World.TreeChanged();
        OnDestroyNow(was);
    }

    /// <summary>
    /// Releases what the object holds, once it is no longer alive; <paramref name="was"/> is the life it had until now.
    /// </summary>
    private protected virtual void OnDestroyNow(Life was)
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
