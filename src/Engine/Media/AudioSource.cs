using Engine.Core;
using Engine.Services;

namespace Engine.Media;

/// <summary>Plays an <see cref="AudioClip"/> through the installed <see cref="IAudioOutput"/>.</summary>
public sealed class AudioSource : Component, ISoundSource
{
    private float _volume = 1;
    private bool _loop;
    private bool _playing;

    public AudioClip? Clip { get; set; }

    ISoundClip? ISoundSource.Clip => Clip;

    /// <summary>Loudness from 0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
            if (_playing)
                AudioOutput.Current.Update(this);
        }
    }

    /// <summary>Whether the clip starts over when it ends.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_playing)
                AudioOutput.Current.Update(this);
        }
    }

    /// <summary>Whether the source starts playing by itself at start.</summary>
    public bool PlayOnStart { get; set; }

    /// <summary>True from <see cref="Play"/> until <see cref="Stop"/> or the end of a clip that does not loop.</summary>
    public bool IsPlaying => _playing && AudioOutput.Current.IsPlaying(this);

    /// <summary>Plays the clip from the beginning; does nothing without a clip.</summary>
    public void Play()
    {
        if (Clip == null || !Clip.IsAlive)
            return;
        if (_playing)
            AudioOutput.Current.Stop(this);
        _playing = true;
        AudioOutput.Current.Play(this);
    }

    public void Stop()
    {
        if (!_playing)
            return;
        _playing = false;
        AudioOutput.Current.Stop(this);
    }

    protected internal override void OnStart()
    {
        if (PlayOnStart)
            Play();
    }

    protected internal override void OnDestroyed() => Stop();
}
