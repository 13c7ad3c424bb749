/*
 * Callbacks append "tag:event" to one list, so the order holds across components. The tag is read
 * as the callback runs, so an unset one gives ":create".
 */
using Engine.Core;

namespace Engine.Tests.Core;

/// <summary>A component that records its callbacks in a shared journal.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Outlives tests and engines; clear it before comparing.
    /// </summary>
    public static List<string> Journal { get; } = new();

    public string Tag = "";

    private void Note(string what) => Journal.Add($"{Tag}:{what}");

    protected internal override void OnCreate() => Note("create");
    protected internal override void OnStart() => Note("start");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnFixedStep() => Note("fixed");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnAppQuit() => Note("quit");
}
