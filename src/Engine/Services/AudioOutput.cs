namespace Engine.Services;

/// <summary>A sound an output can play: a file it decodes itself, or PCM samples in memory.</summary>
public interface ISoundClip
{
    string Name { get; }

    /// <summary>The file the sound comes from, or null for a clip made from samples.</summary>
    string? FilePath { get; }

    /// <summary>Interleaved samples from -1 to 1, or null for a clip played from its file.</summary>
    float[]? Samples { get; }

    int Channels { get; }

    /// <summary>Samples a second per channel (0 when unknown).</summary>
    int Frequency { get; }

    /// <summary>Length in seconds; 0 when it is not known without decoding.</summary>
    double LengthSeconds { get; }
}

/// <summary>What plays through an output: its clip, loudness from 0 to 1 and whether it loops.</summary>
public interface ISoundSource
{
    ISoundClip? Clip { get; }

    float Volume { get; }

    bool Loop { get; }
}

/// <summary>What plays sound: the backend's device, or silence. All calls come on the main thread.</summary>
public interface IAudioOutput
{
    /// <summary>Starts the source's clip from the beginning with the source's volume and looping.</summary>
    void Play(ISoundSource source);

    void Stop(ISoundSource source);

    /// <summary>Applies a change of volume or looping to a playing source.</summary>
    void Update(ISoundSource source);

    /// <summary>True while the source's sound is still playing.</summary>
    bool IsPlaying(ISoundSource source);
}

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
