using Ardo.Loading;
using Ardo.Operations;
using Ardo.Sources;
using Ardo.Storage;
using Microsoft.Win32.SafeHandles;

namespace Ardo.Tests.Operations;

/// <summary>
/// Work that runs on a worker ends its operation whatever it throws: a disk flush that fails with an exception no
/// handler names (the C library without syncfs) fails the download or the manifest check, it does not leave it running.
/// </summary>
public class WorkerFaultTests
{
    private const string Missing = "Unable to find an entry point named 'syncfs' in shared library 'libc'.";

    [Theory]
    [InlineData(nameof(FileDurability.EachFile))]
    [InlineData(nameof(FileDurability.FileSystem))]
    public void A_download_whose_last_flush_throws_ends_as_failed(string mode)
    {
        using var packages = new TestPackages();
        packages.BuildMany("DefaultPackage", 3, 3000, packages.MainRoot);
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        var cache = TestPackages.UpdateManifestOver(e, package, host.MainRoot, new NoFolderFlush(), Enum.Parse<FileDurability>(mode));
        var downloader = package.CreateDownloader(10, 3)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();

        e.Wait(downloader, 15);
        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains(Missing, downloader.Error);
        Assert.Equal([false], reports.Finished.Select(r => r.Succeeded));
        Assert.Null(cache.CompleteVersion);
        // The package forgets the ended download: its cache can be cleaned again.
        cache.Disk = DiskSync.Real;
        e.Succeeds(package.CleanCache(CacheCleanMode.UnusedFiles));
    }

    [Fact]
    public void A_manifest_check_whose_flush_throws_ends_as_failed()
    {
        using var packages = new TestPackages();
        packages.BuildMany("DefaultPackage", 3, 3000, packages.MainRoot);
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        HostUpdateTests.Update(e, package, host, expectFiles: 3);
        // Without journal lines the check hashes the cached files again and records them with a flush.
        File.Delete(Path.Combine(TestPackages.CacheFolder("DefaultPackage"), "verified.log"));
        e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot)));
        Assert.IsType<RemoteSources>(package.Sources).Cache.Disk = new NoFolderFlush();
        var version = e.Succeeds(package.RequestVersion(true, 60));

        var update = e.Wait(package.UpdateManifest(version.Version, 60), 15);
        Assert.Equal(OperationStatus.Failed, update.Status);
        Assert.Contains(Missing, update.Error);
    }

    /// <summary>Flushes files for real; a flush of a folder or file system fails as on a C library without it.</summary>
    private sealed class NoFolderFlush : DiskSync
    {
        public override void FlushFile(SafeFileHandle handle) => base.FlushFile(handle);

        public override void FlushFileSystem(string folder) => throw new EntryPointNotFoundException(Missing);

        public override void FlushDirectory(string folder) => throw new EntryPointNotFoundException(Missing);
    }
}
