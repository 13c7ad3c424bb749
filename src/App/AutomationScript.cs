/*
 * Drives the player from a text file of steps. The constructor parses the file and begins
 * collecting log messages; Tick then runs the current step once a frame. A step that returns
 * Waiting is run again in the next frame, Done moves on to the next step, and an exception ends
 * the script through Fail. Steps not built into Run are looked up in Extensions.
 */
using System.Globalization;
using Engine.Core;
using Engine.Hosting;
using Engine.Diagnostics;
using Engine.Input;

namespace Talmerix.Player;

/// <summary>
/// Runs an automation script one step a line, a step per frame at most. A failed step prints why and quits with
/// exit code 3.
/// </summary>
public sealed class AutomationScript
{
    public const int FailureExitCode = 3;

    /// <summary>
    /// Line is the number in the file, with blank and comment lines counted, so messages and
    /// StepDone match what an editor shows.
    /// </summary>
    private readonly List<(int Line, string[] Words, string Raw)> _steps = new();
    private readonly EngineHost _host;
    /// <summary>
    /// Filled from whichever thread logs, so both sides lock it. It is not emptied between steps:
    /// wait-log also accepts a message logged before the step began.
    /// </summary>
    private readonly List<string> _logLines = new();
    private int _index;
    /// <summary>
    /// NaN means the current step has not had its first Tick yet.
    /// </summary>
    private double _stepStarted = double.NaN;

    /// <summary>Handlers of steps that need the UI (click, type, select, expect); installed by the UI layer.</summary>
    public static Dictionary<string, Func<AutomationScript, string[], StepResult>> Extensions { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Failure has no value here; a step fails by throwing.
    /// </summary>
    public enum StepResult { Done, Waiting }

    /// <summary>
    /// Only splits the lines into words. An unknown step or a missing argument shows up when the
    /// script reaches it.
    /// </summary>
    public AutomationScript(EngineHost host, string path)
    {
        _host = host;
        int n = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            n++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            _steps.Add((n, Tokenize(line), line));
        }

        Log.MessageReceivedAnyThread += (message, _, _) =>
        {
            lock (_logLines)
                _logLines.Add(message);
        };
    }

    public EngineHost Host => _host;

    /// <summary>Raised when a step is done, with its line number in the script.</summary>
    public event Action<int>? StepDone;

    /// <summary>Seconds since the current step began.</summary>
    public double StepElapsed => _host.World.RealTimeNow - _stepStarted;

    /// <summary>Called once per frame by the host.</summary>
    public void Tick()
    {
        // Fail leaves _index on the failed step, so it is the quit request that stops that step
        // from running again.
        if (_host.World.QuitRequested || _index >= _steps.Count)
            return;
        if (double.IsNaN(_stepStarted))
            _stepStarted = _host.World.RealTimeNow;
        var (line, words, raw) = _steps[_index];
        StepResult result;
        try
        {
            result = Run(words);
        }
        catch (Exception e)
        {
            Fail(line, raw, e.Message);
            return;
        }

        if (result == StepResult.Done)
        {
            Console.Out.WriteLine($"[Script] ok {line}: {raw}");
            // Both fields move on before StepDone is raised, so StepElapsed is NaN inside its
            // handlers. The next step starts its clock in a later Tick.
            _index++;
            _stepStarted = double.NaN;
            StepDone?.Invoke(line);
        }
    }

