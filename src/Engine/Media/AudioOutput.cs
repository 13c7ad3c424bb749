using Engine.Core;
using Engine.Threading;

namespace Engine.Media;

/// <summary>What plays sound: the backend's device, or silence. All calls come on the main thread.</summary>
public interface IAudioOutput
{
    /// <summary>Starts the source's clip from the beginning with the source's volume and looping.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>Applies a change of volume or looping to a playing source.</summary>
    void Update(AudioSource source);

    /// <summary>True while the source's sound is still playing.</summary>
    bool IsPlaying(AudioSource source);
}

/// <summary>Plays nothing, but keeps time: a clip of known length ends after that long unless it loops.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Dictionary<AudioSource, double> _started = new();

    public void Play(AudioSource source) => _started[source] = EngineHost.CurrentOrNull?.RealTimeNow ?? 0;

    public void Stop(AudioSource source) => _started.Remove(source);

    public void Update(AudioSource source)
    {
    }

    public bool IsPlaying(AudioSource source)
    {
        if (!_started.TryGetValue(source, out var start))
            return false;
        double length = source.Clip?.LengthSeconds ?? 0;
        if (source.Loop || length <= 0)
            return true;
        double now = EngineHost.CurrentOrNull?.RealTimeNow ?? 0;
        if (now - start < length)
            return true;
        _started.Remove(source);
        return false;
    }
}

/// <summary>The audio output in use (<see cref="EngineServices.Audio"/>); the backend provides its own.</summary>
public static class AudioOutput
{
    /// <summary>The output sources play through (main thread). Setting null restores silence.</summary>
    public static IAudioOutput Current
    {
        get => EngineHost.Current.Services.Audio;
        set
        {
            MainThread.AssertMain("AudioOutput.Current");
            EngineHost.Current.Services.Audio = value;
        }
    }
}
