/*
 * Checks that building objects or a scene from a JSON template is all or nothing. Template.Parse
 * accepts each broken template here, and the failure comes only from Instantiate or LoadAsScene,
 * after which the world must look untouched. The Broken cases are spliced into Tree, a small
 * hierarchy whose fault sits in its last child, and Counted records in static state which
 * callbacks ran. Further tests cover the order of callbacks when a scene replaces another, and
 * templates read ahead through Preload.
 */
using Engine.Core;
using Engine.Resources;
using Engine.Serialization;
using TestSupport;

namespace Engine.Tests.Serialization;

public sealed class TemplateTests : IDisposable
{
    private readonly TestEngine _e = new();

    public void Dispose() => _e.Dispose();

    /// <summary>Counts its callbacks; a template names it by its full type name.</summary>
    public sealed class Counted : Component
    {
        /// <summary>
        /// Static because the template creates the components and a failed build hands none back.
        /// The values outlive a test, so each test that reads them resets them first.
        /// </summary>
        public static int Frames;
        public static int Creations;
        public static readonly List<string> Events = new();

        public string Tag = "";

        protected internal override void OnCreate()
        {
            Creations++;
            Events.Add("created " + Owner.Name);
        }

        protected internal override void OnFrame() => Frames++;
        protected internal override void OnDestroyed() => Events.Add("destroyed " + Owner.Name);
    }

    /// <summary>Its constructor fails, as a component of downloaded code may.</summary>
    public sealed class Faulty : Component
    {
        public Faulty() => throw new InvalidOperationException("constructor failed");
    }

    /// <summary>
    /// Reflection writes a nested type with a plus sign. The text must follow any change to the
    /// namespace or either class name, or even the valid parts of the templates stop resolving.
    /// </summary>
    private const string Counted_ = "Engine.Tests.Serialization.TemplateTests+Counted";

    // Each breaks in a later child, after good objects and components were built before it.
    public static TheoryData<string, string> Broken => new()
    {
        { "unknown component type", """{"type":"No.Such.Type"}""" },
        { "unknown field", "{\"type\":\"" + Counted_ + "\",\"fields\":{\"Missing\":1}}" },
        { "value of the wrong kind", "{\"type\":\"" + Counted_ + "\",\"fields\":{\"Tag\":5}}" },
        { "reference to no object", "{\"type\":\"" + Counted_ + "\",\"fields\":{\"Tag\":{\"$ref\":\"nowhere\"}}}" },
        { "constructor that throws", """{"type":"Engine.Tests.Serialization.TemplateTests+Faulty"}""" },
    };

