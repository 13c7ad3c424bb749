/*
 * Builds a TestPanel with a dropdown and an input field for each name in Pairs plus a confirm
 * button, so tests can drive it without loading a scene. Show passes the launch action to Init,
 * Confirm raises the button's click event, and Launches counts how often the action ran.
 */
using Engine.Core;
using Engine.UI;
using Game.Scripts.Main;

namespace Launcher.Tests.Main;

/// <summary>An environment panel built from widgets, hidden until <see cref="Show"/>, as the launcher scene has it.</summary>
internal sealed class EnvironmentPanel
{
    public static readonly string[] Pairs = ["API", "WS", "Res", "ResVersion", "VideoVersion"];

    public EnvironmentPanel()
    {
        Object = new SceneObject("TestPanel");
        Object.SetActive(false);
        Panel = Object.AddComponent<TestPanel>();
        foreach (var pair in Pairs)
        {
            var drop = new SceneObject("Drop" + pair, Object).AddComponent<Dropdown>();
            // The index of "custom" depends on the pair: 1 for ResVersion and VideoVersion, 2 for
            // API, WS and Res.
            drop.Options = pair.Contains("Version") ? ["development", "custom"] : ["first", "second", "custom"];
            var input = new SceneObject("Input" + pair, Object).AddComponent<InputField>();
            // The fields are found by name, so TestPanel needs a public field for each prefix and
            // pair; for a missing one GetField returns null and the constructor throws.
            typeof(TestPanel).GetField("Drop" + pair)!.SetValue(Panel, drop);
            typeof(TestPanel).GetField("Input" + pair)!.SetValue(Panel, input);
        }

        Panel.BtnConfirm = new SceneObject("BtnConfirm", Object).AddComponent<Button>();
    }

    public SceneObject Object { get; }
    public TestPanel Panel { get; }
    public int Launches { get; private set; }

    public Dropdown Drop(string pair) => Object.FindChild("Drop" + pair)!.GetComponent<Dropdown>()!;

    public InputField Input(string pair) => Object.FindChild("Input" + pair)!.GetComponent<InputField>()!;

    /// <summary>What the entry does: hands over the launch action, which shows the panel.</summary>
    public void Show() => Panel.Init(() => Launches++);

    public void Confirm() => Panel.BtnConfirm!.OnClick.Invoke();
}
