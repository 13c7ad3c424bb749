using Engine.Core;
using Game.Scripts.Main.Component;
using TestSupport;

namespace Launcher.Tests.Main.Component;

/// <summary>
/// A test engine whose local time runs with its manual clock, and the log folder inside its data folder. Disposing it
/// runs the quit step, so no log handler outlives the test.
/// </summary>
internal sealed class LogComponentFixture : IDisposable
{
    public static readonly DateTime StartLocal = new(2024, 3, 5, 14, 7, 9, DateTimeKind.Local);

    public LogComponentFixture(IReadOnlyDictionary<string, string>? settings = null)
    {
        Engine = new TestEngine(settings: settings);
        LocalClock.Source = () => StartLocal.AddSeconds(Engine.Clock.Now);
    }

    public TestEngine Engine { get; }

    public string LogDir => Path.Combine(Engine.DataDir, "log");

    public LogComponent Create(string name = "Log") => new SceneObject(name).AddComponent<LogComponent>();

    /// <summary>Moves the manual clock forward to an absolute number of seconds since start.</summary>
    public void At(double seconds) => Engine.Clock.Advance(seconds - Engine.Clock.Now);

    public static string Read(LogComponent log) => File.ReadAllText(log.LogPath!);

    /// <summary>The file's text after the header entry (the header's last line ends at the first entry line).</summary>
    public static string AfterHeader(LogComponent log)
    {
        string text = Read(log);
        int time = text.IndexOf("\nTime: ", StringComparison.Ordinal);
        return text[(text.IndexOf('\n', time + 1) + 1)..];
    }

    public void Dispose()
    {
        Engine.Host.Shutdown();
        LocalClock.Reset();
        Engine.Dispose();
    }
}
