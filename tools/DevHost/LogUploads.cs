/*
 * Stores the archive from a multipart form and answers with JSON naming the stored file. Accept
 * hands the exchange to Read, which checks the form, writes the file and returns a status, a
 * message and, on success only, an upload record. Accept puts that record on the journal entry and
 * then answers. Requests share the sequence number and the folder.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;

namespace DevHost;

/// <summary>
/// The log-upload route: a multipart form whose file field "media" holds the archive. The archive is stored under a
/// name the host makes up; the client's file name is only recorded.
/// </summary>
internal sealed class LogUploads(string folder, long maxUploadBytes)
{
    public const string FieldName = "media";

    /// <summary>
    /// Number of the last stored upload; concurrent requests share it, so it changes only through
    /// Interlocked.
    /// </summary>
    private int _sequence;

    public string Folder => folder;

    public async Task Accept(Exchange x)
    {
        var (status, message, upload) = await Read(x);
        // Must precede AnswerText, which puts the entry in the journal: a client that has its
        // answer finds the upload there.
        x.Entry.Upload = upload;
        if (upload == null)
        {
            await x.AnswerText(status, message);
            return;
        }

        string answer = new JsonObject
        {
            ["Code"] = 0,
            ["Message"] = "ok",
            ["Stored"] = Path.GetFileName(upload.StoredPath),
            ["Length"] = upload.Length,
        }.ToJsonString();
        await x.AnswerText(StatusCodes.Status200OK, answer, "application/json; charset=utf-8");
    }

    private async Task<(int Status, string Message, UploadRecord? Upload)> Read(Exchange x)
    {
        if (!MediaTypeHeaderValue.TryParse(x.Context.Request.ContentType, out var type)
            || !type.MediaType.Equals("multipart/form-data", StringComparison.OrdinalIgnoreCase))
            return (StatusCodes.Status415UnsupportedMediaType, "Expected multipart/form-data", null);
        // The header may quote the boundary, but the reader needs the bare text. A length of 200
        // passes, 201 is refused.
        string boundary = HeaderUtilities.RemoveQuotes(type.Boundary).Value ?? "";
        if (boundary.Length is 0 or > 200)
            return (StatusCodes.Status400BadRequest, "Missing or overlong multipart boundary", null);

        // Reads the buffered copy, since the server has already consumed the request stream.
        var reader = new MultipartReader(boundary, new MemoryStream(x.Body, writable: false));
        byte[]? data = null;
        string? fileName = null;
        string? contentType = null;
        try
        {
            MultipartSection? section;
            // Walks the whole form before anything is stored, so a bad later part leaves no file
            // behind.
            while ((section = await reader.ReadNextSectionAsync(x.Context.RequestAborted)) != null)
            {
                if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)
                    || !disposition.DispositionType.Equals("form-data", StringComparison.OrdinalIgnoreCase))
                    return (StatusCodes.Status400BadRequest, "A part without form-data disposition", null);
                string name = HeaderUtilities.RemoveQuotes(disposition.Name).Value ?? "";
                if (name != FieldName)
                    continue;
                if (data != null)
                    return (StatusCodes.Status400BadRequest, "More than one \"media\" part", null);
                if (!disposition.IsFileDisposition())
                    return (StatusCodes.Status400BadRequest, "The \"media\" part is not a file", null);
                // The extended file name wins over the plain one, which may still carry quotes.
                fileName = disposition.FileNameStar.HasValue
                    ? disposition.FileNameStar.Value
                    : HeaderUtilities.RemoveQuotes(disposition.FileName).Value;
                contentType = section.ContentType;
                using var buffer = new MemoryStream();
                await section.Body.CopyToAsync(buffer, x.Context.RequestAborted);
                // Caps the file alone, not the form around it; exactly maxUploadBytes is accepted.
                if (buffer.Length > maxUploadBytes)
                    return (StatusCodes.Status413PayloadTooLarge, "Archive too large", null);
                data = buffer.ToArray();
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            return (StatusCodes.Status400BadRequest, "Malformed multipart form: " + e.Message, null);
        }

        // An empty file gives a zero-length array, not null, and is stored.
        if (data == null)
            return (StatusCodes.Status400BadRequest, "No \"media\" file part", null);

        Directory.CreateDirectory(folder);
        int n = Interlocked.Increment(ref _sequence);
        // The number is padded to four digits (7 gives 0007) and restarts with each instance; the
        // GUID keeps names distinct.
        string stored = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"upload-{DateTime.UtcNow:yyyyMMdd'T'HHmmss}-{n:D4}-{Guid.NewGuid():N}.zip"));
        // Takes no abort token, so a client that disconnects does not cut the write short.
        await File.WriteAllBytesAsync(stored, data);
        return (StatusCodes.Status200OK, "ok", new UploadRecord(FieldName, fileName, contentType, stored, data.Length));
    }
}
