using System.Runtime;
using Engine.Core;
using Engine.Hosting;
using Engine.Desktop;
using Engine.Diagnostics;
using Engine.Platform;
using Engine.Serialization;
using Engine.Storage;
using Game.Scripts.Main;
using Game.Scripts.Main.AOT;

namespace Talmerix.Player;

public static class Program
{
    /// <summary>Path of the built-in launcher scene among the resources.</summary>
    public const string LauncherScene = "Scenes/Launcher";

    /// <summary>File in the data folder that lists the methods a start compiled, one for each of window and headless.</summary>
    public static string StartupProfile(bool headless) => headless ? "startup-headless.jitprofile" : "startup-window.jitprofile";

    /// <summary>True when the path holds nothing or a regular file, after removing anything else that held it.</summary>
    private static bool ClearForProfile(string path) => RegularFile.IsRegular(path) || FileEntry.TryRemove(path);

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = LaunchOptions.Parse(args, HostSettings.Defaults.Keys.Append(Ardo.Format.TrustedKey.SettingName).Append(Ardo.Format.TrustedKey.FileSettingName));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.Out.WriteLine(LaunchOptions.Usage);
            return 0;
        }

        // The window unless asked to run headless.
        if (!options.Headless && DesktopBackend.WhyNoDisplay() is { } noDisplay)
        {
            Console.Error.WriteLine(noDisplay);
            return 1;
        }

        string dataDir = options.DataDir ?? LaunchOptions.DefaultDataDir();
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Console.Error.WriteLine($"Cannot use the data folder {dataDir}: {WhyNoFolder(dataDir, e)}");
            return 1;
        }

        // The methods this start compiles are kept in the data folder; the next start compiles them on a background
        // thread while the window opens, instead of on the main thread as each is first called.
        // The runtime reads the profile on this thread, so whatever else stands at its path (a FIFO would hold the
        // start for ever) is removed first; where it cannot be, the start runs unprofiled.
        if (ClearForProfile(Path.Combine(dataDir, StartupProfile(options.Headless))))
        {
            ProfileOptimization.SetProfileRoot(dataDir);
            ProfileOptimization.StartProfile(StartupProfile(options.Headless));
        }

        // The window takes a while to open; workers meanwhile read the launcher scene and prepare what the first
        // frames and the update would pay for.
        PathWarmUp.Start();
        var launcherScene = Template.Preload(LauncherScene);
        using var host = new EngineHost(new EngineOptions
        {
            Backend = options.Headless ? new HeadlessBackend() : new DesktopBackend(),
            PersistentDataPath = dataDir,
            Device = new DeviceProfile
            {
                Platform = options.Platform,
                Manufacturer = options.Manufacturer,
                FreeMiB = options.FreeMiB,
                Network = options.Network,
            },
            Settings = options.Settings,
            Version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "1.0.0",
            Browser = options.Headless ? new RecordingBrowser() : null,
        });

        var timings = options.Timings ? new FrameTimings(host) : null;
        if (options.ScriptPath != null)
        {
            UiAutomationSteps.Register();
            AutomationScript script;
            try
            {
                script = new AutomationScript(host, options.ScriptPath);
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"Cannot read the script: {e.Message}");
                return 2;
            }

            host.World.AddFrameHook(script.Tick);
            timings?.Watch(script);
        }

        Log.Info($"[App] {App.ProductName} {App.Version} on {App.Platform}, data in {App.PersistentDataPath}");
        if (options.QuitAfter is { } seconds)
        {
            double end = host.World.RealTimeNow + seconds;
            host.World.AddFrameHook(() =>
            {
                if (host.World.RealTimeNow >= end)
                    host.World.RequestQuit();
            });
        }

        LoadLauncherScene(launcherScene.Take());
        int code = host.Run();
        timings?.PrintFrames();
        Log.Info($"[App] exit {code}");
        return code;
    }

    // The system's message for a file in the way is only "Could not find a part of the path".
    private static string WhyNoFolder(string folder, Exception error)
    {
        // Climbs from the parent to the nearest existing ancestor. For /a/f/x/y where /a/f is a
        // file, /a/f/x does not exist, then /a/f is found and named. If a folder comes first, no
        // file is in the way and the system's message is used.
        for (string? p = Path.GetDirectoryName(folder); p != null; p = Path.GetDirectoryName(p))
        {
            if (File.Exists(p))
                return $"{p} is a file, not a folder.";
            if (Directory.Exists(p))
                break;
        }

        return error.Message;
    }

    private static void LoadLauncherScene(Template? scene)
    {
        if (scene == null)
        {
            Log.Warning($"[App] built-in scene {LauncherScene} not found; running an empty scene");
            return;
        }

        scene.LoadAsScene(SceneLoadMode.Single);
    }
}
