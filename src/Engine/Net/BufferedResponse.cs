using System.Text;
using Engine.Threading;

namespace Engine.Net;

/// <summary>Keeps the whole answer body in memory, as bytes and as text.</summary>
public sealed class BufferedResponse : ResponseHandler
{
    private MemoryStream? _buffer = new();
    private byte[]? _bytes;
    private string? _text;

    /// <summary>The character set the answer's "Content-Type" named, if any; set before the body arrives.</summary>
    internal string? Charset { get; set; }

    /// <summary>The body received; empty before completion and after release. Main thread after completion.</summary>
    public byte[] Bytes
    {
        get
        {
            MainThread.AssertMain("BufferedResponse.Bytes");
            return _bytes ?? Array.Empty<byte>();
        }
    }

    /// <summary>
    /// The body as text: the character set of the answer's "Content-Type" when it names one this runtime knows,
    /// otherwise UTF-8; a byte-order mark is dropped.
    /// </summary>
    public string Text => _text ??= Decode(Bytes, Charset);

    protected internal override void Begin(long? contentLength)
    {
        if (contentLength is > 0 and < int.MaxValue)
            _buffer!.Capacity = (int)contentLength.Value;
    }

    protected internal override void Receive(ReadOnlySpan<byte> data) => _buffer!.Write(data);

    protected internal override void Complete()
    {
        _bytes = _buffer!.ToArray();
        _buffer = null;
    }

    protected internal override void Release()
    {
        _buffer = null;
        _bytes = null;
        _text = null;
    }

    private static string Decode(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (ArgumentException)
            {
            }
        }

        ReadOnlySpan<byte> span = bytes;
        ReadOnlySpan<byte> preamble = encoding.Preamble;
        if (!preamble.IsEmpty && span.StartsWith(preamble))
            span = span[preamble.Length..];
        return encoding.GetString(span);
    }
}
