using System.Globalization;
using System.Text;
using Engine.Core;
using Engine.Diagnostics;
using Game.Scripts.Main;
using Game.Scripts.Main.Component;

namespace Launcher.Tests.Main.Component;

public class LogComponentWriterTests
{
    [Fact]
    public void SetUpKeepsTheThreeNewestOlderLogsAndNeverTouchesOtherFiles()
    {
        using var f = new LogComponentFixture();
        Directory.CreateDirectory(f.LogDir);
        var day = new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Created out of name order, and written last in the opposite order: the clean-up must go by creation time.
        string[] byAge = { "c.log", "a.log", "e.log", "b.log", "d.log" };
        var created = DateTime.MinValue;
        var writeBase = created;
        for (int i = 0; i < byAge.Length; i++)
        {
            // Creation reads as the birth time, or where there is none as the last change of the file's status (the
            // write-time change included), at the file system's clock tick: make the file again until it reads later.
            string path = Path.Combine(f.LogDir, byAge[i]);
            do
            {
                File.Delete(path);
                File.WriteAllText(path, byAge[i]);
                if (i == 0)
                    writeBase = File.GetCreationTimeUtc(path).AddDays(1);
                File.SetLastWriteTimeUtc(path, writeBase.AddHours(byAge.Length - i));
            }
            while (File.GetCreationTimeUtc(path) <= created);
            created = File.GetCreationTimeUtc(path);
        }

        string[] others = { "20240101_000000_guid.zip", "notes.txt", "old.logx", "old.log.bak" };
        foreach (var name in others)
        {
            File.WriteAllText(Path.Combine(f.LogDir, name), name);
            File.SetCreationTimeUtc(Path.Combine(f.LogDir, name), day.AddYears(-1));
        }

        Directory.CreateDirectory(Path.Combine(f.LogDir, "sub"));
        File.WriteAllText(Path.Combine(f.LogDir, "sub", "deep.log"), "deep");

        var log = f.Create();

        var logs = Directory.GetFiles(f.LogDir, "*.log").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { Path.GetFileName(log.LogPath), "b.log", "d.log", "e.log" }, logs);
        foreach (var name in others)
            Assert.True(File.Exists(Path.Combine(f.LogDir, name)), name);
        Assert.True(File.Exists(Path.Combine(f.LogDir, "sub", "deep.log")));
    }

    [Fact]
    public void SetUpCreatesTheFolderAndNamesTheFileFromLocalTimeAndAGuid()
    {
        using var f = new LogComponentFixture();
        Assert.False(Directory.Exists(f.LogDir));

        var log = f.Create();

        Assert.Equal(f.LogDir, log.LogDir);
        Assert.Equal(f.LogDir, Path.GetDirectoryName(log.LogPath));
        Assert.Matches("^20240305_140709_[0-9a-f]{32}\\.log$", Path.GetFileName(log.LogPath));
        Assert.Contains(log.LogPath, f.Engine.Messages);
        Assert.DoesNotContain(log.LogPath!, LogComponentFixture.Read(log));
    }

    [Fact]
    public void HeaderIsTheFirstEntryWithSixteenLines()
    {
        using var f = new LogComponentFixture();
        AppData.ApiUrls = new List<string> { "https://api.one" };
        AppData.WsUrls = new List<string> { "wss://a/ws", "wss://b/ws" };
        AppData.ClientGuid = "0123456789abcdef0123456789abcdef";

        var culture = CultureInfo.CurrentCulture;
        LogComponent log;
        try
        {
            // Only the header's time follows the device culture; names and entry lines never do.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            log = f.Create();
            Log.Info("after");
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        string[] expected =
        {
            "[2024-03-05 14:07:09] Log: GameStart...",
            "ClientGuid: 0123456789abcdef0123456789abcdef ",
            "AppVersion: " + App.Version + " ",
            "ApiUrls: https://api.one ",
            "WsUrls: wss://a/ws,wss://b/ws ",
            "ResUrl: " + AppData.ResUrl + " ",
            "ResVersion: development ",
            "VideoVersion: development ",
            "OpenLog: False ",
            "UploadLog: False ",
            "DeviceModel: " + Device.Model + " ",
            "DeviceType: Handheld ",
            "DeviceName: " + Device.Name + " ",
            "SystemMemorySize: " + Device.SystemMemorySize.ToString(CultureInfo.InvariantCulture) + " ",
            "OperatingSystem: " + Device.OperatingSystem + " ",
            "Time: 05.03.2024 14:07:09",
            "[2024-03-05 14:07:09] Log: after",
            "",
        };
        Assert.Equal(expected, LogComponentFixture.Read(log).Split('\n'));
    }

    public static TheoryData<LogKind, string, string, string> Lines => new()
    {
        { LogKind.Log, "hello", "at Trace()", "[2024-03-05 14:07:11] Log: hello\n" },
        { LogKind.Warning, "careful", "at Trace()", "[2024-03-05 14:07:11] Warning: careful\n" },
        { LogKind.Assert, "broken", "at Trace()", "[2024-03-05 14:07:11] Assert: broken\n" },
        { LogKind.Error, "failed", "", "[2024-03-05 14:07:11] Error: failed\n\n" },
        { LogKind.Error, "failed", "at A()\nat B()", "[2024-03-05 14:07:11] Error: failed\nat A()\nat B()\n" },
        { LogKind.Exception, "IOException: gone", "at C()", "[2024-03-05 14:07:11] Exception: IOException: gone\nat C()\n" },
        { LogKind.Log, "two\nlines 中文", "", "[2024-03-05 14:07:11] Log: two\nlines 中文\n" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void EntryLineForms(LogKind kind, string message, string stack, string expected)
    {
        using var f = new LogComponentFixture();
        var log = f.Create();
        f.At(2);

        Log.Write(kind, message, stack);

        Assert.Equal(expected, LogComponentFixture.AfterHeader(log));
        byte[] bytes = File.ReadAllBytes(log.LogPath!);
        Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble), "no byte-order mark");
    }

    [Fact]
    public void RepeatsWithinOnePointFiveSecondsAreDropped()
    {
        using var f = new LogComponentFixture();
        var log = f.Create();

        for (int s = 0; s <= 5; s++)
        {
            f.At(20 + s);
            Log.Write(LogKind.Log, "every second", "");
        }

        for (int i = 0; i <= 3; i++)
        {
            f.At(30 + 1.5 * i);
            Log.Write(LogKind.Warning, "every one and a half", "");
        }

        string text = LogComponentFixture.AfterHeader(log);
        // Written at 0, 2 and 4 s: the stored time is not refreshed by a dropped copy.
        Assert.Equal(new[] { "14:07:29", "14:07:31", "14:07:33" }, TimesOf(text, "Log: every second"));
        Assert.Equal(4, TimesOf(text, "Warning: every one and a half").Length);
    }

    [Fact]
    public void SameTextWithAnotherKindOrStackIsNotARepeat()
    {
        using var f = new LogComponentFixture();
        var log = f.Create();
        f.At(5);

        Log.Write(LogKind.Log, "same", "");
        Log.Write(LogKind.Log, "same", "");
        Log.Write(LogKind.Warning, "same", "");
        Log.Write(LogKind.Error, "same", "at A()");
        Log.Write(LogKind.Error, "same", "at B()");
        Log.Write(LogKind.Error, "same", "at B()");

        Assert.Equal(
            "[2024-03-05 14:07:14] Log: same\n[2024-03-05 14:07:14] Warning: same\n" +
            "[2024-03-05 14:07:14] Error: same\nat A()\n[2024-03-05 14:07:14] Error: same\nat B()\n",
            LogComponentFixture.AfterHeader(log));
    }

    [Fact]
    public void SweepNeedsMoreThanTenSecondsAndKeepsKeysUpToThreeSecondsOld()
    {
        using var f = new LogComponentFixture();
        var log = f.Create(); // header at 0 s
        f.At(7.0);
        Log.Write(LogKind.Log, "old", "");
        f.At(7.5);
        Log.Write(LogKind.Log, "edge", "");
        f.At(10.0);
        Log.Write(LogKind.Log, "at ten", "");

        Assert.Equal(0f, log.LastCleanTime);
        Assert.Equal(4, log.RepeatTable.Count);

        f.At(10.5);
        Log.Write(LogKind.Log, "later", "");

        Assert.Equal(10.5f, log.LastCleanTime);
        Assert.Equal(new[] { "Log|at ten|", "Log|edge|", "Log|later|" }, log.RepeatTable.Keys.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void EntriesFromOtherThreadsAreNeverWritten()
    {
        using var f = new LogComponentFixture();
        var log = f.Create();

        var worker = new Thread(() => Log.Info("from a worker"));
        worker.Start();
        worker.Join();
        Log.Write(LogKind.Log, "from main", "");

        string text = LogComponentFixture.Read(log);
        Assert.DoesNotContain("from a worker", text);
        Assert.Contains("Log: from main\n", text);
    }

    [Fact]
    public void RemovedFolderDropsEntriesSilently()
    {
        using var f = new LogComponentFixture();
        var log = f.Create();
        Directory.Delete(f.LogDir, recursive: true);
        int before = f.Engine.Entries.Count;

        Log.Write(LogKind.Log, "lost", "");
        Log.Write(LogKind.Error, "lost too", "at A()");

        Assert.Equal(before + 2, f.Engine.Entries.Count);
        Assert.False(Directory.Exists(f.LogDir));
        Assert.True(log.RepeatTable.ContainsKey("Log|lost|"), "the time is stored before the write");
    }

    [Fact]
    public void QuitStepStopsWriting()
    {
        using var f = new LogComponentFixture();
        var log = f.Create();
        Log.Write(LogKind.Log, "before quit", "");

        f.Engine.Host.Shutdown();
        Log.Write(LogKind.Log, "after quit", "");

        string text = LogComponentFixture.Read(log);
        Assert.Contains("before quit", text);
        Assert.DoesNotContain("after quit", text);
    }

    [Fact]
    public void EverySetUpHasItsOwnFileAndHandler()
    {
        using var f = new LogComponentFixture();
        var first = f.Create("First");
        var duplicate = f.Create("Second");

        Log.Write(LogKind.Log, "both", "");

        Assert.Same(first, LogComponent.Instance);
        Assert.NotEqual(first.LogPath, duplicate.LogPath);
        Assert.EndsWith("Log: both\n", LogComponentFixture.Read(first));
        Assert.EndsWith("Log: both\n", LogComponentFixture.Read(duplicate));
        Assert.Equal(2, Directory.GetFiles(f.LogDir, "*.log").Length);
    }

    [Fact]
    public void InstanceCreatesAHiddenObjectThatDoesNotPersist()
    {
        using var f = new LogComponentFixture();

        var log = LogComponent.Instance;

        Assert.Equal(Engine.Core.HideFlags.HideAndDontSave, log.Owner.HideFlags);
        Assert.NotSame(f.Engine.Host.World.Scenes.Persistent, log.Owner.Scene);
        Assert.True(File.Exists(log.LogPath));
    }

    [Fact]
    public void SetUpStopsAtAFolderThatCannotBeCreated()
    {
        using var f = new LogComponentFixture();
        File.WriteAllText(f.LogDir, "a file where the folder should be");

        var log = f.Create();
        Log.Write(LogKind.Log, "nowhere", "");

        Assert.Null(log.LogPath);
        Assert.DoesNotContain(f.Engine.Messages, m => m.StartsWith("GameStart...", StringComparison.Ordinal));
        Assert.Contains(f.Engine.Entries, e => e.Kind == LogKind.Exception);
    }

    private static string[] TimesOf(string text, string entry) =>
        text.Split('\n').Where(l => l.EndsWith("] " + entry, StringComparison.Ordinal)).Select(l => l[12..20]).ToArray();
}
