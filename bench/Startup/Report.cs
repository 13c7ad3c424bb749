/*
 * Prints the start-up benchmark's results as a console table with a window and a headless column.
 * Print takes medians over the runs, compares them with the goals and hands finished strings to
 * Row. The frame rows go through Longest, which first reduces each run to its longest frame within
 * a range.
 */
using System.Globalization;

namespace StartupBench;

/// <summary>The table of medians over the runs, with PASS or FAIL at the goals.</summary>
public static class Report
{
    /// <summary>
    /// Multiplies the least window's median from the same session, so the limit moves with the
    /// machine: 0.40 s there allows 0.60 s.
    /// </summary>
    public const double PanelGoalRatio = 1.5;
    public const double HandOverGoalSeconds = 0.2;
    public const double FrameGoalMs = 50;

    public static void Print(int runs, List<double> least, List<RunResult> window, List<RunResult> headless)
    {
        double leastMedian = Median(least);
        double panelLimit = leastMedian * PanelGoalRatio;
        Console.WriteLine();
        Console.WriteLine($"medians of {runs} alternating runs; frames are numbered from 1");
        Row("measure", "window", "headless", "goal", "result");
        Row("least Raylib-cs window: start -> first frame", Seconds(leastMedian), "", "", "");
        // Only the windowed time gets a verdict; the headless one is shown unjudged.
        double panelWindow = Median(window.Select(r => r.PanelReady));
        Row("start -> environment panel ready", $"{Seconds(panelWindow)} ({F(panelWindow / leastMedian, "F2")}x)",
            Seconds(Median(headless.Select(r => r.PanelReady))), $"<= {PanelGoalRatio}x least = {Seconds(panelLimit)}",
            Verdict(panelWindow <= panelLimit));

        // LauncherRuns.Run has already taken LauncherWaits off HandOver, so the label only names
        // the amount.
        double handWindow = Median(window.Select(r => r.HandOver)), handHeadless = Median(headless.Select(r => r.HandOver));
        Row($"click -> content scene, less {F(LauncherRuns.LauncherWaits, "F1")} s of waits", Seconds(handWindow), Seconds(handHeadless),
            $"<= {Seconds(HandOverGoalSeconds)}", Both(handWindow <= HandOverGoalSeconds, handHeadless <= HandOverGoalSeconds));

        // The ranges meet at the click: a click in frame 75 of 200 gives 2 to 75 and 76 to 200.
        // Frame 1 is in neither.
        FrameRow("longest launch frame after the first", window, headless, r => (2, r.ClickFrame));
        FrameRow("longest hand-over frame (after the click)", window, headless, r => (r.ClickFrame + 1, r.FrameMs.Length));
    }

    private static void FrameRow(string name, List<RunResult> window, List<RunResult> headless, Func<RunResult, (long First, long Last)> range)
    {
        var w = Longest(window, range);
        var h = Longest(headless, range);
        Row(name, w.Text, h.Text, $"<= {F(FrameGoalMs, "F0")} ms", Both(w.Median <= FrameGoalMs, h.Median <= FrameGoalMs));
    }

    /// <summary>The median over the runs of each run's longest frame in the range, and the run whose frame was the worst.</summary>
    private static (double Median, string Text) Longest(List<RunResult> results, Func<RunResult, (long First, long Last)> range)
    {
        var longest = results.Select(r =>
        {
            var (first, last) = range(r);
            long frame = first;
            for (long f = first; f <= last; f++)
            {
                // Frames count from 1 and the array from 0, hence the - 1. On a tie the earlier
                // frame stays.
                if (r.FrameMs[f - 1] > r.FrameMs[frame - 1])
                    frame = f;
            }

            // An empty range counts as 0 ms: a click in the last frame, 200, gives 201 to 200, and
            // reading frame 201 would run past the array.
            return (Ms: first <= last ? r.FrameMs[frame - 1] : 0, Frame: frame, r.ClickFrame);
        }).ToList();
        var worst = longest.MaxBy(l => l.Ms);
        double median = Median(longest.Select(l => l.Ms));
        return (median, $"{F(median, "F1")} ms (worst {F(worst.Ms, "F1")}, frame {worst.Frame}, click in {worst.ClickFrame})");
    }

    private static void Row(string a, string b, string c, string d, string e) =>
        Console.WriteLine($"{a,-46} {b,-54} {c,-54} {d,-26} {e}");

    private static string Verdict(bool ok) => ok ? "PASS" : "FAIL";

    private static string Both(bool window, bool headless) => $"window {Verdict(window)}, headless {Verdict(headless)}";

    private static string Seconds(double s) => F(s, "F3") + " s";

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Three values give the middle one, four the mean of the second and third. Empty input gives
    /// NaN, which fails a &lt;= goal and so reads FAIL.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
