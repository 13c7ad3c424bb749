/*
 * Checks that a template which fails while it is being built leaves no objects in the scene and
 * runs no component callbacks. The templates are JSON in which good objects and components come
 * before a broken one, so there is always something to undo. Counted records its callbacks in
 * static counters, which each test sets to zero before building. Frames are stepped after the
 * failure so that a survivor would show itself in the counts.
 */
using Engine.Core;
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
        /// Static because a test gets no reference to instances from a failed build; it must be
        /// reset before use, as the counts outlast a single test.
        /// </summary>
        public static int Frames;
        public static int Creations;

        public string Tag = "";

        protected internal override void OnCreate() => Creations++;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>Its constructor fails, as a component of downloaded code may.</summary>
    public sealed class Faulty : Component
    {
        public Faulty() => throw new InvalidOperationException("constructor failed");
    }

    /// <summary>
    /// Reflection names a nested type with a plus sign. This text does not follow a rename, so it
    /// must be kept in step with the class.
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
    /// The two dollar signs make double braces the holes, so single braces stay as JSON. The broken
    /// component comes last in the last child, after root, good and grandchild.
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
        // Parsing sits outside the assertions: every broken case must parse, and fail only on
        // Instantiate.
        var template = Template.Parse(Tree(brokenComponent), "test/" + what);

        // The exception type varies with the kind of fault, so any will do. Both calls are needed
        // because the tree would hang under the parent in one and at the scene's root in the
        // other.
        Assert.ThrowsAny<Exception>(() => template.Instantiate(parent));
        Assert.ThrowsAny<Exception>(() => template.Instantiate());

        Assert.Empty(parent.Children);
        Assert.Equal([parent], _e.Host.Scenes.ActiveScene.RootObjects);
        Assert.Null(SceneObject.Find("good"));
        _e.Frames(2);
        // Zero creations, although good components came before the broken one, means OnCreate must
        // not run until the whole tree has been built.
        Assert.Equal((0, 0), (Counted.Creations, Counted.Frames));
    }

    [Fact]
    public void A_scene_that_fails_to_build_in_single_mode_leaves_an_empty_scene_not_half_of_one()
    {
        Counted.Frames = Counted.Creations = 0;
        // Present before the load, to show that single mode removes the old contents even when the
        // new scene fails.
        _ = new SceneObject("old");
        var scene = Template.Parse($$"""
            {"name":"Next","objects":[{"name":"first","components":[{"type":"{{Counted_}}"}]},
                                      {"name":"second","components":[{"type":"No.Such.Type"}]}]}
            """, "test/next");

        Assert.Throws<FormatException>(() => scene.LoadAsScene(SceneLoadMode.Single));

        // Built before the failure in the second object, so it must be taken away again.
        Assert.Null(SceneObject.Find("first"));
        Assert.Null(SceneObject.Find("old"));
        Assert.Empty(_e.Host.Scenes.ActiveScene.RootObjects);
        _e.Frames(2);
        Assert.Equal((0, 0), (Counted.Creations, Counted.Frames));
    }
}
