namespace Engine.UI;

/// <summary>A texture holding RGBA pixels in memory.</summary>
public sealed class Texture2D : Texture
{
    private readonly byte[] _pixels;
    private long _version;

    /// <summary>A texture of the size given, transparent black.</summary>
    public Texture2D(int width, int height)
        : this(width, height, new byte[checked(width * height * 4)])
    {
    }

    /// <summary>A texture over RGBA pixels (4 bytes a pixel, rows top first); the array is kept, not copied.</summary>
    public Texture2D(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height}, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba;
    }

    public override int Width { get; }

    public override int Height { get; }

    public override long Version => _version;

    public override byte[] Pixels => _pixels;

    /// <summary>Replaces every pixel.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} bytes, got {rgba.Length}.", nameof(rgba));
        rgba.CopyTo(_pixels);
        _version++;
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color)
    {
        var t = new Texture2D(width, height);
        for (int i = 0; i < t._pixels.Length; i += 4)
        {
            t._pixels[i] = color.R;
            t._pixels[i + 1] = color.G;
            t._pixels[i + 2] = color.B;
            t._pixels[i + 3] = color.A;
        }

        return t;
    }
}
