namespace Engine.Desktop.Text;

/// <summary>
/// <see cref="FontLocator.FindDefaultFaces"/> on a thread of its own from construction on, so that other start-up work
/// runs meanwhile; <see cref="Faces"/> waits for it.
/// </summary>
public sealed class FontLookup
{
    private readonly Thread _thread;
    private List<FontFace>? _faces;
    private Exception? _error;

    public FontLookup()
    {
        _thread = new Thread(Find) { IsBackground = true, Name = "Font lookup" };
        _thread.Start();
    }

    /// <summary>The faces found; rethrows what the lookup failed with.</summary>
    public List<FontFace> Faces()
    {
        _thread.Join();
        if (_error != null)
            throw new InvalidOperationException("The font lookup failed: " + _error.Message, _error);
        return _faces!;
    }

    private void Find()
    {
        try
        {
            _faces = FontLocator.FindDefaultFaces();
        }
        catch (Exception e)
        {
            _error = e;
        }
    }
}
