/*
 * Runs manifest updates and downloads over a cache whose DiskSync is swapped for a test double,
 * and checks what is on disk around each flush. UpdateManifestOver puts the double in place after
 * setup and before the version request. RecordingDisk does the real flush, compares the journal
 * and commit record with the names covered so far, and only then credits the new flush. Breaches
 * collect in Faults, which the tests read at the end; FailingDisk throws instead, to show that
 * nothing is recorded after a failed flush.
 */
using Ardo.Operations;
using Engine.Core;
using Ardo.Storage;
using Microsoft.Win32.SafeHandles;

namespace Ardo.Tests.Storage;

/// <summary>
/// The records that vouch for cached files (journal lines, the commit record) reach the disk only after the files'
/// data and names did: a recording flush seam follows what each flush covers and what the records already named.
/// </summary>
public class DurableCommitTests
{
    [Theory]
    [InlineData(nameof(FileDurability.EachFile))]
    [InlineData(nameof(FileDurability.FileSystem))]
    public void A_download_is_durable_before_its_journal_lines_and_its_commit(string mode)
    {
        var durability = Enum.Parse<FileDurability>(mode);
        using var packages = new TestPackages();
        var built = packages.BuildMany("DefaultPackage", 12, 3000, packages.MainRoot);
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        var disk = new RecordingDisk(TestPackages.CacheFolder("DefaultPackage"), built.Bundles.Select(b => b.File));
        var cache = TestPackages.UpdateManifestOver(e, package, host.MainRoot, disk, durability);
        var downloader = package.CreateDownloader(10, 3)!;
        Assert.Equal(12, downloader.TotalFileCount);
        downloader.Begin();
        e.Succeeds(downloader);

        // Records written after the last flush have not been looked at yet, so one more check is
        // needed before Faults is read.
        disk.CheckNow();
        Assert.Equal(built.Version, cache.CompleteVersion);
        Assert.Equal(built.Bundles.Select(b => b.File).Order(), disk.Covered.Order());
        Assert.Empty(disk.Faults);
        // Only this mode promises one flush per file, here 12 for 12 bundles; the other mode's
        // count is left open.
        if (durability == FileDurability.EachFile)
            Assert.Equal(12, disk.FileFlushes);
    }

    [Theory]
    [InlineData(nameof(FileDurability.EachFile))]
    [InlineData(nameof(FileDurability.FileSystem))]
    public void Cached_files_without_a_journal_line_are_made_durable_before_they_are_recorded(string mode)
    {
        // A crash after the files were renamed into the cache and before their flush: no journal, no commit.
        using var packages = new TestPackages();
        var built = packages.BuildMany("DefaultPackage", 4, 3000, packages.MainRoot);
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        HostUpdateTests.Update(e, package, host, expectFiles: 4);
        string root = TestPackages.CacheFolder("DefaultPackage");
        // Without these two records the four files are still in the cache, but nothing vouches for
        // them.
        File.Delete(Path.Combine(root, "verified.log"));
        File.Delete(Path.Combine(root, "committed.txt"));

        var disk = new RecordingDisk(root, built.Bundles.Select(b => b.File));
        var cache = TestPackages.UpdateManifestOver(e, package, host.MainRoot, disk, Enum.Parse<FileDurability>(mode));
        // The cached files are taken over, not fetched again. No download is begun, so the records
        // checked below come from the manifest update and the frames after it.
        Assert.Equal(0, package.CreateDownloader(10, 3)!.TotalFileCount);
        e.Frames(2);

        disk.CheckNow();
        Assert.Equal(built.Version, cache.CompleteVersion);
        Assert.Equal(4, File.ReadAllLines(Path.Combine(root, "verified.log")).Length);
        Assert.Equal(built.Bundles.Select(b => b.File).Order(), disk.Covered.Order());
        Assert.Empty(disk.Faults);
    }

