using System.Runtime.CompilerServices;
using Game.Scripts.Main;
using TestSupport;

namespace Launcher.Tests;

/// <summary>Each test engine stands for a new process: the application state takes its defaults again.</summary>
internal static class LauncherStatics
{
    [ModuleInitializer]
    internal static void Install() => TestEngine.Started += _ => AppData.RestoreDefaults();
}
