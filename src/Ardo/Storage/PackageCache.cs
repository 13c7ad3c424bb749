using System.Globalization;
using System.Text;
using Ardo.Format;

namespace Ardo.Storage;

/// <summary>
/// The download cache of one package: verified bundle files, partial downloads, stored manifests, and a journal of
/// which file was verified with which size, time and SHA-256. A file enters <c>files/</c> only by
/// <see cref="Commit"/>, after its size and hash were checked. Journal lines are collected and written in batches by
/// <see cref="FlushJournal"/>, only once the files they vouch for are durable; a line lost to a crash costs a hash of
/// the file at the next check, never trust in bytes that did not reach the disk. The commit record follows the same
/// rule. Safe from any thread.
/// </summary>
internal sealed class PackageCache
{
    private const string JournalName = "verified.log";
    private const string CommittedName = "committed.txt";

    // Journal lines wait in memory until a flush; past this many a download flushes on its own.
    private const int PendingLimit = 256;

    private const string PartExtension = ".part";
    private const int KeptHashLength = 16;

    // Far above any journal, version record or manifest the cache writes; what is longer is not one of them.
    private const int RecordLimit = 64 * 1024 * 1024;

    // Temporary paths in use by a download, over every cache of the process.
    private static readonly HashSet<string> Claimed = new(StringComparer.Ordinal);

    private readonly object _lock = new();
    private readonly object _flushLock = new();
    private readonly Dictionary<string, Record> _verified = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();

    public PackageCache(string root)
    {
        Root = root;
        FilesDir = Path.Combine(root, "files");
        TempDir = Path.Combine(root, "temp");
        ManifestDir = Path.Combine(root, "manifests");
        // The cache follows no link in its tree. What holds downloads in progress is repaired; a link or file in
        // place of a folder that holds verified files or manifests fails the set-up, naming it.
        CacheTree.EnsureFolder(root, repair: false);
        CacheTree.EnsureFolder(FilesDir, repair: false);
        CacheTree.EnsureFolder(ManifestDir, repair: false);
        CacheTree.EnsureFolder(TempDir, repair: true);
        foreach (char c in TempSpread)
            CacheTree.EnsureFolder(Path.Combine(TempDir, c.ToString()), repair: true);
        foreach (var record in new[] { JournalName, CommittedName })
        {
            // A record is read and appended to only as a plain file of the cache; losing one costs a check.
            string path = Path.Combine(root, record);
            if (CacheTree.Occupied(path) && CacheTree.FileLength(path) < 0)
                CacheTree.Remove(path);
        }

        LoadJournal();
    }

    public string Root { get; }

    public string FilesDir { get; }

    public string TempDir { get; }

    public string ManifestDir { get; }

    /// <summary>How downloaded files are made durable before the journal and the commit record name them.</summary>
    public FileDurability Durability { get; set; } = DefaultDurability;

    /// <summary>
    /// The durability of a new cache: on Linux one syncfs before the records, as bench/Ardo measures it the cheaper
    /// form on many small files and as cheap on large ones; elsewhere each file is flushed by its writer.
    /// </summary>
    public static FileDurability DefaultDurability => OperatingSystem.IsLinux() ? FileDurability.FileSystem : FileDurability.EachFile;

    /// <summary>The flushes to the disk (tests replace it).</summary>
    public DiskSync Disk { get; set; } = DiskSync.Real;

    public string PathOf(string storedName) => Path.Combine(FilesDir, storedName);

    /// <summary>A fresh temporary path for a download of the file, never kept for a later run.</summary>
    public string NewTempPath(string storedName)
    {
        string random = Guid.NewGuid().ToString("N");
        return Path.Combine(TempFolder(random), storedName + "." + random[..12] + ".part");
    }

    // Temporary files are spread over sixteen folders by the first hexadecimal digit of a hash: many small files
    // created at once would otherwise all wait for the one folder's lock.
    private const string TempSpread = "0123456789abcdef";

    private string TempFolder(string hex) => TempSpread.Contains(hex[0]) ? Path.Combine(TempDir, hex[..1]) : TempDir;

    /// <summary>
    /// The temporary path of a download of the file with this SHA-256: the same in every run, so that a partial file
    /// left by an earlier run (or a killed process) is found again. When another download holds that path, a fresh
    /// one. Give it back with <see cref="ReleaseTempPath"/>.
    /// </summary>
    public string ClaimTempPath(string storedName, string sha256)
    {
        string kept = Path.Combine(TempFolder(sha256), KeptTempName(storedName, sha256));
        lock (Claimed)
        {
            if (Claimed.Add(kept))
                return kept;
        }

        return NewTempPath(storedName);
    }

    public void ReleaseTempPath(string path)
    {
        lock (Claimed)
            Claimed.Remove(path);
    }

