using System.Numerics;
using Engine.Core;
using Engine.Threading;

namespace Engine.UI;

/// <summary>The size of the window the UI is laid out in (<see cref="EngineServices.ScreenSize"/>); headless runs keep 1920x1080.</summary>
public static class UiScreen
{
    /// <summary>Window size in pixels (main thread).</summary>
    public static Vector2 Size
    {
        get
        {
            MainThread.AssertMain("UiScreen.Size");
            return World.Current.Services.ScreenSize;
        }

        set
        {
            MainThread.AssertMain("UiScreen.Size");
            World.Current.Services.ScreenSize = value;
        }
    }

    public static float Width => Size.X;

    public static float Height => Size.Y;
}
