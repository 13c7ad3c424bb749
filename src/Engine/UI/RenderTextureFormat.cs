namespace Engine.UI;

/// <summary>Colour formats of a render texture.</summary>
public enum RenderTextureFormat
{
    /// <summary>32 bits a pixel: 8 bits each of alpha, red, green and blue.</summary>
    Argb32 = 0,
}
