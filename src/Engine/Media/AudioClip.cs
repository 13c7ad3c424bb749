using Engine.Core;
using Engine.Resources;
using Engine.Services;

namespace Engine.Media;

/// <summary>A sound: either a file the audio output decodes itself, or PCM samples in memory.</summary>
public sealed class AudioClip : EngineObject, ISoundClip
{
    static AudioClip()
    {
        BuiltinResources.RegisterLoader<AudioClip>([".wav", ".ogg", ".mp3"], (file, path) => FromFile(Path.GetFileName(path), file));
    }

    private AudioClip(string name, string? filePath, float[]? samples, int channels, int frequency, double length)
    {
        Name = name;
        FilePath = filePath;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        LengthSeconds = length;
    }

    /// <summary>The file the sound comes from, or null for a clip made from samples.</summary>
    public string? FilePath { get; }

    /// <summary>Interleaved samples from -1 to 1, or null for a clip played from its file.</summary>
    public float[]? Samples { get; }

    public int Channels { get; }

    /// <summary>Samples a second per channel (0 when unknown).</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds; 0 when it is not known without decoding.</summary>
    public double LengthSeconds { get; }

    /// <summary>A clip from samples in memory (interleaved when there are several channels).</summary>
    public static AudioClip FromSamples(string name, float[] samples, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), "Channels and frequency must be positive.");
        return new AudioClip(name, null, samples, channels, frequency, samples.Length / (double)channels / frequency);
    }

    /// <summary>A clip played from a sound file (.wav, .ogg, .mp3); the length is read from WAV headers only.</summary>
    public static AudioClip FromFile(string name, string path)
    {
        int channels = 0, frequency = 0;
        double length = 0;
        if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            WavHeader.TryRead(path, out channels, out frequency, out length);
        return new AudioClip(name, Path.GetFullPath(path), null, channels, frequency, length);
    }
}
