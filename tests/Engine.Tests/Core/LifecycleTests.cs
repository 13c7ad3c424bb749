/*
 * Pins down when a component's callbacks run as its object is created, activated, destroyed,
 * replaced by a scene load or shut down with the engine. Each test has its own engine and steps it
 * frame by frame. Probe components write their tag and the callback's name to a static journal,
 * and the tests compare that journal with the expected order.
 */
using Engine.Core;
using Engine.Serialization;
using TestSupport;

namespace Engine.Tests.Core;

public class LifecycleTests : IDisposable
{
    private readonly TestEngine _e = new();

    /// <summary>
    /// The journal is static and keeps entries from earlier tests, so it is emptied before each
    /// one.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => _e.Dispose();

    [Fact]
    public void Callbacks_run_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Probe>().Tag = "a";
        Assert.Equal(new[] { ":create" }, Probe.Journal); // the tag is set after creation ran

        // A frame of 0.02 s is long enough for a fixed step. The 0.001 s frame further down is
        // not, which is why no "a:fixed" appears there.
        _e.Frame(0.02);
        Assert.Equal(new[] { ":create", "a:start", "a:fixed", "a:frame" }, Probe.Journal);

        Probe.Journal.Clear();
        EngineObject.Destroy(obj);
        Assert.True(EngineObject.Exists(obj)); // still alive until the frame ends
        _e.Frame(0.001);
        Assert.False(EngineObject.Exists(obj));
        Assert.Equal(new[] { "a:frame", "a:destroyed" }, Probe.Journal);
        Assert.False(EngineObject.Exists(null));
    }

    [Fact]
    public void Creation_runs_inside_instantiation_before_start_with_references_wired()
    {
        // The holder refers to "kid", which the template declares only further down, so the
        // reference can be resolved only once the child is known.
        var template = Template.Parse("""
            {"name":"root","components":[{"type":"Engine.Tests.Core.Holder","fields":{"Target":{"$ref":"kid"},"Label":"x"}}],
             "children":[{"name":"kid","components":[{"type":"Probe","fields":{"Tag":"kid"}}]}]}
            """, "test/holder");
        var root = template.Instantiate();
        var holder = root.GetComponent<Holder>()!;

        Assert.Same(root.FindChild("kid")!.GetComponent<Probe>(), holder.Target);
        Assert.Equal("x", holder.SeenAtCreate); // fields are set before creation callbacks
        // Only Probe writes to the journal, so the holder's own creation leaves no entry here.
        Assert.Equal(new[] { "kid:create" }, Probe.Journal); // no start yet
        _e.Frame();
        Assert.Contains("kid:start", Probe.Journal);
    }

    [Fact]
    public void A_deactivated_object_gets_its_creation_callback_when_first_activated()
    {
        var obj = new SceneObject("off");
        obj.SetActive(false);
        obj.AddComponent<Probe>().Tag = "off";
        _e.Frames(3);
        // Creation has not run although frames have passed. It comes with the activation below,
        // after the tag was set, so the entry reads "off:create" and not ":create".
        Assert.Empty(Probe.Journal);

        obj.SetActive(true);
        Assert.Equal(new[] { "off:create" }, Probe.Journal);
        _e.Frame(0.001);
        Assert.Equal(new[] { "off:create", "off:start", "off:frame" }, Probe.Journal);

        // A second activation does not create again.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Single(Probe.Journal, j => j == "off:create");
    }

    [Fact]
    public void A_single_mode_scene_load_destroys_everything_not_kept()
    {
        var kept = new SceneObject("kept");
        kept.PersistAcrossSceneLoads();
        // The child is not marked as kept itself; it survives through its parent.
        var child = new SceneObject("child", kept);
        var gone = new SceneObject("gone");
        gone.AddComponent<Probe>().Tag = "gone";

        // No frame runs between the load and the checks, so the old objects must be gone and the
        // new scene filled by the time Load returns.
        _e.Host.World.Scenes.Load("next", "test:next", SceneLoadMode.Single, _ => new SceneObject("fresh"));

        Assert.False(EngineObject.Exists(gone));
        Assert.Contains("gone:destroyed", Probe.Journal);
        Assert.True(EngineObject.Exists(kept) && EngineObject.Exists(child));
        Assert.NotNull(SceneObject.Find("fresh"));
        Assert.NotNull(SceneObject.Find("child"));
        Assert.Equal("next", _e.Host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Find_sees_active_objects_only_and_components_by_type()
    {
        var a = new SceneObject("same");
        // The inactive object is made first under the same name, so a search that ignored activity
        // could return it instead of b.
        a.SetActive(false);
        var b = new SceneObject("same");
        b.AddComponent<Probe>();
        Assert.Same(b, SceneObject.Find("same"));
        Assert.Same(b.GetComponent<Probe>(), SceneObject.FindComponent<Probe>());
        b.SetActive(false);
        Assert.Null(SceneObject.Find("same"));
        Assert.Null(SceneObject.FindComponent<Probe>());
    }

    [Fact]
    public void Quit_runs_the_quit_callback_then_destroys()
    {
        new SceneObject("q").AddComponent<Probe>().Tag = "q";
        // This frame gets creation and start out of the way, so that after the clear the journal
        // holds only what the shutdown causes.
        _e.Frame();
        Probe.Journal.Clear();
        _e.Host.Shutdown();
        Assert.Equal(new[] { "q:quit", "q:destroyed" }, Probe.Journal);
    }
}

/// <summary>
/// The template above names this type with its namespace and fills its public fields by name.
/// </summary>
public sealed class Holder : Component
{
    public Probe? Target;
    public string Label = "";
    public string? SeenAtCreate;

    /// <summary>
    /// Copies the label as it is at creation, so the test can tell whether fields were set before
    /// this callback or only after it.
    /// </summary>
    protected internal override void OnCreate() => SeenAtCreate = Label;
}
