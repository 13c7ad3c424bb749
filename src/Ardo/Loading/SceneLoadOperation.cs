using Ardo.Operations;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Serialization;
using Engine.Threading;

namespace Ardo.Loading;

/// <summary>
/// The opening of a package scene. The scene's objects are created at the start of the next frame (higher priority
/// first when several wait), or, when the load was suspended, at the next frame after <see cref="Activate"/>.
/// </summary>
public sealed class SceneLoadOperation : ArdoOperation
{
    private static readonly List<SceneLoadOperation> Waiting = new();

    private readonly Template? _template;
    private readonly World? _world = World.CurrentOrNull;

    internal SceneLoadOperation(string location, Template template, SceneLoadMode mode, ScenePhysics physics, bool suspended, int priority)
    {
        Location = location;
        _template = template;
        LoadMode = mode;
        Physics = physics;
        Suspended = suspended;
        Priority = priority;
        if (!suspended)
            Queue(this);
    }

    private SceneLoadOperation(string location, string error)
    {
        Location = location;
        Finish(OperationStatus.Failed, error);
    }

    public string Location { get; }

    public SceneLoadMode LoadMode { get; }

    public ScenePhysics Physics { get; }

    public int Priority { get; }

    /// <summary>True while a suspended load waits for <see cref="Activate"/>.</summary>
    public bool Suspended { get; private set; }

    /// <summary>The opened scene, once done.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Lets a suspended load go on. Main thread.</summary>
    public void Activate()
    {
        MainThread.AssertMain("SceneLoadOperation.Activate");
        if (!Suspended || IsDone)
            return;
        Suspended = false;
        Queue(this);
    }

    internal static SceneLoadOperation FailedWith(string location, string error) => new(location, error);

    private static void Queue(SceneLoadOperation op)
    {
        // Every queued load posts a drain; the first one of a frame opens all waiting loads in priority order.
        Waiting.Add(op);
        MainThread.Post(Drain);
    }

    private static void Drain()
    {
        var batch = Waiting.OrderByDescending(o => o.Priority).ToArray();
        Waiting.Clear();
        foreach (var op in batch)
            op.Open();
    }

    private void Open()
    {
        if (IsDone || World.CurrentOrNull == null || World.CurrentOrNull != _world)
            return;
        try
        {
            Scene = _template!.LoadAsScene(LoadMode);
            Finish(OperationStatus.Succeed);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Finish(OperationStatus.Failed, $"Scene {Location} failed to open: {e.Message}");
        }
        finally
        {
            // The scene file was read for this one load.
            EngineObject.DestroyImmediate(_template);
        }
    }
}
