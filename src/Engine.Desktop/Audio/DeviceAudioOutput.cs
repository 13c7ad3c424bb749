using Engine.Diagnostics;
using Engine.Services;
using Engine.Threading;
using Raylib_cs;

namespace Engine.Desktop.Audio;

/// <summary>
/// Plays audio sources on the sound device through Raylib: clips from files stream (wav, ogg, mp3), clips from
/// samples play from memory. Main thread; <see cref="Tick"/> runs once per frame to keep the streams fed.
/// </summary>
internal sealed class DeviceAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<ISoundSource, Voice> _voices = new();
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);

    /// <summary>One playing source: a stream from a file, or a sound made from samples.</summary>
    private sealed class Voice
    {
        public Music Music;
        public Sound Sound;
        public bool IsMusic;
        public bool Loop;
        public bool Valid;
    }

    /// <summary>Opens the sound device; null (after one warning) when there is none.</summary>
    public static DeviceAudioOutput? Open()
    {
        // A missing device is expected on servers: Raylib's own lines about it would only repeat ours.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaQuiet.Run(Raylib.InitAudioDevice);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (Raylib.IsAudioDeviceReady())
            return new DeviceAudioOutput();
        Log.Warning("[Audio] no sound device; sounds play silently");
        return null;
    }

    public void Play(ISoundSource source)
    {
        MainThread.AssertMain("DeviceAudioOutput.Play");
        Stop(source);
        var clip = source.Clip;
        if (clip == null)
            return;
        var voice = new Voice { Loop = source.Loop };
        if (clip.FilePath is { } path)
        {
            voice.IsMusic = true;
            voice.Music = Raylib.LoadMusicStream(path);
            voice.Valid = Raylib.IsMusicValid(voice.Music);
            if (voice.Valid)
            {
                voice.Music.Looping = source.Loop;
                Raylib.SetMusicVolume(voice.Music, source.Volume);
                Raylib.PlayMusicStream(voice.Music);
            }
        }
        else if (clip.Samples is { Length: > 0 } samples)
        {
            voice.Sound = LoadSound(samples, clip.Channels, clip.Frequency);
            voice.Valid = Raylib.IsSoundValid(voice.Sound);
            if (voice.Valid)
            {
                Raylib.SetSoundVolume(voice.Sound, source.Volume);
                Raylib.PlaySound(voice.Sound);
            }
        }

        if (!voice.Valid && _reported.Add(clip.FilePath ?? clip.Name))
            Log.Warning($"[Audio] cannot play {clip.FilePath ?? clip.Name}");
        _voices[source] = voice;
    }

    public void Stop(ISoundSource source)
    {
        MainThread.AssertMain("DeviceAudioOutput.Stop");
        if (!_voices.Remove(source, out var voice))
            return;
        Unload(voice);
    }

    public void Update(ISoundSource source)
    {
        MainThread.AssertMain("DeviceAudioOutput.Update");
        if (!_voices.TryGetValue(source, out var voice) || !voice.Valid)
            return;
        voice.Loop = source.Loop;
        if (voice.IsMusic)
        {
            voice.Music.Looping = source.Loop;
            Raylib.SetMusicVolume(voice.Music, source.Volume);
        }
        else
        {
            Raylib.SetSoundVolume(voice.Sound, source.Volume);
        }
    }

    public bool IsPlaying(ISoundSource source)
    {
        MainThread.AssertMain("DeviceAudioOutput.IsPlaying");
        if (!_voices.TryGetValue(source, out var voice) || !voice.Valid)
            return false;
        return voice.IsMusic ? Raylib.IsMusicStreamPlaying(voice.Music) : voice.Loop || Raylib.IsSoundPlaying(voice.Sound);
    }

    /// <summary>Feeds the streams and restarts looping sounds; once per frame.</summary>
    public void Tick()
    {
        MainThread.AssertMain("DeviceAudioOutput.Tick");
        foreach (var voice in _voices.Values)
        {
            if (!voice.Valid)
                continue;
            if (voice.IsMusic)
                Raylib.UpdateMusicStream(voice.Music);
            else if (voice.Loop && !Raylib.IsSoundPlaying(voice.Sound))
                Raylib.PlaySound(voice.Sound);
        }
    }

    private static unsafe Sound LoadSound(float[] samples, int channels, int frequency)
    {
        fixed (float* data = samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(samples.Length / Math.Max(1, channels)),
                SampleRate = (uint)frequency,
                SampleSize = 32,
                Channels = (uint)channels,
                Data = data,
            };
            // Raylib counts frames (one sample per channel) in this field; the sound copies the samples.
            return Raylib.LoadSoundFromWave(wave);
        }
    }

    private static void Unload(Voice voice)
    {
        if (!voice.Valid)
            return;
        if (voice.IsMusic)
        {
            Raylib.StopMusicStream(voice.Music);
            Raylib.UnloadMusicStream(voice.Music);
        }
        else
        {
            Raylib.StopSound(voice.Sound);
            Raylib.UnloadSound(voice.Sound);
        }
    }

    public void Dispose()
    {
        foreach (var voice in _voices.Values)
            Unload(voice);
        _voices.Clear();
        Raylib.CloseAudioDevice();
    }
}
