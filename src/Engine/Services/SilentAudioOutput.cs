namespace Engine.Services;

/// <summary>
/// Plays nothing, but keeps time: a clip of known length ends after that long unless it loops. Time is real seconds
/// as the given clock reads them.
/// </summary>
public sealed class SilentAudioOutput(Func<double> realTime) : IAudioOutput
{
    private readonly Dictionary<ISoundSource, double> _started = new();

    public void Play(ISoundSource source) => _started[source] = realTime();

    public void Stop(ISoundSource source) => _started.Remove(source);

    public void Update(ISoundSource source)
    {
    }

    public bool IsPlaying(ISoundSource source)
    {
        if (!_started.TryGetValue(source, out var start))
            return false;
        double length = source.Clip?.LengthSeconds ?? 0;
        if (source.Loop || length <= 0)
            return true;
        if (realTime() - start < length)
            return true;
        _started.Remove(source);
        return false;
    }
}
