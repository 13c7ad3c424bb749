using Engine.Core;
using Game.Scripts.Main.Tools;
using TestSupport;

namespace Launcher.Tests.Main.Tools;

public class SingletonTests : IDisposable
{
    private readonly TestEngine _e = new();

    public void Dispose() => _e.Dispose();

    public sealed class Plain : Singleton<Plain>
    {
        public static int Made;

        public Plain() => Made++;
    }

    public sealed class Failing : Singleton<Failing>
    {
        public static bool Fail = true;

        public Failing()
        {
            if (Fail)
                throw new InvalidOperationException("not yet");
        }
    }

    public sealed class Kept : ComponentSingleton<Kept>
    {
        public int Awakened;

        protected override void OnAwake() => Awakened++;
    }

    public sealed class SceneBound : ComponentSingleton<SceneBound>
    {
        protected override bool IsDontDestroyOnLoad => false;
    }

    [Fact]
    public void A_plain_singleton_is_made_once_and_a_failed_creation_is_tried_again()
    {
        Assert.Same(Plain.Instance, Plain.Instance);
        Assert.Equal(1, Plain.Made);

        Assert.Throws<InvalidOperationException>(() => Failing.Instance);
        Failing.Fail = false;
        Assert.NotNull(Failing.Instance);
    }

    [Fact]
    public void Instance_creates_a_hidden_nameless_object_kept_across_loads_only_when_the_subclass_says_so()
    {
        var kept = Kept.Instance;
        Assert.Equal("", kept.Owner.Name);
        Assert.Equal(HideFlags.HideAndDontSave, kept.Owner.HideFlags);
        Assert.Equal(61, (int)kept.Owner.HideFlags);
        Assert.Same(_e.Host.World.Scenes.Persistent, kept.Owner.Scene);

        var bound = SceneBound.Instance;
        Assert.NotSame(_e.Host.World.Scenes.Persistent, bound.Owner.Scene);
        _e.Host.World.Scenes.Load("next", "test:next", SceneLoadMode.Single, _ => { });
        Assert.False(EngineObject.Exists(bound));
        Assert.True(EngineObject.Exists(kept));

        var fresh = SceneBound.Instance; // made anew after the old one died
        Assert.NotSame(bound, fresh);
        Assert.True(EngineObject.Exists(fresh));
    }

    [Fact]
    public void A_component_already_in_the_scene_is_found_and_a_duplicate_destroys_its_object_after_awaking()
    {
        var first = new SceneObject("first").AddComponent<Kept>();
        Assert.Same(first, Kept.Instance);

        var second = new SceneObject("second").AddComponent<Kept>();
        Assert.Equal(1, second.Awakened); // a duplicate still runs its hook
        Assert.Same(_e.Host.World.Scenes.Persistent, second.Owner.Scene); // and was marked before the test
        _e.Frame();
        Assert.False(EngineObject.Exists(second.Owner));
        Assert.Same(first, Kept.Instance);
    }
}
