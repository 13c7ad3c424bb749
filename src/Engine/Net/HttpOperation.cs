using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Net;

/// <summary>
/// A sent request as something to wait on: a routine yields it, an async method awaits it. Either way the wait ends
/// on the main thread, in the frame the outcome arrives.
/// </summary>
public sealed class HttpOperation : IOperation
{
    internal HttpOperation(HttpRequest request) => Request = request;

    public HttpRequest Request { get; }

    /// <summary>True once the request has an outcome (main thread).</summary>
    public bool IsDone => Request.IsDone;

    /// <summary>Lets an async method await the request; the continuation runs on the main loop.</summary>
    public Awaiter GetAwaiter() => new(Request);

    /// <summary>Awaits a request; the await gives the request back, whatever its outcome.</summary>
    public readonly struct Awaiter : ICriticalNotifyCompletion
    {
        private readonly HttpRequest _request;

        internal Awaiter(HttpRequest request) => _request = request;

        public bool IsCompleted => _request.IsDone && Threading.MainThread.IsMainThread;

        public HttpRequest GetResult() => _request;

        /// <summary>Runs the continuation on the main thread once the request is done.</summary>
        public void OnCompleted(Action continuation) => _request.OnDone(continuation);

        public void UnsafeOnCompleted(Action continuation) => _request.OnDone(continuation);
    }
}
