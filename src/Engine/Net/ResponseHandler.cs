namespace Engine.Net;

/// <summary>
/// Takes in the body of an answer as it arrives. An error thrown here ends the request with
/// <see cref="HttpResult.DataProcessingError"/>.
/// </summary>
/// <remarks>All three callbacks run on a worker thread, one after the other, never at the same time.</remarks>
public abstract class ResponseHandler
{
    /// <summary>The headers have arrived; the length is the announced body length, if any. Worker thread.</summary>
    protected internal virtual void Begin(long? contentLength)
    {
    }

    /// <summary>The next piece of the body. Worker thread.</summary>
    protected internal abstract void Receive(ReadOnlySpan<byte> data);

    /// <summary>The body ended. Worker thread.</summary>
    protected internal virtual void Complete()
    {
    }

    /// <summary>Drops what the handler holds, when its request is released. Main thread.</summary>
    protected internal virtual void Release()
    {
    }
}
