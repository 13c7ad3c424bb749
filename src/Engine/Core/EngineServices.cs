using System.Numerics;
using Engine.Input;
using Engine.Media;
using Engine.UI;

namespace Engine.Core;

/// <summary>
/// What one engine reads input from and shows and plays through: the input queue, the focused field, the window
/// size, text metrics, sound, video decoding and the clipboard. Its backend makes it when the engine starts and the
/// host owns it (<see cref="EngineHost.Services"/>); the static facades <see cref="InputState"/>,
/// <see cref="EventSystem"/>, <see cref="UiScreen"/>, <see cref="TextMeasure"/>, <see cref="AudioOutput"/>,
/// <see cref="VideoPlayer.DecoderFactory"/> and <see cref="Core.Clipboard"/> forward to the current host's. A new one
/// holds the headless services: fixed text metrics, silence, no video decoder, an in-memory clipboard and the
/// reference screen size. Main thread, except <see cref="Input"/> which is fed from any thread.
/// </summary>
public sealed class EngineServices
{
    private Vector2 _screenSize = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);
    private ITextMeasurer _textMeasurer = new FixedTextMeasurer();
    private IAudioOutput _audio = new SilentAudioOutput();
    private IClipboard _clipboard = new MemoryClipboard();

    /// <summary>Input queued for the next frame and the input of the frame running now.</summary>
    public InputQueue Input { get; } = new();

    /// <summary>The input field that takes keys and text, as <see cref="EventSystem"/> last set it.</summary>
    public InputField? FocusedField { get; set; }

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
            TreeVersion.Changed();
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
        set => _audio = value ?? new SilentAudioOutput();
    }

    /// <summary>Opens the decoders of video players; null where no video can be decoded.</summary>
    public IVideoDecoderFactory? VideoDecoders { get; set; }

    /// <summary>The clipboard text fields copy to and paste from; null restores an empty in-memory one.</summary>
    public IClipboard Clipboard
    {
        get => _clipboard;
        set => _clipboard = value ?? new MemoryClipboard();
    }
}
