using System.Globalization;
using System.Text;
using Engine.Hosting;

namespace Talmerix.Player;

/// <summary>
/// Timing lines for benchmarks (--timings), printed beside the log: the frame in which the environment panel is
/// first drawn, the frame and time each script step is done in, and at exit the time of every frame.
/// </summary>
public sealed class FrameTimings
{
    /// <summary>The environment panel of the launcher scene.</summary>
    public const string PanelPath = "Canvas/TestPanel";

    private readonly EngineHost _host;
    private readonly List<double> _frameSeconds = new();
    private bool _panelDrawn;

    public FrameTimings(EngineHost host)
    {
        _host = host;
        host.FrameEnded += OnFrameEnded;
    }

    /// <summary>Seconds each frame took, the first frame first.</summary>
    public IReadOnlyList<double> FrameSeconds => _frameSeconds;

    public void Watch(AutomationScript script) =>
        script.StepDone += line => Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "[Timing] step {0}: frame {1}, {2:F3} s", line, _host.World.FrameCount, _host.World.RealTimeNow));

    /// <summary>Prints the time of every frame so far, in milliseconds, on one line.</summary>
    public void PrintFrames()
    {
        var line = new StringBuilder("[Timing] frame ms:");
        foreach (double s in _frameSeconds)
            line.Append(CultureInfo.InvariantCulture, $" {s * 1000:F1}");
        Console.Out.WriteLine(line.ToString());
    }

    private void OnFrameEnded(double seconds)
    {
        _frameSeconds.Add(seconds);
        // The frame that showed the panel has been drawn once it has ended.
        if (!_panelDrawn && AutomationScript.FindPath(PanelPath) != null)
        {
            _panelDrawn = true;
            Console.Out.WriteLine(string.Format(CultureInfo.InvariantCulture, "[Timing] panel ready: frame {0}, {1:F3} s",
                _host.World.FrameCount, _host.World.RealTimeNow));
        }
    }
}