    /// <summary>
    /// True when the cache holds the bundle as verified: same size and time as when it was verified with this hash.
    /// A file that was changed since is hashed again; one that no longer matches is deleted.
    /// </summary>
    public bool IsVerified(BundleEntry bundle, string storedName)
    {
        string path = PathOf(storedName);
        var info = new FileInfo(path);
        if ((int)info.Attributes == -1)
            return false;
        // A link or folder in the file's place is never trusted, whatever it leads to.
        if (CacheTree.FileLength(info) != bundle.Size)
        {
            Discard(storedName);
            return false;
        }

        long ticks = info.LastWriteTimeUtc.Ticks;
        lock (_lock)
        {
            if (_verified.TryGetValue(storedName, out var r) && r.Size == bundle.Size && r.Ticks == ticks && r.Sha256 == bundle.Sha256)
                return true;
        }

        if (FileHash.Of(path) != bundle.Sha256)
        {
            Discard(storedName);
            return false;
        }

        // Bytes read back may still be only in memory: the flush before their journal line makes them durable.
        Remember(storedName, bundle.Size, ticks, bundle.Sha256, dataFlushed: false);
        return true;
    }

    /// <summary>
    /// Moves a downloaded, checked temporary file into the cache and records it as verified; its journal line
    /// follows at the next flush. <paramref name="ticks"/> is the file's modification time, <paramref name="dataFlushed"/>
    /// says whether the writer already flushed its data.
    /// </summary>
    public void Commit(string tempPath, string storedName, long size, string sha256, long ticks, bool dataFlushed)
    {
        File.Move(tempPath, PathOf(storedName), overwrite: true);
        if (Remember(storedName, size, ticks, sha256, dataFlushed) < PendingLimit || Durability == FileDurability.FileSystem)
            return;
        try
        {
            FlushJournal();
        }
        catch (IOException)
        {
            // The lines wait for the download's last flush, which reports the failure.
        }
    }

    /// <summary>
    /// Makes the files recorded since the last flush durable (their data, then their names in <c>files/</c>), then
    /// appends their journal lines in one write.
    /// </summary>
    public void FlushJournal()
    {
        lock (_flushLock)
        {
            Pending[] batch;
            lock (_lock)
            {
                batch = _pending.ToArray();
                _pending.Clear();
            }

            if (batch.Length == 0)
                return;
            try
            {
                if (Durability == FileDurability.FileSystem && batch.Any(p => !p.DataFlushed))
                {
                    Disk.FlushFileSystem(FilesDir);
                }
                else if (Durability != FileDurability.None)
                {
                    foreach (var p in batch.Where(p => !p.DataFlushed))
                        FlushByPath(PathOf(p.Name));
                    Disk.FlushDirectory(FilesDir);
                }

                var text = new StringBuilder();
                foreach (var p in batch)
                    text.Append(Line(p.Name, p.Record));
                File.AppendAllText(Path.Combine(Root, JournalName), text.ToString());
            }
            catch
            {
                lock (_lock)
                    _pending.InsertRange(0, batch);
                throw;
            }
        }
    }

    /// <summary>The signed bytes of a stored manifest, or null.</summary>
    public byte[]? ReadManifest(string packageName, string version)
    {
        string path = Path.Combine(ManifestDir, FileNames.ManifestFile(packageName, version));
        return CacheTree.ReadPlainFile(path, RecordLimit);
    }

    public void StoreManifest(string packageName, string version, byte[] signed) =>
        AtomicFile.Write(Path.Combine(ManifestDir, FileNames.ManifestFile(packageName, version)), signed);

    /// <summary>The version whose files were last all present and verified; null when none.</summary>
    public string? CommittedVersion
    {
        get
        {
            if (CacheTree.ReadPlainFile(Path.Combine(Root, CommittedName), RecordLimit) is not { } bytes)
                return null;
            string v = Encoding.UTF8.GetString(bytes).Trim();
            return FileNames.IsPlain(v) ? v : null;
        }
    }

    /// <summary>Records the version as complete, after every file recorded as verified is durable.</summary>
    public void SetCommittedVersion(string version)
    {
        FlushJournal();
        if (CommittedVersion != version)
            AtomicFile.Write(Path.Combine(Root, CommittedName), Encoding.UTF8.GetBytes(version));
    }

    /// <summary>
    /// Deletes the partial downloads no download holds, except those named in <paramref name="keepPartials"/>, and
    /// anything in the temporary tree that is not a plain file.
    /// </summary>
    public void CleanTemp(IReadOnlySet<string> keepPartials)
    {
        foreach (var entry in new DirectoryInfo(TempDir).EnumerateFileSystemInfos())
        {
            bool spread = entry.Name.Length == 1 && TempSpread.Contains(entry.Name[0]) && IsFolder(entry);
            if (!spread)
            {
                CleanTempEntry(entry, keepPartials);
                continue;
            }

            foreach (var inner in ((DirectoryInfo)entry).EnumerateFileSystemInfos())
                CleanTempEntry(inner, keepPartials);
        }

        foreach (char c in TempSpread)
            CacheTree.EnsureFolder(Path.Combine(TempDir, c.ToString()), repair: true);
    }

