/*
 * Builds a fixed widget tree in its constructor and then changes a small part of it for each
 * frame. The constructor keeps the progress labels, the sliders and the video texture, which
 * Animate writes to; both lists are indexed by row. Animate only sets values, so the caller has to
 * step the host afterwards to process them. The changes depend on nothing but the frame counter,
 * so every run goes through the same sequence.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.UI;

/// <summary>
/// A screen of 200 widgets in 50 rows (a panel image, a rich-text label mixing Chinese and Latin, a button with its
/// caption, a progress slider), inside a clipped list, plus a raw image that gets new pixels every frame like a
/// video. Each frame a few labels and sliders change, as a download screen's would.
/// </summary>
internal sealed class BenchScreen
{
    public const int Rows = 50;

    private readonly List<Label> _progress = new();
    private readonly List<Slider> _sliders = new();
    private readonly Texture2D _video = new(480, 204);
    private int _frame;

    public BenchScreen()
    {
        var canvas = Root = new SceneObject("Canvas") { Rect = Placement.Stretch() };
        canvas.AddComponent<Canvas>();
        Widget(canvas, "Background", 0, 0, 1920, 1080).AddComponent<Image>().Color = new Color(24, 32, 48);
        var list = Widget(canvas, "List", 40, 40, 1300, 1000);
        list.AddComponent<ClipChildren>();
        for (int i = 0; i < Rows; i++)
        {
            // Rows are 38 high at a pitch of 40, so the 50 rows reach 2000 down in a list 1000
            // high; those from row 25 on start outside the clipped area.
            float y = i * 40;
            var row = Widget(list, "Row " + i, 0, y, 1300, 38);
            row.AddComponent<Image>().Color = i % 2 == 0 ? new Color(40, 52, 72) : new Color(34, 44, 62);
            var label = Widget(row, "Name", 10, 2, 560, 34).AddComponent<Label>();
            label.FontSize = 26;
            label.Wrap = false;
            label.Text = $"第{i + 1}章 <color=#FFCC00>Chapter {i + 1}</color> 视频包";
            var progress = Widget(row, "Progress", 580, 2, 160, 34).AddComponent<Label>();
            progress.FontSize = 26;
            progress.Wrap = false;
            _progress.Add(progress);
            var button = Widget(row, "Button", 1100, 2, 190, 34);
            button.AddComponent<Image>().Color = new Color(60, 140, 220);
            // Rows 0, 5, 10 and so on get a disabled button, ten of the fifty.
            button.AddComponent<Button>().Interactable = i % 5 != 0;
            var caption = Widget(button, "Text", 0, 0, 190, 34).AddComponent<Label>();
            caption.FontSize = 24;
            caption.Alignment = TextAlignment.Center;
            caption.Text = "下载 Download";
            var track = Widget(row, "Slider", 760, 12, 320, 14);
            track.AddComponent<Image>().Color = new Color(20, 20, 20);
            var fill = new SceneObject("Fill", track) { Rect = Placement.Stretch() };
            fill.AddComponent<Image>().Color = new Color(90, 200, 120);
            var slider = track.AddComponent<Slider>();
            slider.Fill = fill;
            _sliders.Add(slider);
        }

        var video = Widget(canvas, "Video", 1380, 40, 480, 204).AddComponent<RawImage>();
        video.Texture = _video;
    }

    /// <summary>The screen's canvas object.</summary>
    public SceneObject Root { get; }

    /// <summary>Changes what a download screen changes each frame.</summary>
    public void Animate()
    {
        _frame++;
        for (int i = 0; i < 5; i++)
        {
            // Five rows ten apart change in each frame: frame 1 takes 1, 11, 21, 31 and 41, and
            // frame 10 wraps round to row 0. Each row therefore changes once in ten frames.
            int row = (_frame + i * 10) % Rows;
            // The remainder keeps this within 0 to 100, so the slider value stays within 0 to 1:
            // frame 1 and row 11 give 12 percent.
            int percent = (_frame + row) % 101;
            _progress[row].Text = percent.ToString(CultureInfo.InvariantCulture) + "% 下载中";
            _sliders[row].Value = percent / 100f;
        }

        var pixels = new byte[_video.Width * _video.Height * 4];
        // The cast keeps the low eight bits, so the shade starts over: frame 86 gives 258, stored
        // as 2. The second channel below wraps in the same way, rising by one every 256 pixels.
        byte shade = (byte)(_frame * 3);
        for (int p = 0; p < pixels.Length; p += 4)
        {
            pixels[p] = shade;
            pixels[p + 1] = (byte)(p >> 10);
            pixels[p + 2] = 128;
            pixels[p + 3] = 255;
        }

        _video.SetPixels(pixels);
    }

    /// <summary>
    /// Anchors and pivot all sit at zero, so the offsets alone place the widget relative to its
    /// parent, with a fixed size. An x of 580 and a width of 160 span 580 to 740.
    /// </summary>
    private static SceneObject Widget(SceneObject parent, string name, float x, float y, float w, float h) =>
        new(name, parent)
        {
            Rect = new Placement { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, OffsetMin = new(x, y), OffsetMax = new(x + w, y + h) },
        };
}
