using Ardo.Format;
using Engine.Storage;

namespace Ardo.Storage;

/// <summary>
/// The download cache of one package: verified bundle files, partial downloads, stored manifests, the journal of
/// verified files (<see cref="VerifiedJournal"/>) and the record of the last complete version
/// (<see cref="VersionRecord"/>). A file enters <c>files/</c> only by <see cref="Admit"/>, after its size and hash
/// were checked. The version record, like the journal, is written only once the files it vouches for are durable.
/// Safe from any thread.
/// </summary>
internal sealed class PackageCache
{
    private const string PartExtension = ".part";
    private const int KeptHashLength = 16;

    private readonly VerifiedJournal _journal;
    private readonly VersionRecord _completeVersion;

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
        // The records are read only as plain files of the cache (the journal right away): whatever else stands in
        // their place is removed unread, which costs a check.
        _journal = new VerifiedJournal(root, FilesDir) { Durability = DefaultDurability };
        _completeVersion = new VersionRecord(root);
    }

    public string Root { get; }

    public string FilesDir { get; }

    public string TempDir { get; }

    public string ManifestDir { get; }

    /// <summary>How downloaded files are made durable before the journal and the version record name them.</summary>
    public FileDurability Durability
    {
        get => _journal.Durability;
        set => _journal.Durability = value;
    }

    /// <summary>
    /// The durability of a new cache: on Linux one syncfs before the records, as bench/Ardo measures it the cheaper
    /// form on many small files and as cheap on large ones; elsewhere each file is flushed by its writer.
    /// </summary>
    public static FileDurability DefaultDurability => OperatingSystem.IsLinux() ? FileDurability.FileSystem : FileDurability.EachFile;

    /// <summary>The flushes to the disk (tests replace it).</summary>
    public DiskSync Disk
    {
        get => _journal.Disk;
        set => _journal.Disk = value;
    }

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
        return TempPathClaims.TryClaim(kept) ? kept : NewTempPath(storedName);
    }

    public void ReleaseTempPath(string path) => TempPathClaims.Release(path);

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
        if (_journal.Vouches(storedName, bundle.Size, ticks, bundle.Sha256))
            return true;

        if (FileHash.Of(path) != bundle.Sha256)
        {
            Discard(storedName);
            return false;
        }

        // Bytes read back may still be only in memory: the flush before their journal line makes them durable.
        _journal.Remember(storedName, bundle.Size, ticks, bundle.Sha256, dataFlushed: false);
        return true;
    }

    /// <summary>
    /// Moves a downloaded, checked temporary file into the cache and records it as verified; its journal line
    /// follows at the next flush. <paramref name="ticks"/> is the file's modification time, <paramref name="dataFlushed"/>
    /// says whether the writer already flushed its data.
    /// </summary>
    public void Admit(string tempPath, string storedName, long size, string sha256, long ticks, bool dataFlushed)
    {
        File.Move(tempPath, PathOf(storedName), overwrite: true);
        if (_journal.Remember(storedName, size, ticks, sha256, dataFlushed) < VerifiedJournal.PendingLimit || Durability == FileDurability.FileSystem)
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

    /// <summary>Makes the files recorded as verified since the last flush durable, then writes their journal lines.</summary>
    public void FlushJournal() => _journal.Flush();

    /// <summary>The signed bytes of a stored manifest, or null.</summary>
    public byte[]? ReadManifest(string packageName, string version)
    {
        string path = Path.Combine(ManifestDir, FileNames.ManifestFile(packageName, version));
        return CacheTree.ReadPlainFile(path, CacheTree.RecordLimit);
    }

    public void StoreManifest(string packageName, string version, byte[] signed) =>
        AtomicFile.Write(Path.Combine(ManifestDir, FileNames.ManifestFile(packageName, version)), signed);

    /// <summary>The version whose files were last all present and verified; null when none.</summary>
    public string? CompleteVersion => _completeVersion.Read();

    /// <summary>Records the version as complete, after every file recorded as verified is durable.</summary>
    public void RecordCompleteVersion(string version)
    {
        FlushJournal();
        _completeVersion.Write(version);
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
        if ((plain && keepPartials.Contains(entry.Name)) || TempPathClaims.IsClaimed(entry.FullName))
            return;
        FileEntry.TryRemove(entry.FullName);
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
        _journal.Compact();
        return removed;
    }

    /// <summary>Deletes every cached file, manifest and partial download.</summary>
    public void ClearAll()
    {
        CleanUnused(new HashSet<string>(), new HashSet<string>(), new HashSet<string>());
        _completeVersion.Delete();
    }

    /// <summary>Deletes a cached file and forgets it.</summary>
    public void Discard(string storedName)
    {
        FileEntry.TryRemove(PathOf(storedName));
        _journal.Forget(storedName);
    }
}
