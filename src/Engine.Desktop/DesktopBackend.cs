using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Desktop.Audio;
using Engine.Desktop.Drawing;
using Engine.Desktop.Input;
using Engine.Desktop.Text;
using Engine.Desktop.Video;
using Engine.Diagnostics;
using Engine.Threading;
using Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Engine.Desktop;

/// <summary>
/// The desktop window on Raylib: opens a resizable window titled with the product name, feeds mouse and keyboard
/// into the engine, draws the UI tree each frame, plays sound and shows video frames. Everything runs on the main
/// thread; nothing here is called when the engine runs headless.
/// </summary>
public sealed class DesktopBackend : IEngineBackend
{
    private readonly DesktopBackendOptions _options;
    private EngineHost? _host;
    private UiRenderer? _ui;
    private DeviceAudioOutput? _audio;
    private TextPainter? _text;
    private EngineServices? _services;
    private DesktopInput? _input;
    private bool _open;
    private bool _inFrame;
    private string? _pendingScreenshot;
    private bool _pendingScreenshotOk;

    public DesktopBackend(DesktopBackendOptions? options = null) => _options = options ?? new DesktopBackendOptions();

    /// <summary>The fonts text is drawn and measured with (after <see cref="Start"/>).</summary>
    public FontSet Fonts { get; private set; } = new([]);

    public bool CloseRequested { get; private set; }

    /// <summary>Why no window can open here (no display to draw on), or null when one can.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        return display ? null : "No display to open a window on (DISPLAY is not set); run with --headless, or under xvfb-run.";
    }

    /// <summary>
    /// Opens the window and makes the engine's services: the window's input, size and clipboard, the metrics of the
    /// fonts found, ffmpeg video and the sound device.
    /// </summary>
    public EngineServices Start(EngineHost host)
    {
        // The font files are found and read while the window opens.
        var fonts = new WorkerResult<List<FontFace>>("Font lookup", FontLocator.FindDefaultFaces);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(_options.Width, _options.Height, _options.Title ?? host.Options.ProductName);
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("Cannot open a window (no display?); run with --headless instead.");
        _open = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        Fonts = new FontSet(fonts.Take());
        _text = new TextPainter(Fonts, new GlyphAtlas(Fonts));
        _ui = new UiRenderer(_text);
        _host = host;
        _services = new EngineServices
        {
            TextMeasurer = new FontTextMeasurer(Fonts),
            VideoDecoders = new FfmpegVideoDecoderFactory(),
            Clipboard = new WindowClipboard(),
            ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()),
        };
        if (_options.Audio)
        {
            _audio = DeviceAudioOutput.Open();
            if (_audio != null)
                _services.Audio = _audio;
        }

        var buttons = XInputButtons.TryOpen(null, Environment.ProcessId, out string why);
        Log.Info(buttons != null ? "[Desktop] mouse buttons: XInput2 events" : $"[Desktop] mouse buttons: polled each frame ({why})");
        _input = new DesktopInput(_services.Input, buttons);
        Log.Info($"[Desktop] window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, fonts: {string.Join(", ", Fonts.Faces.Select(f => Path.GetFileName(f.Path)))}");
        return _services;
    }

    public void BeginFrame()
    {
        if (!_open)
            return;
        if (Raylib.WindowShouldClose())
            CloseRequested = true;
        _services!.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _input!.Poll();
        _audio?.Tick();
        _inFrame = true;
    }

    public void EndFrame()
    {
        if (!_open)
            return;
        _inFrame = false;
        DrawFrame();
    }

    /// <summary>Writes the frame as PNG. Inside a frame the picture is taken once the frame is drawn.</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open)
            return false;
        _pendingScreenshot = path;
        if (_inFrame)
            return true;
        DrawFrame();
        return _pendingScreenshotOk;
    }

    private void DrawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        try
        {
            if (_ui != null)
            {
                _ui.Time = _host?.World.RealTimeNow ?? 0;
                _ui.Draw();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        if (_pendingScreenshot is { } path)
        {
            _pendingScreenshot = null;
            _pendingScreenshotOk = Capture(path);
        }

        Raylib.EndDrawing();
    }

    private static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            bool ok = Raylib.ExportImage(image, Path.GetFullPath(path));
            if (!ok)
                Log.Warning($"[Desktop] screenshot not written: {path}");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (!_open)
            return;
        _open = false;
        _input?.Dispose();
        _input = null;
        _audio?.Dispose();
        _ui?.Dispose();
        _text?.Dispose();
        Raylib.CloseWindow();
    }
}
