using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// Standard output gathered in memory while the frame loop runs and written out by the loop after each frame (and
/// after work between frames), so a frame's lines cost one write instead of one each. Everything written to
/// <see cref="Console.Out"/> goes through it in the order written. The lines still held are written when the loop ends,
/// when the process exits and when an unhandled error ends it.
/// </summary>
public sealed class ConsoleEcho : IDisposable
{
    private readonly TextWriter _previous;
    private readonly StreamWriter _buffered;
    private readonly TextWriter _synchronized;
    private bool _disposed;

    private ConsoleEcho(Stream output)
    {
        _previous = Console.Out;
        var encoding = Console.OutputEncoding.CodePage == Encoding.UTF8.CodePage ? new UTF8Encoding(false) : Console.OutputEncoding;
        _buffered = new StreamWriter(output, encoding, 64 * 1024, leaveOpen: true) { AutoFlush = false };
        _synchronized = TextWriter.Synchronized(_buffered);
        _previous.Flush();
        Console.SetOut(_synchronized);
        AppDomain.CurrentDomain.ProcessExit += OnExit;
        AppDomain.CurrentDomain.UnhandledException += OnExit;
    }

    /// <summary>Gathers standard output until the echo is disposed; it goes to <paramref name="output"/> (tests) or the process's.</summary>
    public static ConsoleEcho Buffer(Stream? output = null) => new(output ?? Console.OpenStandardOutput());

    /// <summary>Writes out what was gathered. Any thread.</summary>
    public void Flush()
    {
        try
        {
            _synchronized.Flush();
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nobody reads standard output any more; the lines have nowhere to go.
        }
    }

    /// <summary>Writes out what was gathered and gives standard output back to the writer it had before.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        AppDomain.CurrentDomain.UnhandledException -= OnExit;
        Flush();
        if (ReferenceEquals(Console.Out, _synchronized))
            Console.SetOut(_previous);
    }

    private void OnExit(object? sender, EventArgs e) => Flush();
}