    /// <summary>The name a partial download of the file with this SHA-256 keeps between runs.</summary>
    public static string KeptTempName(string storedName, string sha256) => storedName + "." + sha256[..KeptHashLength] + PartExtension;

    private static bool IsFolder(FileSystemInfo entry) =>
        (entry.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == FileAttributes.Directory;

    private static void CleanTempEntry(FileSystemInfo entry, IReadOnlySet<string> keepPartials)
    {
        bool plain = (entry.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint)) == 0;
        if (plain && keepPartials.Contains(entry.Name))
            return;
        lock (Claimed)
        {
            if (Claimed.Contains(entry.FullName))
                return;
        }

        CacheTree.TryRemove(entry.FullName);
    }

    /// <summary>
    /// Deletes cached files, manifests and partial downloads (by <see cref="KeptTempName"/>) nothing keeps; rewrites
    /// the journal with the rest.
    /// Returns the number of files deleted.
    /// </summary>
    public int CleanUnused(IReadOnlySet<string> keepFiles, IReadOnlySet<string> keepManifests, IReadOnlySet<string> keepPartials)
    {
        int removed = 0;
        foreach (var f in Directory.EnumerateFiles(FilesDir))
        {
            string name = Path.GetFileName(f);
            if (!keepFiles.Contains(name))
            {
                Discard(name);
                removed++;
            }
        }

        foreach (var f in Directory.EnumerateFiles(ManifestDir))
        {
            if (!keepManifests.Contains(Path.GetFileName(f)))
                AtomicFile.TryDelete(f);
        }

        CleanTemp(keepPartials);
        CompactJournal();
        return removed;
    }

    /// <summary>Deletes every cached file, manifest and partial download.</summary>
    public void ClearAll()
    {
        CleanUnused(new HashSet<string>(), new HashSet<string>(), new HashSet<string>());
        AtomicFile.TryDelete(Path.Combine(Root, CommittedName));
    }

    /// <summary>Deletes a cached file and forgets it.</summary>
    public void Discard(string storedName)
    {
        CacheTree.TryRemove(PathOf(storedName));
        lock (_lock)
        {
            _verified.Remove(storedName);
            _pending.RemoveAll(p => p.Name == storedName);
        }
    }

    private void FlushByPath(string path)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            Disk.FlushFile(handle);
        }
        catch (FileNotFoundException)
        {
            // Deleted since it was checked: its line names a file that is not there, which no check trusts.
        }
    }

    // Returns the number of journal lines now waiting.
    private int Remember(string storedName, long size, long ticks, string sha256, bool dataFlushed)
    {
        var r = new Record(size, ticks, sha256);
        lock (_lock)
        {
            _verified[storedName] = r;
            _pending.Add(new Pending(storedName, r, dataFlushed || Durability == FileDurability.None));
            return _pending.Count;
        }
    }

    private static string Line(string name, Record r) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}\t{r.Size}\t{r.Ticks}\t{r.Sha256}\n");

    private void LoadJournal()
    {
        if (CacheTree.ReadPlainFile(Path.Combine(Root, JournalName), RecordLimit) is not { } bytes)
            return;
        using var lines = new StringReader(Encoding.UTF8.GetString(bytes));
        while (lines.ReadLine() is { } line)
        {
            var parts = line.Split('\t');
            // A line torn by a crash does not parse and is skipped.
            if (parts.Length == 4 && FileNames.IsPlain(parts[0])
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                && parts[3].Length == 64)
                _verified[parts[0]] = new Record(size, ticks, parts[3]);
        }
    }

    private void CompactJournal()
    {
        lock (_flushLock)
        {
            FlushJournal();
            var text = new StringBuilder();
            lock (_lock)
            {
                foreach (var name in _verified.Keys.ToArray())
                {
                    if (!File.Exists(PathOf(name)))
                        _verified.Remove(name);
                }

                // Lines recorded since the flush above wait for the next one.
                var waiting = _pending.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
                foreach (var (name, r) in _verified)
                {
                    if (!waiting.Contains(name))
                        text.Append(Line(name, r));
                }

                AtomicFile.Write(Path.Combine(Root, JournalName), Encoding.UTF8.GetBytes(text.ToString()));
            }
        }
    }

    private readonly record struct Record(long Size, long Ticks, string Sha256);

    private readonly record struct Pending(string Name, Record Record, bool DataFlushed);
}