    [Fact]
    public void A_flush_that_fails_fails_the_download_and_records_nothing()
    {
        using var packages = new TestPackages();
        packages.BuildMany("DefaultPackage", 3, 3000, packages.MainRoot);
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        // FailingDisk overrides only the file system flush, so the mode must be FileSystem for the
        // failure to be reached.
        var cache = TestPackages.UpdateManifestOver(e, package, host.MainRoot, new FailingDisk(), FileDurability.FileSystem);
        var downloader = package.CreateDownloader(10, 3)!;
        downloader.Begin();
        e.Wait(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("EIO on purpose", downloader.Error);
        Assert.Null(cache.CompleteVersion);
        // The files had arrived, but a journal line would vouch for data whose flush failed.
        Assert.False(File.Exists(Path.Combine(cache.Root, "verified.log")));
    }

    private sealed class FailingDisk : DiskSync
    {
        public override void FlushFileSystem(string folder) => throw new IOException("EIO on purpose");
    }

    /// <summary>
    /// Flushes for real and keeps what each flush made durable; at each flush, and at <see cref="CheckNow"/>, the
    /// names in the journal and a commit record must already be covered by earlier flushes.
    /// </summary>
    private sealed class RecordingDisk(string root, IEnumerable<string> vouched) : DiskSync
    {
        /// <summary>
        /// Names whose data was flushed but whose directory entry may not be. A name moves on to
        /// _covered, the set the records may draw on, once a later flush makes the entry durable
        /// too. The lock on _covered guards both sets.
        /// </summary>
        private readonly HashSet<string> _dataFlushed = new(StringComparer.Ordinal);
        private readonly HashSet<string> _covered = new(StringComparer.Ordinal);

        /// <summary>
        /// Breaches are collected and not thrown, since an exception from inside a flush would end
        /// the operation under test.
        /// </summary>
        public List<string> Faults { get; } = new();

        public int FileFlushes { get; private set; }

        public IReadOnlyCollection<string> Covered
        {
            get
            {
                // A copy, so the caller can enumerate it while flushes go on adding names.
                lock (_covered)
                    return _covered.ToArray();
            }
        }

        public override void FlushFile(SafeFileHandle handle)
        {
            // A temporary file is "name.random.part": its data is durable, its name in files/ not yet.
            string file = Path.GetFileName(File.ResolveLinkTarget("/proc/self/fd/" + handle.DangerousGetHandle(), false)!.FullName);
            // Cuts ".part" and the random piece before it. For "a.bundle.x7.part" the search runs
            // back from index 10, the "7", finds the dot at 8 and leaves "a.bundle"; starting at
            // the end would stop at the dot of ".part".
            string name = file.EndsWith(".part", StringComparison.Ordinal) ? file[..file.LastIndexOf('.', file.Length - ".part".Length - 1)] : file;
            base.FlushFile(handle);
            lock (_covered)
            {
                // Checked before this flush is credited, so a record already on disk must rest on
                // earlier flushes. CheckNow takes the same lock again, which a thread may do.
                CheckNow();
                FileFlushes++;
                _dataFlushed.Add(name);
            }
        }

        public override void FlushFileSystem(string folder) => Flush(() => base.FlushFileSystem(folder), _ => true);

        /// <summary>
        /// Covers only names whose data was flushed before: if a and b are present and only a went
        /// through FlushFile, only a is added. A file system flush covers every name present.
        /// </summary>
        public override void FlushDirectory(string folder) => Flush(() => base.FlushDirectory(folder), _dataFlushed.Contains);

        // A flush makes durable the names present before it whose data is durable.
        private void Flush(Action flush, Func<string, bool> dataDurable)
        {
            // Listed before the flush, because a file that arrives while it runs may be missed by
            // it and must not count as durable.
            string[] present = Present();
            flush();
            lock (_covered)
            {
                CheckNow();
                _covered.UnionWith(present.Where(dataDurable));
            }
        }

        public void CheckNow()
        {
            lock (_covered)
            {
                string journal = Path.Combine(root, "verified.log");
                var named = File.Exists(journal) ? File.ReadAllLines(journal).Select(l => l.Split('\t')[0]) : [];
                // A journal line needs only its own file covered, while the commit record needs
                // all vouched files. With 11 of 12 covered, 11 journal lines are fine but a commit
                // record is a fault.
                foreach (var n in named.Where(n => !_covered.Contains(n)))
                    Faults.Add("journal names " + n + " before it is durable");
                if (File.Exists(Path.Combine(root, "committed.txt")) && !_covered.IsSupersetOf(vouched))
                    Faults.Add("commit record before its files are durable");
            }
        }

        /// <summary>
        /// Bare file names, to match the journal's first column; the files folder must already
        /// exist.
        /// </summary>
        private string[] Present() => Directory.GetFiles(Path.Combine(root, "files")).Select(Path.GetFileName).ToArray()!;
    }
}
