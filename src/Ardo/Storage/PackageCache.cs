using System.Globalization;
using System.Text;
using Ardo.Format;

namespace Ardo.Storage;

/// <summary>
/// The download cache of one package: verified bundle files, partial downloads, stored manifests, and a journal of
/// which file was verified with which size, time and SHA-256. A file enters <c>files/</c> only by
/// <see cref="Commit"/>, after its size and hash were checked. Safe from any thread.
/// </summary>
internal sealed class PackageCache
{
    private const string JournalName = "verified.log";
    private const string CommittedName = "committed.txt";

    private readonly object _lock = new();
    private readonly Dictionary<string, Record> _verified = new(StringComparer.Ordinal);

    public PackageCache(string root)
    {
        Root = root;
        FilesDir = Path.Combine(root, "files");
        TempDir = Path.Combine(root, "temp");
        ManifestDir = Path.Combine(root, "manifests");
        Directory.CreateDirectory(FilesDir);
        Directory.CreateDirectory(TempDir);
        Directory.CreateDirectory(ManifestDir);
        LoadJournal();
    }

    public string Root { get; }

    public string FilesDir { get; }

    public string TempDir { get; }

    public string ManifestDir { get; }

    public string PathOf(string storedName) => Path.Combine(FilesDir, storedName);

    /// <summary>A fresh temporary path for a download of the file.</summary>
    public string NewTempPath(string storedName) =>
        Path.Combine(TempDir, storedName + "." + Guid.NewGuid().ToString("N")[..12] + ".part");

    /// <summary>
    /// True when the cache holds the bundle as verified: same size and time as when it was verified with this hash.
    /// A file that was changed since is hashed again; one that no longer matches is deleted.
    /// </summary>
    public bool IsVerified(BundleEntry bundle, string storedName)
    {
        string path = PathOf(storedName);
        var info = new FileInfo(path);
        if (!info.Exists)
            return false;
        if (info.Length != bundle.Size)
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

        Remember(storedName, bundle.Size, ticks, bundle.Sha256);
        return true;
    }

    /// <summary>Moves a downloaded, checked temporary file into the cache and records it as verified.</summary>
    public void Commit(string tempPath, string storedName, long size, string sha256)
    {
        string path = PathOf(storedName);
        File.Move(tempPath, path, overwrite: true);
        Remember(storedName, size, new FileInfo(path).LastWriteTimeUtc.Ticks, sha256);
    }

    /// <summary>The signed bytes of a stored manifest, or null.</summary>
    public byte[]? ReadManifest(string packageName, string version)
    {
        string path = Path.Combine(ManifestDir, FileNames.ManifestFile(packageName, version));
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public void StoreManifest(string packageName, string version, byte[] signed) =>
        AtomicFile.Write(Path.Combine(ManifestDir, FileNames.ManifestFile(packageName, version)), signed);

    /// <summary>The version whose files were last all present and verified; null when none.</summary>
    public string? CommittedVersion
    {
        get
        {
            string path = Path.Combine(Root, CommittedName);
            if (!File.Exists(path))
                return null;
            string v = File.ReadAllText(path).Trim();
            return FileNames.IsPlain(v) ? v : null;
        }
    }

    public void SetCommittedVersion(string version)
    {
        if (CommittedVersion != version)
            AtomicFile.Write(Path.Combine(Root, CommittedName), Encoding.UTF8.GetBytes(version));
    }

    /// <summary>Deletes every partial download.</summary>
    public void ClearTemp()
    {
        foreach (var f in Directory.EnumerateFiles(TempDir))
            AtomicFile.TryDelete(f);
    }

    /// <summary>
    /// Deletes cached files and manifests nothing keeps, and partial downloads; rewrites the journal with the rest.
    /// Returns the number of files deleted.
    /// </summary>
    public int CleanUnused(IReadOnlySet<string> keepFiles, IReadOnlySet<string> keepManifests)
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

        ClearTemp();
        CompactJournal();
        return removed;
    }

    /// <summary>Deletes every cached file, manifest and partial download.</summary>
    public void ClearAll()
    {
        CleanUnused(new HashSet<string>(), new HashSet<string>());
        AtomicFile.TryDelete(Path.Combine(Root, CommittedName));
    }

    private void Discard(string storedName)
    {
        AtomicFile.TryDelete(PathOf(storedName));
        lock (_lock)
            _verified.Remove(storedName);
    }

    private void Remember(string storedName, long size, long ticks, string sha256)
    {
        var r = new Record(size, ticks, sha256);
        string line = string.Create(CultureInfo.InvariantCulture, $"{storedName}\t{size}\t{ticks}\t{sha256}\n");
        lock (_lock)
        {
            _verified[storedName] = r;
            File.AppendAllText(Path.Combine(Root, JournalName), line);
        }
    }

    private void LoadJournal()
    {
        string path = Path.Combine(Root, JournalName);
        if (!File.Exists(path))
            return;
        foreach (var line in File.ReadLines(path))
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
        var text = new StringBuilder();
        lock (_lock)
        {
            foreach (var name in _verified.Keys.ToArray())
            {
                if (!File.Exists(PathOf(name)))
                    _verified.Remove(name);
            }

            foreach (var (name, r) in _verified)
                text.Append(CultureInfo.InvariantCulture, $"{name}\t{r.Size}\t{r.Ticks}\t{r.Sha256}\n");
            AtomicFile.Write(Path.Combine(Root, JournalName), Encoding.UTF8.GetBytes(text.ToString()));
        }
    }

    private readonly record struct Record(long Size, long Ticks, string Sha256);
}
