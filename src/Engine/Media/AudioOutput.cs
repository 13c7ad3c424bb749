using Engine.Core;
using Engine.Services;
using Engine.Threading;

namespace Engine.Media;

/// <summary>The audio output in use (<see cref="EngineServices.Audio"/>); the backend provides its own.</summary>
public static class AudioOutput
{
    /// <summary>The output sources play through (main thread). Setting null restores silence.</summary>
    public static IAudioOutput Current
    {
        get => World.Current.Services.Audio;
        set
        {
            MainThread.AssertMain("AudioOutput.Current");
            World.Current.Services.Audio = value;
        }
    }
}