    private StepResult Run(string[] w)
    {
        switch (w[0])
        {
            case "wait":
                Need(w, 2);
                // Looked up before the time-out is checked, so an object that appears in the very
                // frame the limit is reached still passes.
                if (FindPath(w[1]) != null)
                    return StepResult.Done;
                return Timeout(w, 2, $"no active object at {w[1]}");
            case "wait-log":
                Need(w, 2);
                lock (_logLines)
                {
                    if (_logLines.Any(l => l.Contains(w[1], StringComparison.Ordinal)))
                        return StepResult.Done;
                }

                return Timeout(w, 2, $"no log line containing \"{w[1]}\"");
            case "sleep":
                Need(w, 2);
                return StepElapsed >= Seconds(w[1]) ? StepResult.Done : StepResult.Waiting;
            case "key":
                Need(w, 2);
                // A name that is not in Key makes Enum.Parse throw, which fails the step.
                InputState.PressKey(Enum.Parse<Key>(w[1], ignoreCase: true));
                return StepResult.Done;
            case "screenshot":
                Need(w, 2);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(w[1]))!);
                // A missing screenshot only warns; the script goes on.
                if (!_host.Backend.SaveScreenshot(w[1]))
                    Log.Warning($"[Script] no screenshot taken for {w[1]}");
                return StepResult.Done;
            case "quit":
                _host.World.RequestQuit(0);
                return StepResult.Done;
            default:
                // Reached only for names not handled above, so an extension cannot replace a
                // built-in step. The handler gets the step's name as word 0.
                if (Extensions.TryGetValue(w[0], out var handler))
                    return handler(this, w);
                throw new InvalidOperationException($"unknown step '{w[0]}'");
        }
    }

    /// <summary>Waits until the step's time-out (default 10 s), then fails with the reason.</summary>
    public StepResult Timeout(string[] w, int secondsIndex, string reason)
    {
        // "wait A/B 30" with index 2 gives 30 s; "wait A/B" has no such word and gets 10 s. The
        // step has to call this in each frame it is still waiting.
        double limit = w.Length > secondsIndex ? Seconds(w[secondsIndex]) : 10;
        if (StepElapsed >= limit)
            throw new TimeoutException($"{reason} after {limit.ToString(CultureInfo.InvariantCulture)} s");
        return StepResult.Waiting;
    }

    /// <summary>Finds an object by names joined with "/", each a descendant of the one before; first active match.</summary>
    public static SceneObject? FindPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length == 0 ? null : FindFrom(World.Current.Scenes.AllObjects(), parts, 0);
    }

    /// <summary>
    /// Depth first with backtracking: for A/B, if the first active A has no active B below it, the
    /// next A is tried. Names must match exactly, case included.
    /// </summary>
    private static SceneObject? FindFrom(IEnumerable<SceneObject> candidates, string[] parts, int index)
    {
        foreach (var o in candidates)
        {
            if (o.Name != parts[index] || !o.ActiveInHierarchy)
                continue;
            if (index == parts.Length - 1)
                return o;
            // Skip(1) leaves out the object itself, so A/A needs a second A below the first.
            // Levels in between may be left out of the path.
            var found = FindFrom(o.SelfAndDescendants().Skip(1), parts, index + 1);
            if (found != null)
                return found;
        }

        return null;
    }

    private void Fail(int line, string raw, string why)
    {
        Console.Error.WriteLine($"[Script] step {line} failed: {raw}: {why}");
        Console.Out.WriteLine($"[Script] step {line} failed: {raw}: {why}");
        _host.World.RequestQuit(FailureExitCode);
    }

    /// <summary>
    /// The count includes the step's name: 2 asks for one argument.
    /// </summary>
    private static void Need(string[] w, int count)
    {
        if (w.Length < count)
            throw new ArgumentException($"'{w[0]}' needs {count - 1} argument(s)");
    }

    private static double Seconds(string s) =>
        double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : throw new ArgumentException($"'{s}' is not a number of seconds");

    /// <summary>Splits a line at blanks; double quotes keep blanks inside one word.</summary>
    public static string[] Tokenize(string line)
    {
        var words = new List<string>();
        var current = new System.Text.StringBuilder();
        // Tells a started word from none, so that "" yields an empty word while a run of blanks
        // yields nothing.
        bool quoted = false, any = false;
        foreach (char ch in line)
        {
            if (ch == '"')
            {
                // Quotes are dropped and do not end a word: a"b c"d becomes the single word ab cd.
                quoted = !quoted;
                any = true;
            }
            else if (char.IsWhiteSpace(ch) && !quoted)
            {
                if (any)
                    words.Add(current.ToString());
                current.Clear();
                any = false;
            }
            else
            {
                current.Append(ch);
                any = true;
            }
        }

        // The last word has no blank after it to close it. An unclosed quote runs to the end of
        // the line.
        if (any)
            words.Add(current.ToString());
        return words.ToArray();
    }
}
