namespace Engine.Core;

/// <summary>Base of everything the engine owns: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True once destruction was requested; the object dies at the end of the frame.</summary>
    public bool IsDestroyRequested { get; internal set; }

    public virtual string Name { get; set; } = string.Empty;

    public HideFlags HideFlags { get; set; }

    /// <summary>The existence test: false for null and for destroyed objects alike.</summary>
    public static bool Exists(EngineObject? value) => value is not null && value.IsAlive;

    /// <summary>Requests destruction at the end of the current frame.</summary>
    public static void Destroy(EngineObject? value)
    {
        if (value is null || !value.IsAlive || value.IsDestroyRequested)
            return;
        value.IsDestroyRequested = true;
        EngineHost.CurrentOrNull?.QueueDestroy(value);
        if (EngineHost.CurrentOrNull is null)
            value.DestroyNow();
    }

    /// <summary>Destroys at once, outside the end-of-frame pass.</summary>
    public static void DestroyImmediate(EngineObject? value)
    {
        if (value is null || !value.IsAlive)
            return;
        value.DestroyNow();
    }

    internal void DestroyNow()
    {
        if (!IsAlive)
            return;
        IsAlive = false;
        TreeVersion.Changed();
        OnDestroyNow();
    }

    internal void MarkDead()
    {
        IsAlive = false;
        TreeVersion.Changed();
    }

    private protected virtual void OnDestroyNow()
    {
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
