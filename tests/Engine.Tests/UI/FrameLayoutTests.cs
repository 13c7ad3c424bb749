/*
 * Tests the laid-out frame that UiFrameLayout keeps, a list of entries with rectangle and clip in
 * draw order, against the two things that depend on it: EventSystem's raycast and UiLayout's
 * rectangles. One group compares draw order with hit order. Another lays out a frame, changes the
 * scene and clicks without a further frame, to show that a stale layout is not used. The last
 * compares laid-out geometry with the same geometry worked out from the placements. Fixture
 * supplies the covered button for the change cases.
 */
using System.Numerics;
using Engine.Core;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public class FrameLayoutTests
{
    [Fact]
    public void The_draw_order_and_the_raycast_agree_on_what_lies_on_top()
    {
        using var e = new TestEngine();
        // Created first but sorted over the other canvas.
        var high = Ui.Canvas("High", sortOrder: 5);
        Ui.At(high, "Badge", 1500, 500, 100, 100).AddComponent<Image>();
        // Of the same order as the next one, created first, but kept across scene loads: the kept scene comes last.
        Ui.Canvas("Kept").PersistAcrossSceneLoads();
        var off = new SceneObject("Off");
        off.SetActive(false);
        // A canvas under an inactive object must not show up among the drawn names, although it is
        // active itself.
        new SceneObject("Under Off", off).AddComponent<Canvas>();
        var low = Ui.Canvas("Low");
        Ui.At(low, "Back", 0, 0, 600, 600).AddComponent<Image>();
        Ui.At(low, "Front", 300, 300, 600, 600).AddComponent<Image>();
        Ui.At(low, "Inset", 1500, 0, 10, 10).AddComponent<Canvas>().SortOrder = 100; // inside a canvas: drawn in tree order
        var viewport = Ui.At(low, "Viewport", 1000, 0, 200, 200);
        viewport.AddComponent<ClipChildren>();
        // The image is 800 wide in a 200-wide viewport, so it reaches x = 1800 but can be seen and
        // clicked only up to 1200.
        Ui.At(viewport, "Wide", 0, 0, 800, 100).AddComponent<Image>();
        var dropObject = Ui.At(low, "Drop", 100, 700, 400, 60);
        dropObject.AddComponent<Image>();
        var drop = dropObject.AddComponent<Dropdown>();
        drop.Options = ["a", "b"];
        Ui.At(low, "Later", 0, 750, 1920, 330).AddComponent<Image>(); // where the option list opens
        Ui.At(low, "Hidden", 0, 0, 1920, 1080).SetActive(false);
        e.Frame();

        // Canvases come in ascending sort order, and a parent comes before its children. Objects
        // without a graphic, such as Low and Viewport, have entries too, while Off and Hidden have
        // none because they are inactive.
        Assert.Equal(["Low", "Back", "Front", "Inset", "Viewport", "Wide", "Drop", "Later", "Kept", "High", "Badge"], DrawnNames());
        var probes = new (Vector2 Point, string? Hit)[]
        {
            (new(450, 450), "Front"), // overlapping siblings: the later one
            (new(100, 100), "Back"),
            (new(1100, 50), "Wide"),
            (new(1500, 50), null), // the wide child outside its clipping parent
            (new(1550, 550), "Badge"),
            (new(200, 800), "Later"),
        };
        foreach (var (point, hit) in probes)
            AssertTopmost(point, hit);

        // No frame runs after this call, so the assertions below need the list to be in the
        // current layout at once.
        drop.Show();
        // The eleven entries from before keep their places, and the list's entries follow them,
        // even after the High canvas.
        Assert.Equal(["Dropdown List", "Blocker", "Options", "Item 0", "Label", "Item 1", "Label"], DrawnNames().Skip(11));
        // The dropdown ends at y = 760, so Item 0 covers 760 to 820 and Item 1 covers 820 to 880.
        // Both lie over the image named Later.
        AssertTopmost(new(200, 790), "Item 0"); // the list over the later sibling
        AssertTopmost(new(200, 850), "Item 1");
        AssertTopmost(new(1550, 550), "Blocker"); // the list's blocker over the higher canvas
    }

    /// <summary>
    /// Each case pairs a label, used as the failure message, with a change that leaves the target
    /// under (100, 100) while removing, moving, clipping or outranking the cover. xUnit needs the
    /// member to be public and static, and so Fixture, which appears in its type, must be public as
    /// well.
    /// </summary>
    public static TheoryData<string, Action<Fixture>> ChangesThatUncoverTheTarget() => new()
    {
        { "cover moved by its placement", f => { f.Cover.Rect.OffsetMin = new(300, 0); f.Cover.Rect.OffsetMax = new(500, 200); } },
        { "cover given a new placement", f => f.Cover.Rect = Placement.Stretch() }, // now inside the 50x50 holder
        { "cover shrunk", f => f.Cover.Rect.Size = new(50, 50) },
        { "holder moved", f => { f.Holder.Rect.OffsetMin = new(150, 150); f.Holder.Rect.OffsetMax = new(200, 200); } },
        { "cover hidden", f => f.Cover.SetActive(false) },
        { "cover destroyed", f => EngineObject.DestroyImmediate(f.Cover) },
        { "cover taken off every canvas", f => f.Cover.SetParent(null) },
        { "clipping switched on", f => f.Holder.GetComponent<ClipChildren>()!.Enabled = true },
        { "upper canvas sorted below", f => f.Upper.GetComponent<Canvas>()!.SortOrder = -1 },
        { "upper canvas switched off", f => f.Upper.GetComponent<Canvas>()!.Enabled = false },
        { "lower canvas sorted above", f => f.Base.GetComponent<Canvas>()!.SortOrder = 2 },
        { "target moved after the holder", f => f.Target.Owner.SetParent(f.Upper) },
        {
            "holder sent below the target", f =>
            {
                // The target goes under the upper canvas and then in front of the holder in
                // sibling order, so it is still covered when the frame is laid out. Only the last
                // swap, which puts the holder first and so draws it beneath the target, happens
                // after that layout.
                f.Target.Owner.SetParent(f.Upper);
                f.Target.Owner.SetSiblingIndex(0);
                f.Engine.Frame();
                f.Holder.SetSiblingIndex(0);
            }
        },
    };

    [Theory]
    [MemberData(nameof(ChangesThatUncoverTheTarget))]
    public void A_change_after_the_frame_was_laid_out_reaches_the_next_click(string change, Action<Fixture> apply)
    {
        using var e = new TestEngine();
        var f = new Fixture(e);
        // The layout must exist before the change. Otherwise the click would build a new one, and
        // a missed update would go unnoticed.
        e.Frame();
        EventSystem.Click(new Vector2(100, 100));
        // The cover takes this click, which proves that the target starts out blocked.
        Assert.Equal(0, f.Clicks);

        apply(f);
        // Guards the test data: a change that moved the target away from the point would make the
        // click fail for the wrong reason.
        Assert.True(UiLayout.GetScreenRect(f.Target.Owner)!.Value.Contains(new Vector2(100, 100)), change);
        // No frame runs between the change and this click, so the raycast itself has to notice
        // that the layout is out of date.
        EventSystem.Click(new Vector2(100, 100));
        Assert.True(f.Clicks == 1, change);
    }

    [Fact]
    public void Clicks_of_one_frame_each_see_what_the_one_before_changed()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        var drop = Ui.At(canvas, "Drop", 100, 100, 400, 60);
        drop.AddComponent<Image>();
        var dropdown = drop.AddComponent<Dropdown>();
        dropdown.Options = ["a", "b", "c"];
        var under = Ui.Button(canvas, "Under", 0, 160, 1920, 400); // where the options open
        int underClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        // Lays out the closed dropdown, so the list is not yet in the layout when the two clicks
        // are handled.
        e.Frame();

        // Open the list, then pick "c" at (300, 310): both clicks land in one frame's input.
        Engine.Core.InputState.Click(new Vector2(300, 130));
        // The rows start at y = 160 and are 60 high, so "c" covers 280 to 340. With the layout
        // from before the first click, this one would land on the Under button, which spans 160 to
        // 560.
        Engine.Core.InputState.Click(new Vector2(300, 310));
        e.Frame();
        Assert.Equal(2, dropdown.Value);
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(0, underClicks);
    }

    [Fact]
    public void Rectangles_and_clips_read_from_the_layout_match_those_worked_out_from_the_placements()
    {
        using var e = new TestEngine();
        var canvas = Ui.Canvas();
        // With the window size set below, the width ratio (1333/1920) and the height ratio
        // (771/1080) differ, so a match between 0 and 1 gives a scale with a long fraction and
        // brings out rounding differences.
        canvas.GetComponent<Canvas>()!.Match = 0.3f;
        var panel = Ui.At(canvas, "Panel", 131, 77, 913, 611);
        panel.AddComponent<ClipChildren>();
        var strip = new SceneObject("Strip", panel)
        {
            Rect = new Placement { AnchorMin = new(0.1f, 0.7f), AnchorMax = new(0.9f, 1), OffsetMin = new(7, -3), OffsetMax = new(33, 41) },
        };
        strip.AddComponent<ClipChildren>();
        // Wider than the strip and starting left of it, so its clip differs from its own
        // rectangle.
        var leaf = Ui.At(strip, "Leaf", -17, 5, 1999, 13);
        var hidden = Ui.At(panel, "Hidden", 3, 3, 50, 50);
        hidden.SetActive(false);
        UiScreen.Size = new Vector2(1333, 771);
        var objects = new[] { canvas, panel, strip, leaf, hidden };

        // Before any layout every answer is worked out from the tree; after one, the laid-out objects come from it.
        var worked = objects.Select(o => (UiLayout.GetScreenRect(o), UiLayout.GetClip(o))).ToArray();
        // Lays out the frame now. The values in worked had to be taken first, or the layout would
        // be compared with itself.
        UiFrameLayout.Refresh();
        // The four are canvas, panel, strip and leaf. The inactive object has no entry, so its
        // rectangle and clip are worked out from the tree both times.
        Assert.Equal(4, UiFrameLayout.Current.Entries.Count);
        Assert.True(UiFrameLayout.TryFind(leaf, out _));
        Assert.False(UiFrameLayout.TryFind(hidden, out _));
        for (int i = 0; i < objects.Length; i++)
        {
            var (rect, clip) = (UiLayout.GetScreenRect(objects[i]), UiLayout.GetClip(objects[i]));
            // Rectangles must match exactly; only the clips are allowed a small difference.
            Assert.Equal(worked[i].Item1, rect);
            AssertClose(worked[i].Item2, clip);
        }

        // The size changes after the refresh and no new refresh is requested, so the next read
        // must not return the rectangle laid out for 1333x771.
        UiScreen.Size = new Vector2(1920, 1080); // scale 1: reference pixels are window pixels
        Assert.Equal(new ScreenRect(131, 77, 913, 611), UiLayout.GetScreenRect(panel));
    }

    /// <summary>
    /// Names run from back to front, the order of the entries.
    /// </summary>
    private static List<string> DrawnNames() => UiFrameLayout.Current.Entries.Select(x => x.Object.Name).ToList();

    /// <summary>The raycast's top hit is the named object, and it is the last drawn object with a clickable graphic there.</summary>
    private static void AssertTopmost(Vector2 point, string? expected)
    {
        // A point has to lie in both the rectangle and the clip: at (1500, 50) it is inside Wide's
        // rectangle but outside its clip. Entries run from back to front, so the last match is on
        // top. With no match the name is null, which is what a probe passes when it expects no
        // hit.
        var drawnThere = UiFrameLayout.Current.Entries
            .Where(x => x.Rect.Contains(point) && x.Clip.Contains(point))
            .Where(x => x.Object.GetComponents<Graphic>().Any(g => g is { IsShown: true, RaycastTarget: true }))
            .Select(x => x.Object.Name)
            .LastOrDefault();
        Assert.True(expected == drawnThere, $"drawn on top at {point}: {drawnThere}, expected {expected}");
        Assert.True(expected == EventSystem.Raycast(point)?.Owner.Name, $"raycast at {point}: {EventSystem.Raycast(point)?.Owner.Name}, expected {expected}");
    }

    /// <summary>
    /// Compares the four edges, not the sizes, and allows each less than a thousandth of a pixel.
    /// </summary>
    private static void AssertClose(ScreenRect expected, ScreenRect actual)
    {
        foreach (var (a, b) in new[] { (expected.X, actual.X), (expected.Y, actual.Y), (expected.Right, actual.Right), (expected.Bottom, actual.Bottom) })
            Assert.True(Math.Abs(a - b) < 1e-3f, $"{expected} != {actual}");
    }

    /// <summary>A target button on the base canvas, covered at (100, 100) by an image of a higher canvas.</summary>
    /// <remarks>The cover hangs out of its 50x50 holder, whose clipping starts switched off.</remarks>
    public sealed class Fixture
    {
        /// <summary>
        /// Needs a running TestEngine, since it builds scene objects straight away. Sort order 1
        /// puts the cover over the target on the base canvas.
        /// </summary>
        public Fixture(TestEngine engine)
        {
            Engine = engine;
            Base = Ui.Canvas("Base");
            Target = Ui.Button(Base, "Target", 0, 0, 200, 200);
            Target.OnClick.AddListener(() => Clicks++);
            Upper = Ui.Canvas("Upper", sortOrder: 1);
            Holder = Ui.At(Upper, "Holder", 0, 0, 50, 50);
            // If clipping were on from the start, the cover would be cut to 50x50 and (100, 100)
            // would already reach the target.
            Holder.AddComponent<ClipChildren>().Enabled = false;
            Cover = Ui.At(Holder, "Cover", 0, 0, 200, 200);
            Cover.AddComponent<Image>();
        }

        public TestEngine Engine { get; }
        public SceneObject Base { get; }
        public SceneObject Upper { get; }
        public SceneObject Holder { get; }
        public SceneObject Cover { get; }
        public Button Target { get; }
        public int Clicks { get; private set; }
    }
}
