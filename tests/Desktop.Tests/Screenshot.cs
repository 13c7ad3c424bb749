using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The pixels of a PNG file, read with Raylib's image loader (no window needed).</summary>
public sealed class Screenshot
{
    private readonly byte[] _rgba;

    private Screenshot(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Screenshot Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
            throw new InvalidDataException($"{path} is not a readable image");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            try
            {
                var rgba = new byte[image.Width * image.Height * 4];
                new ReadOnlySpan<byte>(colors, rgba.Length).CopyTo(rgba);
                return new Screenshot(image.Width, image.Height, rgba);
            }
            finally
            {
                Raylib.UnloadImageColors(colors);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
        }
    }

    /// <summary>Which pixels of a rectangle are bright (text ink on a dark background), row by row.</summary>
    public bool[] Ink(int x, int y, int width, int height)
    {
        var ink = new bool[width * height];
        for (int row = 0; row < height; row++)
        {
            for (int col = 0; col < width; col++)
            {
                var (r, g, b) = this[x + col, y + row];
                ink[row * width + col] = r + g + b > 3 * 128;
            }
        }

        return ink;
    }

    /// <summary>Share of a rectangle's pixels that differ from a colour by more than a little.</summary>
    public double ShareUnlike(int x, int y, int width, int height, (byte R, byte G, byte B) colour)
    {
        int unlike = 0;
        for (int row = y; row < y + height; row++)
        {
            for (int col = x; col < x + width; col++)
            {
                var (r, g, b) = this[col, row];
                if (Math.Abs(r - colour.R) + Math.Abs(g - colour.G) + Math.Abs(b - colour.B) > 24)
                    unlike++;
            }
        }

        return unlike / (double)(width * height);
    }

    /// <summary>Share of a rectangle's pixels that differ between two screenshots.</summary>
    public double ShareChanged(Screenshot other, int x, int y, int width, int height)
    {
        int changed = 0;
        for (int row = y; row < y + height; row++)
        {
            for (int col = x; col < x + width; col++)
            {
                if (this[col, row] != other[col, row])
                    changed++;
            }
        }

        return changed / (double)(width * height);
    }
}
