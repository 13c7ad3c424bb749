namespace Engine.Services;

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
