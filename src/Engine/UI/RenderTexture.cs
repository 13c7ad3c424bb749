using Engine.Core;
using Engine.Threading;

namespace Engine.UI;

/// <summary>
/// A texture that other parts render into (the video player writes its frames here). Its frame buffer exists
/// between <see cref="Create"/> and <see cref="Release"/>; in memory it is always RGBA, 4 bytes a pixel.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[]? _pixels;
    private long _version;

    public RenderTexture(int width, int height, int depthBits, RenderTextureFormat format = RenderTextureFormat.Argb32)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Bits of the depth buffer (0: none).</summary>
    public int DepthBits { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>True while the frame buffer exists.</summary>
    public bool IsCreated => _pixels != null;

    public override long Version => _version;

    public override byte[]? Pixels => _pixels;

    /// <summary>Raised on the main thread each time the frame buffer is let go (the backend frees its copy).</summary>
    public event Action<RenderTexture>? Released;

    /// <summary>Makes the frame buffer now rather than on first use; true when it exists afterwards.</summary>
    public bool Create()
    {
        if (!IsAlive)
            return false;
        if (_pixels == null)
        {
            _pixels = new byte[checked(Width * Height * 4)];
            _version++;
        }

        return true;
    }

    /// <summary>Lets go of the frame buffer; the texture object stays usable and can be created again.</summary>
    public void Release()
    {
        MainThread.AssertMain("RenderTexture.Release");
        if (_pixels == null)
            return;
        _pixels = null;
        _version++;
        Released?.Invoke(this);
    }

    /// <summary>Replaces the whole frame (RGBA, rows top first), creating the buffer when needed.</summary>
    public void WriteFrame(ReadOnlySpan<byte> rgba)
    {
        if (!Create())
            return;
        if (rgba.Length != _pixels!.Length)
            throw new ArgumentException($"Expected {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
        _version++;
    }

    private protected override void OnDestroyNow(Life was) => Release();
}
