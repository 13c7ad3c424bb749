/*
 * Tests two launcher screen components in a TestEngine: the version label made from the
 * "Prefab/VersionInfo" template, and QuitAppOnBack. Each test creates its engine first, builds
 * scene objects, steps frames and then reads the label text or the world's quit request. AppData
 * is static and outlives an engine, so the label test clears the cached identifier and restores
 * the versions it changes.
 */
using System.Reflection;
using Engine.Core;
using Engine.Input;
using Engine.Platform;
using Engine.Resources;
using Engine.Serialization;
using Engine.UI;
using Game.Scripts.Main;
using Game.Scripts.Main.Component;
using TestSupport;

namespace Launcher.Tests.Main.Component;

public class ScreenComponentsTests
{
    /// <summary>
    /// Clears a private static field by reflection, so renaming _clientGuid makes GetField return
    /// null and this call throw. An identifier cached by an earlier test would otherwise remain,
    /// and the comparison with the stored preference would no longer show that this run made it.
    /// </summary>
    private static void ForgetCachedGuid() =>
        typeof(AppData).GetField("_clientGuid", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, null);

    /// <summary>
    /// The second row shows that an empty version leaves its place blank, "Res:-Video:v7", and that
    /// the two versions are not mixed up.
    /// </summary>
    [Theory]
    [InlineData("development", "development", "App:1.0.0-Res:development-Video:development-Guid:")]
    [InlineData("", "v7", "App:1.0.0-Res:-Video:v7-Guid:")]
    public void The_version_label_template_shows_versions_and_the_client_identifier_once(string res, string video, string prefix)
    {
        using var e = new TestEngine();
        ForgetCachedGuid();
        string oldRes = AppData.ResVersion, oldVideo = AppData.VideoVersion;
        AppData.ResVersion = res;
        AppData.VideoVersion = video;
        try
        {
            var canvas = new SceneObject("Canvas") { Rect = Placement.Stretch() };
            canvas.AddComponent<Canvas>();
            var template = BuiltinResources.Load<Template>("Prefab/VersionInfo");
            Assert.NotNull(template);
            var label = template.Instantiate(canvas).GetComponent<Label>()!;

            // Reading the identifier made and stored it.
            Assert.Matches("^" + System.Text.RegularExpressions.Regex.Escape(prefix) + "[0-9a-f]{32}$", label.Text);
            Assert.EndsWith(Prefs.GetString("Brenvoinfo-ClientGuid"), label.Text);

            // A version changed after the label was filled must not reach the text, even after
            // three more frames.
            string shown = label.Text;
            AppData.ResVersion = "changed";
            e.Frames(3);
            Assert.Equal(shown, label.Text);
        }
        finally
        {
            AppData.ResVersion = oldRes;
            AppData.VideoVersion = oldVideo;
        }
    }

    [Theory]
    [InlineData(RuntimePlatform.AndroidPlayer, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, false)]
    [InlineData(RuntimePlatform.WindowsEditor, false)]
    public void The_back_key_quits_on_android_only_on_the_frame_it_goes_down(RuntimePlatform platform, bool quits)
    {
        using var e = new TestEngine(new DeviceProfile { Platform = platform });
        new SceneObject("Back").AddComponent<QuitAppOnBack>();
        e.Frames(3);
        Assert.False(e.Host.World.QuitRequested);

        // The three frames before this press show that the component alone requests no quit, so
        // what follows comes from the key.
        InputState.PressKey(Key.Escape);
        e.Frame();
        Assert.Equal(quits, e.Host.World.QuitRequested);
    }

    [Fact]
    public void Other_keys_do_not_quit()
    {
        using var e = new TestEngine();
        new SceneObject("Back").AddComponent<QuitAppOnBack>();
        InputState.PressKey(Key.Enter);
        InputState.SetHeld(Key.Escape, true); // held since before: it did not go down in this frame
        e.Frames(2);
        Assert.False(e.Host.World.QuitRequested);
    }
}