    /// <summary>
    /// Three good Counted components (on root, on good and first on bad) come before the broken
    /// one, so a build that fails has real work to undo.
    /// </summary>
    private static string Tree(string brokenComponent) => $$"""
        {"name":"root","components":[{"type":"{{Counted_}}"}],
         "children":[{"name":"good","components":[{"type":"{{Counted_}}"}],"children":[{"name":"grandchild"}]},
                     {"name":"bad","components":[{"type":"{{Counted_}}"},{{brokenComponent}}]}]}
        """;

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_template_that_fails_to_build_leaves_no_object_behind(string what, string brokenComponent)
    {
        Counted.Frames = Counted.Creations = 0;
        var parent = new SceneObject("parent");
        var template = Template.Parse(Tree(brokenComponent), "test/" + what);

        // Built once under a parent and once at the top level, since leftovers would show in
        // different places: the parent's children or the scene's root objects.
        Assert.ThrowsAny<Exception>(() => template.Instantiate(parent));
        Assert.ThrowsAny<Exception>(() => template.Instantiate());

        Assert.Empty(parent.Children);
        Assert.Equal([parent], _e.Host.World.Scenes.ActiveScene.RootObjects);
        Assert.Null(SceneObject.Find("good"));
        // Runs frames so that any leftover component would get its callbacks and be counted.
        _e.Frames(2);
        // Zero creations means that OnCreate did not run even for the three good components:
        // creation callbacks wait until the whole tree has been built.
        Assert.Equal((0, 0), (Counted.Creations, Counted.Frames));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_scene_that_fails_to_build_leaves_the_open_scene_as_it_was(string what, string brokenComponent)
    {
        var old = new SceneObject("old");
        old.AddComponent<Counted>();
        var before = _e.Host.World.Scenes.ActiveScene;
        // Reset after old has been created, so its own OnCreate is not counted.
        Counted.Frames = Counted.Creations = 0;
        var scene = Template.Parse($$"""{"name":"Next","objects":[{{Tree(brokenComponent)}}]}""", "test/" + what);

        // Single mode replaces the open scene, so the failure must come before that scene is
        // closed.
        Assert.ThrowsAny<Exception>(() => scene.LoadAsScene(SceneLoadMode.Single));

        Assert.Same(before, _e.Host.World.Scenes.ActiveScene);
        Assert.Equal([before], _e.Host.World.Scenes.Loaded);
        Assert.Equal([old], before.RootObjects);
        Assert.NotNull(old.GetComponent<Counted>());
        Assert.Null(SceneObject.Find("good"));
        _e.Frames(2);
        // The two frames come from the one component on old, one per frame. A surviving component
        // of the failed scene would raise the count.
        Assert.Equal((0, 2), (Counted.Creations, Counted.Frames));
    }

    [Fact]
    public void A_single_mode_scene_closes_the_open_one_before_its_own_creation_callbacks()
    {
        new SceneObject("old").AddComponent<Counted>();
        // Drops the "created old" entry, leaving only what the load itself causes.
        Counted.Events.Clear();
        var scene = Template.Parse($$"""{"name":"Next","objects":[{"name":"new","components":[{"type":"{{Counted_}}"}]}]}""", "test/next");

        scene.LoadAsScene(SceneLoadMode.Single);

        Assert.Equal(["destroyed old", "created new"], Counted.Events);
        Assert.Equal("Next", Assert.Single(_e.Host.World.Scenes.Loaded).Name);
        Assert.NotNull(SceneObject.Find("new"));
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_scene_read_ahead_on_a_worker_fails_to_build_as_it_would_have(string what, string brokenComponent)
    {
        var before = _e.Host.World.Scenes.ActiveScene;
        // The registry is shared beyond this test, so the entry is removed in the finally block
        // even when an assert fails.
        BuiltinResources.Register("test/ahead", Template.Parse($$"""{"name":"Next","objects":[{{Tree(brokenComponent)}}]}""", "test/" + what));
        try
        {
            // Reading ahead does not report the broken component; Take still returns a template
            // and the error waits for the load.
            var scene = Template.Preload("test/ahead").Take()!;

            Assert.ThrowsAny<Exception>(() => scene.LoadAsScene(SceneLoadMode.Single));
            Assert.Same(before, _e.Host.World.Scenes.ActiveScene);
            Assert.Null(SceneObject.Find("good"));
        }
        finally
        {
            BuiltinResources.Unregister("test/ahead");
        }
    }

    [Fact]
    public void A_scene_read_ahead_on_a_worker_builds_with_its_fields_set()
    {
        BuiltinResources.Register("test/ahead", Template.Parse(
            "{\"name\":\"Next\",\"objects\":[{\"name\":\"a\",\"components\":[{\"type\":\"" + Counted_ + "\",\"fields\":{\"Tag\":\"set\"}}]}]}", "test/ahead"));
        try
        {
            // An unknown name gives null from Take, not an exception.
            Assert.Null(Template.Preload("test/none").Take());
            Template.Preload("test/ahead").Take()!.LoadAsScene(SceneLoadMode.Single);

            Assert.Equal("set", SceneObject.Find("a")!.GetComponent<Counted>()!.Tag);
        }
        finally
        {
            BuiltinResources.Unregister("test/ahead");
        }
    }
}
