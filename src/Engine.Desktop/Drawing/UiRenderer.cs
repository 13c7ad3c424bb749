/*
 * Turns the flat, already ordered list of layout entries into Raylib draw calls, so nothing here
 * sorts or walks the tree. Draw handles one entry at a time: it sets the clip, then hands shown
 * graphics to DrawGraphic and focused input fields to DrawCaret. The scissor fields carry clip
 * state from entry to entry, and therefore SetClip has to run before anything of an entry is
 * drawn. Textures come from a cache owned here, whose ageing step closes each Draw.
 */
using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Desktop.Text;
using Engine.UI;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using UiColor = Engine.UI.Color;
using UiImage = Engine.UI.Image;
using GpuTexture = Raylib_cs.Texture2D;

namespace Engine.Desktop.Drawing;

/// <summary>
/// Draws the UI tree as <see cref="UiFrameLayout"/> lays it out: root canvases by sort order, each tree depth first
/// (children over their parent, later siblings over earlier ones), clipped to every ancestor that carries
/// <see cref="ClipChildren"/>. Main thread.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>Tint of the graphics of a button that is not interactable.</summary>
    private static readonly Vector4 Dimmed = new(0.78f, 0.78f, 0.78f, 0.5f);

    private readonly TextPainter _text;
    private readonly TextureCache _textures = new();
    private ScreenRect _window;
    /// <summary>
    /// Meaningful only while _scissorOn is true; SetClip compares against it to skip redundant
    /// changes.
    /// </summary>
    private ScreenRect _scissor;
    private bool _scissorOn;

    public UiRenderer(TextPainter text) => _text = text;

    /// <summary>Seconds of real time, for the caret's blink.</summary>
    public double Time { get; set; }

    /// <summary>Draws every root canvas into the window of the current size: the frame's layout, bottom-most first.</summary>
    public void Draw()
    {
        _window = new ScreenRect(0, 0, UiScreen.Width, UiScreen.Height);
        _scissorOn = false;
        foreach (var (obj, screen, clip) in UiFrameLayout.Current.Entries)
        {
            if (clip.Width <= 0 || clip.Height <= 0)
                continue;
            SetClip(clip);
            // Looks only at the object's own Button, so graphics on child objects keep their
            // colours.
            bool dim = obj.GetComponent<Button>() is { Interactable: false };
            foreach (var c in obj.Components)
            {
                if (c is Graphic { IsShown: true } g)
                    DrawGraphic(g, screen, dim);
                else if (c is InputField { IsFocused: true } field)
                    DrawCaret(field);
            }
        }

        // A clip of the whole window ends any scissor still on, so later drawing is not cut off.
        SetClip(_window);
        // Must follow the drawing: Get stamps each texture used with the current frame, and this
        // call advances the frame and evicts by those stamps.
        _textures.EndFrame();
    }

    private void DrawGraphic(Graphic g, ScreenRect rect, bool dim)
    {
        var tint = dim ? Tint(g.Color, Dimmed) : g.Color;
        switch (g)
        {
            case UiImage image:
                DrawImage(image, rect, tint);
                break;
            case RawImage raw:
                if (raw.Texture is { } t && _textures.Get(t) is { } gpu)
                    DrawTexture(gpu, new Rectangle(0, 0, gpu.Width, gpu.Height), rect, tint);
                break;
            case Label label:
                // Gets the flag instead of the tint because each glyph has its own colour to dim.
                DrawLabel(label, dim);
                break;
        }
    }

    private void DrawImage(UiImage image, ScreenRect rect, UiColor tint)
    {
        float fill = image.Filled ? image.FillAmount : 1;
        if (fill <= 0 || tint.A == 0)
            return;
        // Fill shrinks the width from the right, and the source is cropped by the same fraction so
        // the picture is cut, not squeezed: at 0.25, a 200 wide rect becomes 50 and a 400 pixel
        // texture gives its left 100.
        var area = rect with { Width = rect.Width * fill };
        if (image.Texture is { } texture)
        {
            if (_textures.Get(texture) is { } gpu)
                DrawTexture(gpu, new Rectangle(0, 0, gpu.Width * fill, gpu.Height), area, tint);
            // Returns even when the cache has no pixels to show, so the solid rectangle below is
            // only for images without a texture.
            return;
        }

        Raylib.DrawRectangleRec(new Rectangle(area.X, area.Y, area.Width, area.Height), ToRaylib(tint));
    }

    private void DrawLabel(Label label, bool dim)
    {
        var layout = label.Layout();
        float size = layout.FontSize;
        foreach (var g in layout.Glyphs)
        {
            if (g.Color.A == 0)
                continue;
            var color = dim ? Tint(g.Color, Dimmed) : g.Color;
            float baseline = _text.BaselineIn(g.Box.Y, layout.LineHeight, size);
            // Reads a surrogate pair as one code point; empty text or a lone surrogate would
            // throw.
            int rune = Rune.GetRuneAt(g.Text, 0).Value;
            _text.DrawRune(rune, g.Box.X, baseline, size, ToRaylib(color));
        }
    }

    private void DrawCaret(InputField field)
    {
        // Half a second shown, half a second hidden.
        if ((long)Math.Floor(Time * 2) % 2 == 1 || field.CaretRect() is not { } caret)
            return;
        var color = field.TextLabel?.Color ?? UiColor.Black;
        Raylib.DrawRectangleRec(new Rectangle(caret.X, caret.Y, Math.Max(1, caret.Width), caret.Height), ToRaylib(color));
    }

    private static void DrawTexture(GpuTexture gpu, Rectangle source, ScreenRect dest, UiColor tint) =>
        Raylib.DrawTexturePro(gpu, source, new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0, ToRaylib(tint));

    private void SetClip(ScreenRect clip)
    {
        bool full = clip.X <= 0 && clip.Y <= 0 && clip.Right >= _window.Width && clip.Bottom >= _window.Height;
        if (full)
        {
            if (_scissorOn)
                Raylib.EndScissorMode();
            _scissorOn = false;
            return;
        }

        if (_scissorOn && clip == _scissor)
            return;
        // Rounds outward so partly covered edge pixels stay visible: X 10.4 and Right 20.2 give x
        // 10 and width 11.
        int x = (int)MathF.Floor(clip.X), y = (int)MathF.Floor(clip.Y);
        Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(clip.Right) - x, (int)MathF.Ceiling(clip.Bottom) - y);
        _scissor = clip;
        _scissorOn = true;
    }

    /// <summary>
    /// Factors must stay within 0 to 1 to fit a byte; fractions are dropped, so alpha 255 times 0.5
    /// gives 127.
    /// </summary>
    private static UiColor Tint(UiColor c, Vector4 k) =>
        new((byte)(c.R * k.X), (byte)(c.G * k.Y), (byte)(c.B * k.Z), (byte)(c.A * k.W));

    private static RlColor ToRaylib(UiColor c) => new(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Frees only the textures; the text painter belongs to the caller, which disposes it itself.
    /// </summary>
    public void Dispose() => _textures.Dispose();
}
