using System.Diagnostics;

namespace Engine.Diagnostics;

/// <summary>The engine log: every entry is echoed to standard output and raised as events.</summary>
public static class Log
{
    private static readonly object EchoLock = new();
    private static int _mainThreadId = -1;

    /// <summary>Raised for entries written on the main thread, on the main thread.</summary>
    public static event Action<string, string, LogKind>? MessageReceived;

    /// <summary>Raised for every entry, on the thread that wrote it.</summary>
    public static event Action<string, string, LogKind>? MessageReceivedAnyThread;

    /// <summary>
    /// Makes the calling thread the one whose entries raise <see cref="MessageReceived"/>. The main loop calls it
    /// when it binds its thread, so the log needs nothing of the loop.
    /// </summary>
    internal static void BindMainThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>When false, entries are not echoed to standard output (benchmarks).</summary>
    public static bool EchoToConsole { get; set; } = true;

    // Plain entries and warnings carry no stack trace: capturing one costs tens of microseconds and nothing reads it.
    public static void Info(object? message) => Write(LogKind.Log, message?.ToString() ?? "Null", string.Empty);

    public static void Warning(object? message) => Write(LogKind.Warning, message?.ToString() ?? "Null", string.Empty);

    public static void Error(object? message) => Write(LogKind.Error, message?.ToString() ?? "Null", CaptureStack());

    public static void Assert(bool condition, object? message)
    {
        if (!condition)
            Write(LogKind.Assert, message?.ToString() ?? "Assertion failed", CaptureStack());
    }

    /// <summary>
    /// Writes an exception entry: the exception's message, and as stack trace its type on the first line followed by
    /// the frames it was thrown through.
    /// </summary>
    public static void Exception(Exception exception)
    {
        var inner = Unwrap(exception);
        string type = inner.GetType().FullName ?? inner.GetType().Name;
        Write(LogKind.Exception, MessageOf(inner), inner.StackTrace is { Length: > 0 } frames ? type + "\n" + frames : type);
    }

    /// <summary>The message an exception entry of this exception carries.</summary>
    public static string MessageOf(Exception exception)
    {
        var inner = Unwrap(exception);
        return string.IsNullOrEmpty(inner.Message) ? inner.GetType().FullName ?? inner.GetType().Name : inner.Message;
    }

    private static Exception Unwrap(Exception e) => e is AggregateException { InnerExceptions.Count: 1 } agg ? agg.InnerExceptions[0] : e;

    /// <summary>Writes an entry with an explicit stack trace.</summary>
    public static void Write(LogKind kind, string message, string stackTrace)
    {
        bool main = Environment.CurrentManagedThreadId == _mainThreadId;
        if (EchoToConsole)
        {
            lock (EchoLock)
                Console.Out.WriteLine(string.Concat(Prefix(kind), message));
        }

        try
        {
            MessageReceivedAnyThread?.Invoke(message, stackTrace, kind);
        }
        catch (System.Exception e)
        {
            EchoHandlerFailure(e);
        }

        if (!main)
            return;
        try
        {
            MessageReceived?.Invoke(message, stackTrace, kind);
        }
        catch (System.Exception e)
        {
            EchoHandlerFailure(e);
        }
    }

    private static string Prefix(LogKind kind) => kind switch
    {
        LogKind.Error => "[Error] ",
        LogKind.Assert => "[Assert] ",
        LogKind.Warning => "[Warning] ",
        LogKind.Log => "[Log] ",
        LogKind.Exception => "[Exception] ",
        _ => $"[{kind}] ",
    };

    private static void EchoHandlerFailure(System.Exception e)
    {
        lock (EchoLock)
            Console.Error.WriteLine($"[Log] handler failed: {e.GetType().Name}: {e.Message}");
    }

    private static string CaptureStack()
    {
        // Skip Log's own frames so the trace starts at the caller.
        var trace = new StackTrace(2, false);
        return trace.ToString();
    }
}
