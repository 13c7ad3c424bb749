namespace Game.Scripts.Main;

/// <summary>
/// Awaitable waits of scaled game time, measured by the frames their owner feeds in with <see cref="Advance"/>.
/// Waits of an owner that stops advancing never end. Main thread.
/// </summary>
internal sealed class ScaledDelays
{
    private readonly List<(double Due, TaskCompletionSource Done)> _waiting = new();
    private double _elapsed;

    /// <summary>A task that ends once the owner's frames add up to the seconds from now.</summary>
    public Task Wait(double seconds)
    {
        var done = new TaskCompletionSource();
        _waiting.Add((_elapsed + seconds, done));
        return done.Task;
    }

    /// <summary>Adds a frame's scaled seconds and ends the waits that are due.</summary>
    public void Advance(double seconds)
    {
        _elapsed += seconds;
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            if (_waiting[i].Due > _elapsed + 1e-9)
                continue;
            var done = _waiting[i].Done;
            _waiting.RemoveAt(i);
            done.TrySetResult();
        }
    }
}
