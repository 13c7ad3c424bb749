namespace Engine.Services;

/// <summary>What plays through an output: its clip, loudness from 0 to 1 and whether it loops.</summary>
public interface ISoundSource
{
    ISoundClip? Clip { get; }

    float Volume { get; }

    bool Loop { get; }
}
