using System.Numerics;
using Engine.Core;
using Engine.Threading;

namespace Engine.UI;

/// <summary>The size of the window the UI is laid out in; the backend sets it, headless runs keep 1920x1080.</summary>
public static class UiScreen
{
    private static Vector2 _size = new(Canvas.ReferenceWidth, Canvas.ReferenceHeight);

    /// <summary>Window size in pixels (main thread).</summary>
    public static Vector2 Size
    {
        get
        {
            MainThread.AssertMain("UiScreen.Size");
            return _size;
        }

        set
        {
            MainThread.AssertMain("UiScreen.Size");
            var size = new Vector2(Math.Max(1, value.X), Math.Max(1, value.Y));
            if (size == _size)
                return;
            _size = size;
            TreeVersion.Changed();
        }
    }

    public static float Width => _size.X;

    public static float Height => _size.Y;
}
