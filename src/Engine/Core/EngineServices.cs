using System.Numerics;
using Engine.Input;
using Engine.Services;

namespace Engine.Core;

/// <summary>
/// What one engine reads input from and shows and plays through: the input queue, the focused field, the window
/// size, text metrics, sound, video decoding and the clipboard. Its backend makes it when the engine starts and the
/// host keeps it in its <see cref="World"/> (<see cref="World.Services"/>); the static facades <see cref="InputState"/>,
/// <see cref="UI.EventSystem"/>, <see cref="UI.UiScreen"/>, <see cref="UI.TextMeasure"/>, <see cref="Media.AudioOutput"/>,
/// <see cref="Media.VideoPlayer.DecoderFactory"/> and <see cref="Core.Clipboard"/> forward to the current world's. A new one
/// holds the headless services: fixed text metrics, silence, no video decoder, an in-memory clipboard and the
/// reference screen size. Main thread, except <see cref="Input"/> which is fed from any thread.
/// </summary>
public sealed class EngineServices
{
    // The canvas reference size (UI.Canvas.ReferenceWidth by ReferenceHeight): headless, the UI lays out at scale 1.
    private const float HeadlessWidth = 1920, HeadlessHeight = 1080;

    private Vector2 _screenSize = new(HeadlessWidth, HeadlessHeight);
    private ITextMeasurer _textMeasurer = new FixedTextMeasurer();
    private IAudioOutput _audio = Silence();
    private IClipboard _clipboard = new MemoryClipboard();

    /// <summary>Input queued for the next frame and the input of the frame running now.</summary>
    public InputQueue Input { get; } = new();

    /// <summary>The input field that takes keys and text, as <see cref="UI.EventSystem"/> last set it.</summary>
    public Component? FocusedField { get; set; }

    /// <summary>Window size in pixels, at least 1 by 1; a change relays the UI out.</summary>
    public Vector2 ScreenSize
    {
        get => _screenSize;
        set
        {
            var size = new Vector2(Math.Max(1, value.X), Math.Max(1, value.Y));
            if (size == _screenSize)
                return;
            _screenSize = size;
            World.TreeChanged();
        }
    }

    /// <summary>The metrics labels lay out with; null restores the fixed ones.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => _textMeasurer;
        set => _textMeasurer = value ?? new FixedTextMeasurer();
    }

    /// <summary>The output audio sources play through; null restores silence.</summary>
    public IAudioOutput Audio
    {
        get => _audio;
        set => _audio = value ?? Silence();
    }

    /// <summary>Opens the decoders of video players; null where no video can be decoded.</summary>
    public IVideoDecoderFactory? VideoDecoders { get; set; }

    /// <summary>The clipboard text fields copy to and paste from; null restores an empty in-memory one.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? new MemoryClipboard();
    }

    // Silence that keeps the running world's real time.
    private static SilentAudioOutput Silence() => new(static () => GameTime.RealTime);
}
