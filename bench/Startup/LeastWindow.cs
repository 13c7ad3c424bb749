using Raylib_cs;

namespace StartupBench;

/// <summary>
/// The least Raylib-cs program, the floor for the launcher's start: opens a 1280x720 window, draws one frame with
/// a line of text, says so on standard output and quits.
/// </summary>
public static class LeastWindow
{
    public const string Flag = "--least-window";
    public const string ReadyLine = "ready";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "least");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawText("The least Raylib-cs window", 20, 20, 20, Color.White);
        Raylib.EndDrawing();
        Console.Out.WriteLine(ReadyLine);
        Raylib.CloseWindow();
        return 0;
    }
}
