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
