/*
 * Turns one file held in memory into the body of a form upload. The constructor keeps the caller's
 * values as given, the byte array included, and ToContent builds fresh HTTP content from them on
 * each call.
 */
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>A multipart form ("multipart/form-data") carrying one file part.</summary>
public sealed class MultipartForm
{
    /// <summary>A form whose only part is a file: its field name, file name, content type and bytes.</summary>
    public MultipartForm(string fieldName, string fileName, string contentType, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(data);
        FieldName = fieldName;
        FileName = fileName;
        ContentType = contentType;
        Data = data;
    }

    public string FieldName { get; }
    public string FileName { get; }
    public string ContentType { get; }
    public byte[] Data { get; }

    internal HttpContent ToContent()
    {
        // ByteArrayContent wraps the array without copying it, so the bytes must not change while
        // a request is sending them.
        var file = new ByteArrayContent(Data);
        file.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        var disposition = new ContentDispositionHeaderValue("form-data") { Name = Quote(FieldName), FileName = Quote(FileName) };
        // Any character above 0x7E also sends the name as filename*, which carries it
        // percent-encoded in UTF-8: "é.txt" does, "a.txt" does not.
        if (FileName.Any(c => c > 0x7E))
            disposition.FileNameStar = FileName;
        file.Headers.ContentDisposition = disposition;
        var form = new MultipartFormDataContent("----form-" + Guid.NewGuid().ToString("N"));
        form.Add(file);
        return form;
    }

    private static string Quote(string value) => "\"" + value.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
}
