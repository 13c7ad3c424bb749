namespace Engine.UI;

/// <summary>A texture drawn as it is over the object's rectangle, tinted by <see cref="Graphic.Color"/>.</summary>
/// <remarks>The component's <see cref="Engine.Core.Component.Enabled"/> switch shows or hides it.</remarks>
public sealed class RawImage : Graphic
{
    /// <summary>The texture shown; nothing is drawn while it is null.</summary>
    public Texture? Texture { get; set; }
}
