/*
 * Answers one request for a file under the root folder. Serve checks the method, has SafePath turn
 * the request path into a file path, opens the file, works out the byte range and sets the headers
 * before any body is sent. A check that fails sends its own text answer and returns.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;

namespace DevHost;

/// <summary>Static files of the resource folder: GET and HEAD, single byte ranges, no directory listing.</summary>
internal sealed class ResourceFiles(string? root)
{
    private static readonly FileExtensionContentTypeProvider Types = new();

    public async Task Serve(Exchange x)
    {
        var request = x.Context.Request;
        var response = x.Context.Response;
        if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
        {
            response.Headers.Allow = "GET, HEAD";
            await x.AnswerText(StatusCodes.Status405MethodNotAllowed, "Method not allowed");
            return;
        }

        // Without a root the path is null, so a missing folder, a refused path and an absent file
        // all give the same 404.
        string? path = root == null ? null : SafePath.Resolve(root, x.Entry.Path);
        if (path == null || !File.Exists(path))
        {
            await x.AnswerText(StatusCodes.Status404NotFound, "Not found");
            return;
        }

        // Sharing for write and delete lets other programs rebuild or remove the file while it is
        // being sent. A buffer size of 1 turns off the stream's own buffering.
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, useAsync: true);
        // Read once, so that the range check, Content-Range and the body length all rest on the
        // same number.
        long length = file.Length;
        response.Headers.AcceptRanges = "bytes";
        var range = ByteRange.Parse(request.Headers.Range, length, out bool unsatisfiable);
        if (unsatisfiable)
        {
            response.Headers.ContentRange = "bytes */" + length.ToString(CultureInfo.InvariantCulture);
            await x.AnswerText(StatusCodes.Status416RangeNotSatisfiable, "Range not satisfiable");
            return;
        }

        // For example, bytes 100-199 of a 1000-byte file give start 100, count 100, status 206 and
        // "bytes 100-199/1000"; without a range the whole file goes out with 200.
        long start = range?.Start ?? 0;
        long count = range?.Length ?? length;
        response.StatusCode = range == null ? StatusCodes.Status200OK : StatusCodes.Status206PartialContent;
        if (range is { } r)
            response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {r.Start}-{r.End}/{length}");
        response.ContentType = ContentTypeOf(path);
        response.ContentLength = count;
        if (HttpMethods.IsHead(request.Method))
        {
            // HEAD gets the same headers as GET, length included, but returns before SendBody, so
            // the exchange is recorded here.
            x.Record();
            return;
        }

        file.Seek(start, SeekOrigin.Begin);
        await x.SendBody(file, count);
    }

    private static string ContentTypeOf(string path)
    {
        // The provider's type for .txt names no charset, so UTF-8 is stated here.
        if (path.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))
            return "text/plain; charset=utf-8";
        return Types.TryGetContentType(path, out var type) ? type : "application/octet-stream";
    }
}
