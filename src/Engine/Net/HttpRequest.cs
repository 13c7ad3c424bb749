using System.Buffers;
using System.Globalization;
using System.Net.Http.Headers;
using Engine.Diagnostics;
using Engine.Threading;

namespace Engine.Net;

/// <summary>
/// One HTTP request: an address and a method, optional headers and a raw body or multipart form, a response handler,
/// and after <see cref="Send"/> its outcome. The request runs on workers; its outcome is handed to the main thread,
/// so <see cref="IsDone"/> and the result members change only there, between frames.
/// </summary>
/// <remarks>Main thread only, except where a member says otherwise.</remarks>
public sealed class HttpRequest : IDisposable
{
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly List<Action> _continuations = new();
    private readonly object _lock = new();
    private CancellationTokenSource? _cancel;
    private Dictionary<string, string>? _responseHeaders;
    private bool _sent;
    private bool _disposed;

    /// <summary>A request for the address with the HTTP method ("GET", "POST", ...).</summary>
    public HttpRequest(string url, string method)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentException.ThrowIfNullOrEmpty(method);
        Url = url;
        Method = method;
    }

    /// <summary>A GET request with a buffering response handler.</summary>
    public static HttpRequest Get(string url) => new(url, "GET") { Response = new BufferedResponse() };

    /// <summary>A POST request of a multipart form, with a buffering response handler.</summary>
    public static HttpRequest Post(string url, MultipartForm form) => new(url, "POST") { Form = form, Response = new BufferedResponse() };

    /// <summary>The address the request goes to, as given.</summary>
    public string Url { get; }

    public string Method { get; }

    /// <summary>The raw request body; null sends none.</summary>
    public byte[]? Body { get; set; }

    /// <summary>A multipart form sent as the body (its own "Content-Type" included); takes the place of <see cref="Body"/>.</summary>
    public MultipartForm? Form { get; set; }

    /// <summary>What takes in the answer's body; null drops it.</summary>
    public ResponseHandler? Response { get; set; }

    /// <summary>Largest answer body a text-sized buffered answer may have: 4 MiB.</summary>
    public const long DefaultMaxResponseBytes = 4L * 1024 * 1024;

    /// <summary>
    /// Largest answer body a <see cref="BufferedResponse"/> takes in; a longer one ends the request with
    /// <see cref="HttpResult.DataProcessingError"/> as soon as it is seen. Other response handlers are not limited.
    /// </summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>Longest time the request may take; null (the default) waits as long as it takes.</summary>
    public TimeSpan? Timeout { get; set; }

    /// <summary>True once the request has an outcome; set on the main thread.</summary>
    public bool IsDone { get; private set; }

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>What went wrong, or null on success or while running.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The answer body as text, when the response handler is a <see cref="BufferedResponse"/>.</summary>
    public string? ResponseText => (Response as BufferedResponse)?.Text;

    /// <summary>The answer body, when the response handler is a <see cref="BufferedResponse"/>.</summary>
    public byte[]? ResponseBytes => (Response as BufferedResponse)?.Bytes;

    /// <summary>Sets a request header, replacing one of the same name.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>A header of the answer (name case-insensitive), or null.</summary>
    public string? GetResponseHeader(string name) =>
        _responseHeaders != null && _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>The answer's headers (several values of one header joined with ", "), or null before an answer.</summary>
    public IReadOnlyDictionary<string, string>? ResponseHeaders => _responseHeaders;

    /// <summary>Starts the request and returns at once; the operation is done when the request is. Any thread.</summary>
    public HttpOperation Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
            throw new InvalidOperationException($"The request to {Url} was sent already.");
        _sent = true;
        var operation = new HttpOperation(this);
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or FormatException or ArgumentException or InvalidOperationException)
        {
            // A bad address or header fails the request, the same way on the same road as a broken connection.
            MainThread.PostCompletion(() => Finish(new Outcome(HttpResult.ConnectionError, 0, "Cannot send the request: " + e.Message, null, null)));
            return operation;
        }

        _cancel = new CancellationTokenSource();
        if (Timeout is { } timeout)
            _cancel.CancelAfter(timeout);
        var token = _cancel.Token;
        var handler = Response;
        bool timed = Timeout != null;
        long limit = handler is BufferedResponse ? Math.Max(0, MaxResponseBytes) : long.MaxValue;
        Task.Run(async () =>
        {
            var outcome = await Run(message, handler, limit, timed, token).ConfigureAwait(false);
            MainThread.PostCompletion(() => Finish(outcome));
        });
        return operation;
    }

    /// <summary>Abandons a running request and drops the answer; the request then counts as done with a connection error.</summary>
    public void Dispose()
    {
        MainThread.AssertMain("HttpRequest.Dispose");
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            _cancel?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }

        Response?.Release();
        if (_sent && !IsDone)
            Finish(new Outcome(HttpResult.ConnectionError, 0, "Request aborted", null, null), released: true);
    }

    internal void OnDone(Action continuation)
    {
        lock (_lock)
        {
            if (!IsDone)
            {
                _continuations.Add(continuation);
                return;
            }
        }

        MainThread.Post(continuation);
    }

    private HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(new HttpMethod(Method), new Uri(Url, UriKind.Absolute));
        if (Form != null)
            message.Content = Form.ToContent();
        else if (Body != null)
            message.Content = new ByteArrayContent(Body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            if (message.Content == null)
                continue; // a content header without content has nothing to describe
            if (Form != null && string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                continue; // the form's own type carries its boundary
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"The header '{name}' cannot be set.");
        }

        return message;
    }

    private static async Task<Outcome> Run(HttpRequestMessage message, ResponseHandler? handler, long limit, bool timed, CancellationToken token)
    {
        if (message.RequestUri is { IsFile: true } local)
        {
            using (message)
                return await ReadLocalFile(local.LocalPath, message.Method, handler, limit, timed, token).ConfigureAwait(false);
        }

        long code = 0;
        Dictionary<string, string>? headers = null;
        try
        {
            using var _ = message;
            using var response = await HttpTransport.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            headers = CopyHeaders(response);
            if (handler is BufferedResponse buffered)
                buffered.Charset = response.Content.Headers.ContentType?.CharSet;
            string? failure = await ReadBody(response, handler, limit, token).ConfigureAwait(false);
            if (failure != null)
                return new Outcome(HttpResult.DataProcessingError, code, failure, headers, null);
            if (code >= 400)
                return new Outcome(HttpResult.ProtocolError, code, StatusLine(response), headers, null);
            return new Outcome(HttpResult.Success, code, null, headers, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return new Outcome(HttpResult.ConnectionError, code, timed ? "Request timeout" : "Request aborted", headers, null);
        }
        catch (OperationCanceledException e) when (e.InnerException is TimeoutException)
        {
            // The shared pool's connect time-out: the host never took the connection.
            return new Outcome(HttpResult.ConnectionError, code, "Cannot connect to destination host", headers, null);
        }
        catch (HttpRequestException e)
        {
            return new Outcome(HttpResult.ConnectionError, code, Describe(e), headers, null);
        }
        catch (IOException e)
        {
            return new Outcome(HttpResult.ConnectionError, code, "Connection broken: " + e.Message, headers, null);
        }
        catch (Exception e)
        {
            return new Outcome(HttpResult.ConnectionError, code, e.Message, headers, e);
        }
    }

    /// <summary>A GET of a local path (streaming assets and the like): the file as the body, a connection error when it cannot be read.</summary>
    private static async Task<Outcome> ReadLocalFile(string path, HttpMethod method, ResponseHandler? handler, long limit, bool timed, CancellationToken token)
    {
        if (method != HttpMethod.Get)
            return new Outcome(HttpResult.ConnectionError, 0, "Only GET reads a local file: " + path, null, null);
        try
        {
            await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
            string? failure = await Feed(file, file.Length, handler, limit, token).ConfigureAwait(false);
            return failure != null
                ? new Outcome(HttpResult.DataProcessingError, 200, failure, null, null)
                : new Outcome(HttpResult.Success, 200, null, null, null);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            return new Outcome(HttpResult.ConnectionError, 0, timed ? "Request timeout" : "Request aborted", null, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Outcome(HttpResult.ConnectionError, 0, "Cannot read file: " + e.Message, null, null);
        }
    }

    private static async Task<string?> ReadBody(HttpResponseMessage response, ResponseHandler? handler, long limit, CancellationToken token)
    {
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        return await Feed(stream, response.Content.Headers.ContentLength, handler, limit, token).ConfigureAwait(false);
    }

    /// <summary>Feeds the body to the handler; returns the failure, null when the handler took everything in.</summary>
    private static async Task<string?> Feed(Stream stream, long? length, ResponseHandler? handler, long limit, CancellationToken token)
    {
        if (length > limit)
            return TooLarge(limit);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            if (!TryHandle(() => handler?.Begin(length), out string? failure))
                return failure;
            long total = 0;
            int n;
            while ((n = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
            {
                total += n;
                if (total > limit)
                    return TooLarge(limit);
                if (handler != null && !TryHandle(() => handler.Receive(buffer.AsSpan(0, n)), out failure))
                    return failure;
            }

            return TryHandle(() => handler?.Complete(), out failure) ? null : failure;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static string TooLarge(long limit) =>
        string.Create(CultureInfo.InvariantCulture, $"The answer is larger than {limit} bytes");

    private static bool TryHandle(Action step, out string? failure)
    {
        try
        {
            step();
            failure = null;
            return true;
        }
        catch (Exception e)
        {
            failure = "Response handler failed: " + e.Message;
            return false;
        }
    }

    private void Finish(Outcome outcome, bool released = false)
    {
        MainThread.AssertMain("HttpRequest.Finish");
        if (IsDone || (_disposed && !released))
            return;
        Result = outcome.Result;
        ResponseCode = outcome.Code;
        Error = outcome.Error;
        _responseHeaders = outcome.Headers;
        if (outcome.Unexpected != null)
            Log.Warning($"[Http] {Method} {Url} failed unexpectedly: {outcome.Unexpected}");
        Action[] continuations;
        lock (_lock)
        {
            IsDone = true;
            continuations = _continuations.ToArray();
            _continuations.Clear();
        }

        if (!released)
            _cancel?.Dispose();
        foreach (var next in continuations)
        {
            try
            {
                next();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static Dictionary<string, string> CopyHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string StatusLine(HttpResponseMessage response) => string.Create(CultureInfo.InvariantCulture,
        $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}");

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete SSL connection: " + e.Message,
        HttpRequestError.ResponseEnded => "Connection closed before the answer was complete",
        HttpRequestError.InvalidResponse => "Invalid answer: " + e.Message,
        _ => e.Message,
    };

    private sealed record Outcome(HttpResult Result, long Code, string? Error, Dictionary<string, string>? Headers, Exception? Unexpected);
}
