using Engine.Net;

namespace Ardo.Download;

/// <summary>The package manager's requests, sent through the engine's one HTTP client and connection pool.</summary>
internal static class ArdoHttp
{
    /// <summary>"HTTP 404 (Not Found)".</summary>
    public static string Describe(HttpResponseMessage response) =>
        $"HTTP {(int)response.StatusCode} ({response.ReasonPhrase ?? response.StatusCode.ToString()})";

    /// <summary>The address an answer came from: where the redirects led, else the address asked.</summary>
    public static string SourceOf(HttpResponseMessage response, string url) =>
        response.RequestMessage?.RequestUri?.OriginalString ?? url;

    /// <summary>
    /// GETs a small file whole, within a time-out, with the address that sent it; throws with a readable message that
    /// names that address on any failure.
    /// </summary>
    public static async Task<(byte[] Bytes, string Source)> GetBytesAsync(string url, TimeSpan timeout, long maxBytes, CancellationToken cancel = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        cts.CancelAfter(timeout);
        try
        {
            using var response = await HttpTransport.Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            string source = SourceOf(response, url);
            if (!response.IsSuccessStatusCode)
                throw new HttpRequestException($"{Describe(response)} for {source}");
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new HttpRequestException($"The answer of {source} is larger than {maxBytes} bytes.");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            byte[] chunk = new byte[16384];
            int n;
            while ((n = await stream.ReadAsync(chunk, cts.Token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes)
                    throw new HttpRequestException($"The answer of {source} is larger than {maxBytes} bytes.");
                buffer.Write(chunk, 0, n);
            }

            return (buffer.ToArray(), source);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new TimeoutException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"No answer from {url} within {timeout.TotalSeconds:0.###} s."));
        }
    }
}
