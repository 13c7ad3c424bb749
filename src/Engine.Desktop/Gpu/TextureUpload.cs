using Raylib_cs;

namespace Engine.Desktop.Gpu;

/// <summary>Makes GPU textures from pixels in memory (needs the window's graphics context).</summary>
internal static class TextureUpload
{
    /// <summary>Uploads pixels of a format as a new texture, filtered bilinearly.</summary>
    public static unsafe Texture2D Load(byte[] pixels, int width, int height, PixelFormat format)
    {
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = format };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }
}
