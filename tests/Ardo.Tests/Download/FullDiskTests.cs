/*
 * Puts the data folder on a small mounted disk and downloads one file that fits and one of 4 MiB
 * that does not. The served packages lie outside that disk, so only the cache runs out of space.
 * It borrows Prepare and AssertCacheHolds from DownloadFaultTests.
 */
using TestSupport;

namespace Ardo.Tests.Download;

/// <summary>A disk too small for a file, on a real file system.</summary>
public class FullDiskTests
{
    [SmallDiskFact]
    public void A_file_larger_than_the_free_space_fails_at_its_preallocating_open_without_retries()
    {
        using var disk = SmallDisk.Mount(2048);
        using var packages = new TestPackages();
        var bundles = new[]
        {
            new Ardo.Building.BundleInput("small", ".bundle", [Ardo.Building.AssetInput.FromBytes("Assets/S", Ardo.Format.AssetKind.Bytes, TestPackages.RandomBytes(50_000, 1))]),
            new Ardo.Building.BundleInput("large", ".bundle", [Ardo.Building.AssetInput.FromBytes("Assets/L", Ardo.Format.AssetKind.Bytes, TestPackages.RandomBytes(4 * 1024 * 1024, 2))]),
        };
        var built = Ardo.Building.PackageBuilder.Build("DefaultPackage", bundles, packages.MainRoot, packages.Key);
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine(Path.Combine(disk.Path, "data"));
        var package = DownloadFaultTests.Prepare(e, host, stallSeconds: 5);

        // Three retries are on offer, so the single request asserted below shows that a full disk
        // ends the file at once.
        var downloader = package.CreateDownloader(10, 3)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();
        e.Wait(downloader);

        var error = Assert.Single(reports.Errors);
        Assert.Equal(built.Bundles[1].File, error.FileName);
        Assert.StartsWith("Disk full", error.ErrorText);
        Assert.Equal(1, host.Requests(built.Bundles[1].File));
        // The small file survives its neighbour's failure, and the large one leaves no partial.
        DownloadFaultTests.AssertCacheHolds(built, [built.Bundles[0].File]);
    }
}
