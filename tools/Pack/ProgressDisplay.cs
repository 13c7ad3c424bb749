namespace Pack;

/// <summary>A progress bar on standard error: redrawn in place on a terminal, one line a step otherwise.</summary>
public sealed class ProgressDisplay(int total, bool quiet)
{
    private const int Width = 30;
    private readonly bool _inPlace = !Console.IsErrorRedirected;
    private int _done;

    /// <summary>Counts one step done and shows it.</summary>
    public void Step(string what)
    {
        _done = Math.Min(total, _done + 1);
        if (quiet)
            return;
        int filled = total == 0 ? Width : _done * Width / total;
        string line = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"[{new string('#', filled)}{new string('.', Width - filled)}] {_done,3}/{total} {what}");
        if (_inPlace)
            Console.Error.Write("\r" + (line.Length > 110 ? line[..110] : line.PadRight(110)));
        else
            Console.Error.WriteLine(line);
    }

    /// <summary>Ends the in-place line.</summary>
    public void Done()
    {
        if (!quiet && _inPlace)
            Console.Error.WriteLine();
    }
}
