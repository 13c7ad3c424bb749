using System.Collections;

namespace Engine.Core;

/// <summary>
/// A behaviour attached to a scene object. The engine calls the lifecycle hooks in this order:
/// <see cref="OnCreate"/> when the object is first active (inside instantiation), <see cref="OnStart"/> once before the
/// first frame, then <see cref="OnFixedStep"/> and <see cref="OnFrame"/>, and <see cref="OnDestroyed"/> at the end.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private bool _enabled = true;

    /// <summary>The object this component sits on.</summary>
    public SceneObject Owner => _owner ?? throw new InvalidOperationException("The component is not attached.");

    public override string Name
    {
        get => _owner?.Name ?? string.Empty;
        set => Owner.Name = value;
    }

    /// <summary>A disabled component gets no frame callbacks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            World.TreeChanged();
        }
    }

    protected Component()
        : base(Life.New)
    {
    }

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Runs once when the component comes to life with an active object.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs once, before the component's first frame.</summary>
    protected internal virtual void OnStart()
    {
    }

    /// <summary>Runs every frame while the component is enabled and its object active.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Runs at every fixed step (0.02 s of scaled time).</summary>
    protected internal virtual void OnFixedStep()
    {
    }

    /// <summary>Runs when the component or its object is destroyed, if it was created.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Runs when the application quits, before destruction.</summary>
    protected internal virtual void OnAppQuit()
    {
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    /// <summary>Starts a resumable routine owned by this component; its first step runs at once, inside this call.</summary>
    public Routine StartRoutine(IEnumerator steps) => World.Current.Routines.Start(this, steps);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => World.Current.Routines.StopAll(this);

    private protected override void OnDestroyNow(Life was)
    {
        World.Current.Routines.StopAll(this);
        if (was != Life.New)
        {
            try
            {
                OnDestroyed();
            }
            catch (Exception e)
            {
                Diagnostics.Log.Exception(e);
            }
        }

        _owner?.RemoveComponent(this);
        World.Current.Unregister(this);
    }
}
