using Microsoft.AspNetCore.Http;

namespace DevHost;

/// <summary>One request being answered: its journal entry, the faults that hit it, and the ways to answer.</summary>
internal sealed class Exchange
{
    private readonly DevHostJournal _journal;
    private bool _recorded;

    public Exchange(HttpContext context, JournalEntry entry, byte[] body, IReadOnlyList<FaultRule> faults, DevHostJournal journal, CancellationToken stopping)
    {
        Context = context;
        Entry = entry;
        Body = body;
        Faults = faults;
        _journal = journal;
        Stopping = stopping;
    }

    public HttpContext Context { get; }
    public JournalEntry Entry { get; }

    /// <summary>The whole request body (the journal may keep only its start).</summary>
    public byte[] Body { get; }
    public IReadOnlyList<FaultRule> Faults { get; }

    /// <summary>Ends with the server.</summary>
    public CancellationToken Stopping { get; }

    public FaultRule? Fault(FaultKind kind) => Faults.FirstOrDefault(f => f.Kind == kind);

    /// <summary>Puts the request into the journal; done before the answer starts, so a client that saw the answer finds it there.</summary>
    public void Record()
    {
        if (_recorded)
            return;
        _recorded = true;
        _journal.Add(Entry);
    }

    /// <summary>Answers with a status and a short text body.</summary>
    public Task AnswerText(int status, string text, string contentType = "text/plain; charset=utf-8") =>
        Answer(status, System.Text.Encoding.UTF8.GetBytes(text), contentType);

    /// <summary>Answers with a status and a body, through the body faults.</summary>
    public Task Answer(int status, byte[] body, string contentType)
    {
        Record();
        var response = Context.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        if (HttpMethods.IsHead(Context.Request.Method))
            return Task.CompletedTask;
        return SendBody(new MemoryStream(body, writable: false), body.Length);
    }

    /// <summary>
    /// Writes <paramref name="count"/> bytes of the source as the body (headers set by the caller), applying wrong
    /// bytes, a drop or a stall halfway.
    /// </summary>
    public async Task SendBody(Stream source, long count)
    {
        Record();
        bool wrong = Fault(FaultKind.WrongBytes) != null;
        bool drop = Fault(FaultKind.Drop) != null;
        bool stall = Fault(FaultKind.Stall) != null;
        long stopAt = drop || stall ? count / 2 : count;
        var body = Context.Response.Body;
        var aborted = Context.RequestAborted;
        byte[] buffer = new byte[64 * 1024];
        long sent = 0;
        while (sent < stopAt)
        {
            int n = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, stopAt - sent)), aborted);
            if (n == 0)
                break;
            if (wrong)
            {
                for (int i = 0; i < n; i++)
                    buffer[i] ^= 0xA5;
            }

            await body.WriteAsync(buffer.AsMemory(0, n), aborted);
            sent += n;
        }

        await body.FlushAsync(aborted);
        if (drop)
        {
            Context.Abort();
        }
        else if (stall)
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(aborted, Stopping);
            try
            {
                await Task.Delay(Timeout.Infinite, either.Token);
            }
            catch (OperationCanceledException)
            {
            }

            Context.Abort();
        }
    }
}
