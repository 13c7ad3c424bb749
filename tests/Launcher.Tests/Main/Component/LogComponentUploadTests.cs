using System.Diagnostics;
using System.Text.Json;
using DevHost;
using Engine.Core;
using Engine.Diagnostics;
using Game.Scripts.Main;
using TestSupport;

namespace Launcher.Tests.Main.Component;

public class LogComponentUploadTests
{
    private const string Route = "/Api/EventLog/UploadLogZip";

    [Fact]
    public void SuccessfulUploadSendsEveryLogAndKeepsOnlyTheCurrentOne()
    {
        using var host = DevHostServer.Start(new DevHostOptions());
        using var f = new LogComponentFixture(host.HostSettings);
        var older = WriteOlderLogs(f, "20240301_100000_a.log", "20240302_100000_b.log", "20240303_100000_c.log");
        File.WriteAllText(Path.Combine(f.LogDir, "notes.txt"), "not a log");
        var log = f.Create();
        AppData.ClientGuid = "00112233445566778899aabbccddeeff";
        f.At(5); // local 14:07:14, an even second: zip entry times keep two-second steps

        string name = log.GetLogZipName();
        Assert.Equal("20240305_140714_00112233445566778899aabbccddeeff.zip", name);
        Assert.Equal(name, log.GetLogZipName());
        string archive = Path.Combine(f.LogDir, name);
        int completed = 0, failed = 0;
        bool archiveDuringCallback = false;
        var routine = log.StartRoutine(log.UploadZip(name, () =>
        {
            completed++;
            archiveDuringCallback = File.Exists(archive);
        }, () => failed++));
        f.Engine.RunUntil(() => routine.IsDone);

        var upload = Assert.Single(host.Journal.ForPath(Route));
        Assert.Equal("POST", upload.Method);
        Assert.Equal(HostRole.ProductionApi, upload.Role);
        Assert.NotNull(upload.Upload);
        Assert.Equal("media", upload.Upload.FieldName);
        Assert.Equal("application/zip", upload.Upload.ContentType);
        Assert.Equal(name, upload.Upload.FileName);

        var entries = Unzip(upload.Upload.StoredPath);
        string current = Path.GetFileName(log.LogPath!);
        Assert.Equal(older.Keys.Append(current).Order(StringComparer.Ordinal), entries.Select(e => e.Name).Order(StringComparer.Ordinal));
        foreach (var e in entries)
        {
            Assert.Equal(8, e.Method); // deflate
            Assert.Equal(new[] { 2024, 3, 5, 14, 7, 14 }, e.Time);
        }

        foreach (var (file, bytes) in older)
            Assert.Equal(bytes, entries.Single(e => e.Name == file).Data);
        string archived = System.Text.Encoding.UTF8.GetString(entries.Single(e => e.Name == current).Data);
        string now = File.ReadAllText(log.LogPath!);
        Assert.StartsWith(archived, now);
        Assert.EndsWith("] Log: 开始压缩日志: " + archive + "\n", archived);
        Assert.Contains("] Log: 日志已压缩为: " + archive + "\n", now[archived.Length..]);

        Assert.Equal((1, 0), (completed, failed));
        Assert.True(archiveDuringCallback, "the archive is deleted after the callback");
        Assert.False(File.Exists(archive));
        Assert.Equal(new[] { current }, Directory.GetFiles(f.LogDir, "*.log").Select(Path.GetFileName));
        Assert.True(File.Exists(Path.Combine(f.LogDir, "notes.txt")));
        var messages = f.Engine.Messages.ToList();
        Assert.Equal(older.Keys.Select(k => "开始清理历史日志， Path: " + Path.Combine(f.LogDir, k)),
            messages.Where(m => m.StartsWith("开始清理历史日志", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        Assert.Contains(messages, m => m.StartsWith("上传成功: {", StringComparison.Ordinal));
        Assert.Contains("开始清理日志压缩包: " + archive, messages);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("a fifo")]
    public void OnlyTheCurrentLogAndNoCallbacks(string atArchivePath)
    {
        using var host = DevHostServer.Start(new DevHostOptions());
        using var f = new LogComponentFixture(host.HostSettings);
        var log = f.Create();
        // The archive replaces whatever has its name.
        if (atArchivePath == "a fifo")
            SpecialFiles.MakeFifo(Path.Combine(f.LogDir, "only.zip"), patience: TimeSpan.FromSeconds(20));

        var routine = log.StartRoutine(log.UploadZip("only.zip", null, null));
        f.Engine.RunUntil(() => routine.IsDone);

        Assert.Null(routine.Error);
        var upload = Assert.Single(host.Journal.ForPath(Route));
        Assert.Equal(new[] { Path.GetFileName(log.LogPath) }, Unzip(upload.Upload!.StoredPath).Select(e => e.Name));
        Assert.Equal(new[] { log.LogPath }, Directory.GetFileSystemEntries(f.LogDir));
    }

    [Theory]
    [InlineData("status 500")]
    [InlineData("connection refused")]
    public void FailedUploadKeepsEveryLogAndDeletesTheArchive(string failure)
    {
        using var host = DevHostServer.Start(new DevHostOptions());
        var settings = new Dictionary<string, string>(host.HostSettings);
        if (failure == "status 500")
            host.Faults.Add(FaultRule.Status(Route, 500));
        else
            settings["LogUploadHost"] = Loopback.ClosedAddress();
        using var f = new LogComponentFixture(settings);
        WriteOlderLogs(f, "20240301_100000_a.log", "20240302_100000_b.log");
        var log = f.Create();
        var before = Directory.GetFiles(f.LogDir, "*.log").Order(StringComparer.Ordinal).ToArray();

        int completed = 0, failed = 0;
        var routine = log.StartRoutine(log.UploadZip("failed.zip", () => completed++, () => failed++));
        f.Engine.RunUntil(() => routine.IsDone);

        Assert.Equal((0, 1), (completed, failed));
        Assert.Equal(before, Directory.GetFiles(f.LogDir, "*.log").Order(StringComparer.Ordinal));
        Assert.False(File.Exists(Path.Combine(f.LogDir, "failed.zip")));
        var error = Assert.Single(f.Engine.Entries, e => e.Message.StartsWith("上传失败: ", StringComparison.Ordinal));
        Assert.Equal(LogKind.Error, error.Kind);
        Assert.True(error.Message.Length > "上传失败: ".Length, "the client's error text follows");
    }

    [Fact]
    public void ArchiveThatCannotBeWrittenEndsTheRoutineWithoutUploading()
    {
        var settings = new Dictionary<string, string> { ["LogUploadHost"] = Loopback.ClosedAddress() };
        using var f = new LogComponentFixture(settings);
        var log = f.Create();
        // A folder stands where the archive would be written.
        Directory.CreateDirectory(Path.Combine(f.LogDir, "blocked.zip"));
        int calls = 0;

        var routine = log.StartRoutine(log.UploadZip("blocked.zip", () => calls++, () => calls++));

        Assert.True(routine.IsDone);
        Assert.Equal(0, calls);
        var error = Assert.Single(f.Engine.Entries, e => e.Kind == LogKind.Error);
        Assert.StartsWith("压缩日志时出错：", error.Message);
        Assert.Single(Directory.GetFiles(f.LogDir));
        Assert.True(Directory.Exists(Path.Combine(f.LogDir, "blocked.zip")));
    }

    [Theory]
    [InlineData("dangling link")]
    [InlineData("fifo")]
    public void An_archive_left_half_written_by_a_failed_compression_is_deleted(string unreadable)
    {
        var settings = new Dictionary<string, string> { ["LogUploadHost"] = Loopback.ClosedAddress() };
        using var f = new LogComponentFixture(settings);
        var log = f.Create();
        // Listed as a log, but reading it fails once the archive has been opened.
        string listed = Path.Combine(f.LogDir, "zz_gone.log");
        if (unreadable == "fifo")
            SpecialFiles.MakeFifo(listed, patience: TimeSpan.FromSeconds(20));
        else
            File.CreateSymbolicLink(listed, Path.Combine(f.LogDir, "nowhere"));
        int calls = 0;

        var routine = log.StartRoutine(log.UploadZip("half.zip", () => calls++, () => calls++));

        Assert.True(routine.IsDone);
        Assert.Equal(0, calls);
        Assert.StartsWith("压缩日志时出错：", Assert.Single(f.Engine.Entries, e => e.Kind == LogKind.Error).Message);
        Assert.Contains("开始清理日志压缩包: " + Path.Combine(f.LogDir, "half.zip"), f.Engine.Messages);
        Assert.False(File.Exists(Path.Combine(f.LogDir, "half.zip")));
    }

    [Theory]
    [InlineData("../prefs.json")]
    [InlineData("../outside.zip")]
    [InlineData("ABSOLUTE")]
    [InlineData("sub/x.zip")]
    [InlineData("sub\\x.zip")]
    [InlineData("C:x.zip")]
    [InlineData("CURRENT_LOG")]
    [InlineData("logs.txt")]
    [InlineData(".zip")]
    [InlineData("a\nb.zip")]
    [InlineData("a\"b.zip")]
    [InlineData("CON.zip")]
    [InlineData("")]
    [InlineData(null)]
    public void A_name_that_is_not_a_plain_zip_file_name_fails_through_onFail_and_touches_nothing(string? name)
    {
        using var host = DevHostServer.Start(new DevHostOptions());
        using var f = new LogComponentFixture(host.HostSettings);
        var log = f.Create();
        string prefs = Path.Combine(f.Engine.DataDir, "prefs.json");
        File.WriteAllText(prefs, "{}");
        if (name == "ABSOLUTE")
            name = Path.Combine(f.Engine.DataDir, "outside.zip");
        else if (name == "CURRENT_LOG")
            name = Path.GetFileName(log.LogPath);
        string logBefore = File.ReadAllText(log.LogPath!);
        var before = Directory.GetFileSystemEntries(f.Engine.DataDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
        int completed = 0, failed = 0;

        var routine = log.StartRoutine(log.UploadZip(name!, () => completed++, () => failed++));

        Assert.True(routine.IsDone);
        Assert.Null(routine.Error);
        Assert.Equal((0, 1), (completed, failed));
        var error = Assert.Single(f.Engine.Entries, e => e.Kind == LogKind.Error);
        Assert.Equal("上传失败: the archive name '" + name + "' is not a plain file name ending in .zip", error.Message);
        Assert.Equal(before, Directory.GetFileSystemEntries(f.Engine.DataDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal));
        Assert.Equal("{}", File.ReadAllText(prefs));
        Assert.StartsWith(logBefore, File.ReadAllText(log.LogPath!));
        Assert.Empty(host.Journal.ForPath(Route));
    }

    [Fact]
    public void A_callback_that_throws_still_lets_the_archive_go()
    {
        using var host = DevHostServer.Start(new DevHostOptions());
        using var f = new LogComponentFixture(host.HostSettings);
        var log = f.Create();

        var routine = log.StartRoutine(log.UploadZip("thrown.zip", () => throw new InvalidOperationException("callback"), null));
        f.Engine.RunUntil(() => routine.IsDone);

        Assert.Equal("callback", routine.Error?.Message);
        Assert.False(File.Exists(Path.Combine(f.LogDir, "thrown.zip")));
    }

    [Fact]
    public void A_routine_stopped_while_the_upload_runs_deletes_the_archive_and_the_upload_still_arrives()
    {
        using var host = DevHostServer.Start(new DevHostOptions());
        // The host answers a second after the whole body is in; the routine stops well before that.
        host.Faults.Add(FaultRule.Delay(Route, 1_000));
        using var f = new LogComponentFixture(host.HostSettings);
        var log = f.Create();
        int calls = 0;
        string archive = Path.Combine(f.LogDir, "stopped.zip");

        var routine = log.StartRoutine(log.UploadZip("stopped.zip", () => calls++, () => calls++));
        Assert.False(routine.IsDone);
        Assert.True(File.Exists(archive));

        EngineObject.Destroy(log.Owner);
        f.Engine.Frame();

        Assert.True(routine.IsDone);
        Assert.False(File.Exists(archive));
        Assert.Equal(0, calls);

        f.Engine.RunUntil(() => host.Journal.ForPath(Route).Count == 1);
        var upload = Assert.Single(host.Journal.ForPath(Route)).Upload;
        Assert.NotNull(upload);
        Assert.Equal(new[] { Path.GetFileName(log.LogPath) }, Unzip(upload.StoredPath).Select(e => e.Name));
        Assert.Equal(0, calls);
        Assert.DoesNotContain(f.Engine.Messages, m => m.StartsWith("上传", StringComparison.Ordinal));
    }

    [Fact]
    public void MissingFolderEndsTheRoutineAtOnceWithoutAReport()
    {
        using var f = new LogComponentFixture();
        var log = f.Create();
        Directory.Delete(f.LogDir, recursive: true);
        int entries = f.Engine.Entries.Count, calls = 0;

        var routine = log.StartRoutine(log.UploadZip("x.zip", () => calls++, () => calls++));

        Assert.True(routine.IsDone);
        Assert.Equal(0, calls);
        Assert.Equal(entries, f.Engine.Entries.Count);
        Assert.False(Directory.Exists(f.LogDir));
    }

    private static Dictionary<string, byte[]> WriteOlderLogs(LogComponentFixture f, params string[] names)
    {
        Directory.CreateDirectory(f.LogDir);
        var written = new Dictionary<string, byte[]>();
        foreach (var name in names)
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes("[2024-03-01 10:00:00] Log: older log " + name + "\n中文\n");
            File.WriteAllBytes(Path.Combine(f.LogDir, name), bytes);
            written[name] = bytes;
        }

        return written;
    }

    private sealed record ZipEntry(string Name, int Method, int[] Time, byte[] Data);

    /// <summary>Reads an archive with python3's zipfile, a reader independent of the writer.</summary>
    private static List<ZipEntry> Unzip(string path)
    {
        const string script = """
            import base64, json, sys, zipfile
            with zipfile.ZipFile(sys.argv[1]) as z:
                assert z.testzip() is None
                print(json.dumps([[i.filename, i.compress_type, list(i.date_time), base64.b64encode(z.read(i)).decode()] for i in z.infolist()]))
            """;
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "python3 zipfile failed: " + error);
        return JsonDocument.Parse(output).RootElement.EnumerateArray().Select(e => new ZipEntry(
            e[0].GetString()!,
            e[1].GetInt32(),
            e[2].EnumerateArray().Select(x => x.GetInt32()).ToArray(),
            Convert.FromBase64String(e[3].GetString()!))).ToList();
    }
}
