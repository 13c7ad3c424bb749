using System.Buffers;
using System.Collections;
using System.Globalization;
using System.IO.Compression;
using System.Text;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Net;
using Engine.Storage;
using Engine.Threading;
using Game.Scripts.Main.Tools;

namespace Game.Scripts.Main.Component;

/// <summary>
/// Writes every main-thread engine log entry to a new file under the "log" folder of the persistent data folder,
/// one file per set-up, holding back repeats of an entry within 1.5 s. Keeps the three newest older logs, and zips
/// and uploads the logs on request.
/// </summary>
public class LogComponent : ComponentSingleton<LogComponent>
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private string? _logDir;
    private string? _logPath;
    private const float LogSuppressInterval = 1.5f;
    private const float CleanInterval = 10.0f;
    private readonly Dictionary<string, float> _logTimestamps = new();
    private float _lastCleanTime = 0;
    private static string ServerUrl => HostSettings.LogUploadHost;
    private const string UploadLogZipRoute = "/Api/EventLog/UploadLogZip";

    /// <summary>Full path of the log folder; null until set-up has run.</summary>
    internal string? LogDir => _logDir;

    /// <summary>Full path of this set-up's log file; null until set-up has named it.</summary>
    internal string? LogPath => _logPath;

    /// <summary>The repeat table: key to the real time its entry was last written.</summary>
    internal IReadOnlyDictionary<string, float> RepeatTable => _logTimestamps;

    internal float LastCleanTime => _lastCleanTime;

    protected override bool IsDontDestroyOnLoad => false;

    protected override void OnAwake()
    {
        _logDir = Path.Combine(App.PersistentDataPath, "log");
        if (!Directory.Exists(_logDir))
            Directory.CreateDirectory(_logDir);
        CleanupOldLogs(_logDir, 3);
        _logPath = Path.Combine(_logDir,
            string.Format(CultureInfo.InvariantCulture, "{0:yyyyMMdd_HHmmss}_{1:N}.log", LocalClock.Now, Guid.NewGuid()));
        Log.Info(_logPath);
        Log.MessageReceived += HandleLog;
        GameStart();
    }

    protected override void OnAppQuit()
    {
        Log.MessageReceived -= HandleLog;
    }

    /// <summary>An archive name for the current local time: date_time_clientid.zip.</summary>
    public string GetLogZipName() =>
        string.Format(CultureInfo.InvariantCulture, "{0:yyyyMMdd_HHmmss}_{1}.zip", LocalClock.Now, AppData.ClientGuid);

    /// <summary>
    /// A routine that zips the folder's logs into <paramref name="fileName"/> inside the log folder, uploads the archive
    /// and deletes it. A successful upload also deletes the older logs (the current one stays) and calls
    /// <paramref name="onComplete"/>; a failed one, or a name that is not a plain file name ending in ".zip", calls
    /// <paramref name="onFail"/>. Nothing runs until the routine is started; one stopped while the upload runs
    /// deletes the archive and lets the upload finish, with no callback.
    /// </summary>
    /// <remarks>Main thread: the routine and both callbacks.</remarks>
    public IEnumerator UploadZip(string fileName, Action? onComplete, Action? onFail)
    {
        MainThread.AssertMain("LogComponent.UploadZip");
        if (!Directory.Exists(_logDir))
            yield break;
        if (!IsArchiveName(fileName))
        {
            Log.Error("上传失败: " + "the archive name '" + fileName + "' is not a plain file name ending in .zip");
            onFail?.Invoke();
            yield break;
        }

        string archivePath = Path.Combine(_logDir, fileName);
        string[] logFiles = ListLogs(_logDir);
        HttpRequest? request = null;
        HttpOperation? upload = null;
        try
        {
            if (!WriteArchive(archivePath, logFiles))
                yield break;

            var form = new MultipartForm("media", fileName, "application/zip", File.ReadAllBytes(archivePath));
            request = HttpRequest.Post(ServerUrl + UploadLogZipRoute, form);
            upload = request.Send();
            yield return upload;

            if (request.Result == HttpResult.Success)
            {
                Log.Info("上传成功: " + request.ResponseText);
                foreach (var path in logFiles)
                {
                    if (path == _logPath)
                        continue;
                    Log.Info("开始清理历史日志， Path: " + path);
                    File.Delete(path);
                }

                onComplete?.Invoke();
            }
            else
            {
                Log.Error("上传失败: " + request.Error);
                onFail?.Invoke();
            }
        }
        finally
        {
            // Every way out, a failed write, a throwing callback and a stopped routine included, removes the archive
            // (the request holds its bytes). A routine stopped while the upload runs leaves the request to finish, so
            // the host still gets the logs; it is released once it is done.
            if (upload is { IsDone: false })
                ReleaseWhenDone(upload).Forget();
            else
                request?.Dispose();
            if (File.Exists(archivePath))
            {
                Log.Info("开始清理日志压缩包: " + archivePath);
                File.Delete(archivePath);
            }
        }
    }

    private static async DetachedTask ReleaseWhenDone(HttpOperation upload)
    {
        var request = await upload;
        request.Dispose();
    }

    /// <summary>
    /// A name the archive may have: a plain file name ending in ".zip", with no folder part, no character that a
    /// file system or the form's header would take for something else, and no device name.
    /// </summary>
    private static bool IsArchiveName(string? name) =>
        name is { Length: > 4 }
        && name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)
        && name.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) < 0
        && !name.Any(char.IsControl)
        && name[0] != '.'
        && !Ardo.Format.FileNames.IsReservedDeviceName(name);

    /// <summary>Writes one deflated entry per log, named by the log's file name; false (after logging why) on any failure.</summary>
    private static bool WriteArchive(string archivePath, string[] logFiles)
    {
        FileStream? file = null;
        ZipArchive? zip = null;
        try
        {
            Log.Info("开始压缩日志: " + archivePath);
            // Whatever has the name goes first, so the archive is a new regular file (a FIFO there would take the
            // bytes and never give them back).
            File.Delete(archivePath);
            file = new FileStream(archivePath, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            zip = new ZipArchive(file, ZipArchiveMode.Create, leaveOpen: true);
            foreach (var path in logFiles)
            {
                // Only a regular file is read: a FIFO among the logs would hold the main thread until written to.
                byte[] data = RegularFile.ReadAllBytes(path, Array.MaxLength);
                var entry = zip.CreateEntry(Path.GetFileName(path));
                entry.LastWriteTime = new DateTimeOffset(LocalClock.Now);
                using var stream = entry.Open();
                stream.Write(data, 0, data.Length);
            }

            zip.Dispose();
            zip = null;
            Log.Info("日志已压缩为: " + archivePath);
            file.Dispose();
            file = null;
            return true;
        }
        catch (Exception e)
        {
            CloseQuietly(zip);
            CloseQuietly(file);
            Log.Error("压缩日志时出错：" + e.Message);
            return false;
        }
    }

    private static void CloseQuietly(IDisposable? opened)
    {
        try
        {
            opened?.Dispose();
        }
        catch (Exception)
        {
            // Already failing; the first error is the one reported.
        }
    }

    /// <summary>The "*.log" files directly inside the folder, ordered by name so the listing is the same every time.</summary>
    private static string[] ListLogs(string directory)
    {
        var files = Directory.GetFiles(directory, "*.log", SearchOption.TopDirectoryOnly);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private void CleanupOldLogs(string directory, int maxFiles)
    {
        if (!Directory.Exists(directory))
            return;
        var newestFirst = ListLogs(directory)
            .Select(path => (Path: path, Created: File.GetCreationTimeUtc(path)))
            .OrderByDescending(f => f.Created)
            .ToList();
        if (newestFirst.Count <= maxFiles)
            return;
        foreach (var file in newestFirst.Skip(maxFiles))
        {
            try
            {
                File.Delete(file.Path);
            }
            catch (Exception e)
            {
                Log.Warning("无法删除旧日志文件: " + Path.GetFileName(file.Path) + ", 错误: " + e.Message);
            }
        }
    }

    private void GameStart()
    {
        var inv = CultureInfo.InvariantCulture;
        string header = "GameStart...\nClientGuid: " + AppData.ClientGuid
            + " \nAppVersion: " + App.Version
            + " \nApiUrls: " + string.Join(",", AppData.ApiUrls)
            + " \nWsUrls: " + string.Join(",", AppData.WsUrls)
            + " \nResUrl: " + AppData.ResUrl
            + " \nResVersion: " + AppData.ResVersion
            + " \nVideoVersion: " + AppData.VideoVersion
            + " \n"
            + string.Format(inv, "OpenLog: {0} \n", AppData.OpenLog)
            + string.Format(inv, "UploadLog: {0} \n", AppData.UploadLog)
            + "DeviceModel: " + Device.Model + " \n"
            + string.Format(inv, "DeviceType: {0} \n", Device.Kind)
            + "DeviceName: " + Device.Name + " \n"
            + string.Format(inv, "SystemMemorySize: {0} \n", Device.SystemMemorySize)
            + "OperatingSystem: " + Device.OperatingSystem + " \n"
            // The time follows the device's culture.
            + string.Format(CultureInfo.CurrentCulture, "Time: {0}", LocalClock.Now);
        Log.Info(header);
    }

    private void HandleLog(string condition, string stacktrace, LogKind type)
    {
        try
        {
            float now = (float)GameTime.RealTime;
            if (now - _lastCleanTime > CleanInterval)
            {
                CleanOldLogKeys(now);
                _lastCleanTime = now;
            }

            string kind = KindName(type);
            string key = string.Concat(kind, "|", condition, "|", stacktrace);
            if (_logTimestamps.TryGetValue(key, out float last) && now - last < LogSuppressInterval)
                return;
            _logTimestamps[key] = now;

            bool withTrace = type is LogKind.Error or LogKind.Exception;
            string text = withTrace
                ? string.Format(CultureInfo.InvariantCulture, "[{0:yyyy-MM-dd HH:mm:ss}] {1}: {2}\n{3}\n", LocalClock.Now, kind, condition, stacktrace)
                : string.Format(CultureInfo.InvariantCulture, "[{0:yyyy-MM-dd HH:mm:ss}] {1}: {2}\n", LocalClock.Now, kind, condition);
            Append(_logPath!, text);
        }
        catch
        {
            // The handler never reports its own failures: a report would be an entry that comes back here.
        }
    }

    /// <summary>Opens the file for appending, writes the text in one piece and closes it again.</summary>
    private static void Append(string path, string text)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent(Utf8.GetMaxByteCount(text.Length));
        try
        {
            int count = Utf8.GetBytes(text, 0, text.Length, buffer, 0);
            using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            stream.Write(buffer, 0, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private void CleanOldLogKeys(float now)
    {
        var old = new List<string>();
        foreach (var (key, stored) in _logTimestamps)
        {
            if (now - stored > 3.0f)
                old.Add(key);
        }

        foreach (var key in old)
            _logTimestamps.Remove(key);
    }

    private static string KindName(LogKind kind) => kind switch
    {
        LogKind.Error => "Error",
        LogKind.Assert => "Assert",
        LogKind.Warning => "Warning",
        LogKind.Log => "Log",
        LogKind.Exception => "Exception",
        _ => kind.ToString(),
    };
}
