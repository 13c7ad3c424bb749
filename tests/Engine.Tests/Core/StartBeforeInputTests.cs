/*
 * Checks that a panel shown in the middle of a frame has run its start callback before a click and
 * a key press queued at that same moment reach it. The constructor builds a hidden panel under a
 * canvas. The test then shows and clicks it from one of four moments of a frame, and the panel
 * journals each event together with its state, which tells whether start had run by then.
 */
using System.Collections;
using Engine.Core;
using Engine.Input;
using Engine.UI;
using TestSupport;

namespace Engine.Tests.Core;

/// <summary>A component shown in one frame has started before input of a later frame reaches it.</summary>
public sealed class StartBeforeInputTests : IDisposable
{
    private readonly TestEngine _e = new();
    private readonly SceneObject _panel;

    public StartBeforeInputTests()
    {
        FormPanel.Journal.Clear();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        _panel = new SceneObject("Panel", canvas) { Rect = Placement.Stretch() };
        // Hidden before its components are added, so their creation waits until the panel is first
        // shown. By then the button that FormPanel looks up is in place.
        _panel.SetActive(false);
        _panel.AddComponent<Image>();
        _panel.AddComponent<Button>();
        _panel.AddComponent<FormPanel>();
    }

    public void Dispose() => _e.Dispose();

    public static TheoryData<string> Moments => new() { "start", "frame", "routine", "hook" };

    [Theory]
    [MemberData(nameof(Moments))]
    public void A_click_queued_when_a_panel_is_shown_reaches_it_after_its_start(string moment)
    {
        // Shown the way a screen shows a panel, and clicked as soon as it is up, as a fast user or a script would.
        void ShowAndClick()
        {
            // Showing and queuing happen in one call, so the input is already waiting before the
            // panel has had a chance to start.
            _panel.SetActive(true);
            InputState.Click(UiLayout.GetScreenRect(_panel)!.Value.Center);
            InputState.PressKey(Key.Enter);
        }

        var spawner = new SceneObject("spawner");
        switch (moment)
        {
            case "start":
                spawner.AddComponent<Spawner>().OnStarted = ShowAndClick;
                break;
            case "frame":
                spawner.AddComponent<Spawner>().OnFramed = ShowAndClick;
                break;
            case "routine":
                // A routine's first step runs inside StartRoutine, so ShowNextFrame waits once to
                // make the show happen during a frame.
                spawner.AddComponent<Spawner>().StartRoutine(ShowNextFrame(ShowAndClick));
                break;
            case "hook":
                // The flag limits the hook to one show and one click over the three frames.
                bool shown = false;
                _e.Host.World.AddFrameHook(() =>
                {
                    if (!shown)
                        ShowAndClick();
                    shown = true;
                });
                break;
        }

        _e.Frames(3);
        // "restored" in both entries proves that start came first; input arriving too early would
        // read "click empty" or "key empty".
        Assert.Equal(["start", "click restored", "key restored"], FormPanel.Journal);
    }

    private static IEnumerator ShowNextFrame(Action show)
    {
        yield return null;
        show();
    }

    private sealed class Spawner : Component
    {
        public Action? OnStarted;
        public Action? OnFramed;

        protected internal override void OnStart() => OnStarted?.Invoke();

        protected internal override void OnFrame()
        {
            OnFramed?.Invoke();
            // Cleared after the first call, so later frames do not click again.
            OnFramed = null;
        }
    }

    /// <summary>Wires its listeners at creation and restores its state at start, as a form panel does.</summary>
    private sealed class FormPanel : Component
    {
        public static List<string> Journal { get; } = new();

        /// <summary>
        /// Holds "empty" until start runs, which makes input that arrives too early visible in the
        /// journal.
        /// </summary>
        private string _state = "empty";

        protected internal override void OnCreate()
        {
            // The state is read when the click arrives, not when the listener is added, so the
            // entry shows the state at that moment.
            Owner.GetComponent<Button>()!.OnClick.AddListener(() => Journal.Add("click " + _state));
        }

        protected internal override void OnStart()
        {
            _state = "restored";
            Journal.Add("start");
        }

        protected internal override void OnFrame()
        {
            if (InputState.GetKeyDown(Key.Enter))
                Journal.Add("key " + _state);
        }
    }
}
