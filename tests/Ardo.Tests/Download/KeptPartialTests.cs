/*
 * Tampers with the cache between or before runs and checks what the next run does with it. Several
 * tests start from LeaveCutPartial, which leaves one cut file in a data folder, then change that
 * folder or the served manifest and open a new engine over it. Others plant links or FIFOs where
 * the cache keeps its folders and records, or use a host that answers ranges wrongly. The Range
 * headers the host saw tell whether a partial was resumed, and AssertCacheHolds checks the final
 * state.
 */
using Ardo.Format;
using Ardo.Loading;
using Ardo.Operations;
using TestSupport;

namespace Ardo.Tests.Download;

/// <summary>
/// Partial downloads kept between tries and runs: only a plain file of the cache, of the same name and hash, is gone
/// on from; whatever else stands in the cache's tree is removed or refused, never followed.
/// </summary>
public class KeptPartialTests
{
    /// <summary>
    /// The same 3 MiB that LeaveCutPartial builds, large enough for a cut transfer to be resumed.
    /// </summary>
    private const int Size = 3 * 1024 * 1024;

    [Theory]
    [InlineData("link to a file elsewhere")]
    [InlineData("link to a copy of the prefix")]
    [InlineData("dangling link")]
    [InlineData("folder")]
    [InlineData("file in place of its folder")]
    public void Whatever_takes_the_place_of_a_kept_partial_is_removed_unfollowed_and_the_file_starts_afresh(string replacement)
    {
        using var packages = new TestPackages();
        using var host = new LoopbackHost(packages.Folder);
        string dataDir = Path.Combine(packages.Folder, "device");
        var (built, kept) = DownloadFaultTests.LeaveCutPartial(packages, host, dataDir);
        string file = built.Bundles[0].File;
        string outside = Path.Combine(packages.Folder, "outside.bin");
        // A copy of the true prefix is the hardest case: resuming through the link would still
        // give the right hash, so only the missing Range header can show that the link was not
        // followed.
        byte[] outsideBytes = replacement == "link to a copy of the prefix" ? File.ReadAllBytes(kept) : TestBytes.Random(Size / 2, 7);
        File.WriteAllBytes(outside, outsideBytes);
        // The kept file must go first, since a link or folder cannot be created over an existing
        // file.
        File.Delete(kept);
        switch (replacement)
        {
            case "dangling link":
                File.CreateSymbolicLink(kept, outside + ".gone");
                break;
            case "folder":
                Directory.CreateDirectory(kept);
                // A file inside makes the folder non-empty, so a delete that is not recursive
                // would fail on it.
                File.WriteAllText(Path.Combine(kept, "inner"), "x");
                break;
            case "file in place of its folder":
                // Here the obstacle is one level up: with a plain file as its parent, no new
                // partial can be created until that file is removed.
                string spread = Path.GetDirectoryName(kept)!;
                Directory.Delete(spread, recursive: true);
                File.WriteAllText(spread, "x");
                break;
            default:
                File.CreateSymbolicLink(kept, outside);
                break;
        }

        using var e = packages.Engine(dataDir);
        // With no retries, the obstacle must be cleared before the only try; failing on it once
        // and then recovering is not enough.
        var downloader = DownloadFaultTests.Prepare(e, host, stallSeconds: 5).CreateDownloader(10, retries: 0)!;
        downloader.Begin();
        e.Succeeds(downloader);

        // One request without a range means that the file was started afresh and nothing was
        // resumed.
        Assert.Null(Assert.Single(host.Server.Journal.ForPath(TestPackages.RootPath + "/" + file)).Header("Range"));
        // Writing through the link, or truncating its target, would change these bytes.
        Assert.Equal(outsideBytes, File.ReadAllBytes(outside));
        string cached = Path.Combine(TestPackages.CacheFolder("DefaultPackage"), "files", file);
        // The hash check below reads through links, so it could not tell a linked file from a real
        // one.
        Assert.Null(new FileInfo(cached).LinkTarget);
        DownloadFaultTests.AssertCacheHolds(built, [file]);
    }

    /// <summary>
    /// Two rules in one package: a linked folder stops the set-up with an error that names it,
    /// while a linked record file is replaced and the work goes on.
    /// </summary>
    [Fact]
    public void A_link_in_place_of_a_cache_folder_fails_the_set_up_naming_it_and_a_linked_record_is_not_written_through()
    {
        using var packages = new TestPackages();
        var built = packages.BuildMain();
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        string cache = TestPackages.CacheFolder("DefaultPackage");
        string elsewhere = Path.Combine(packages.Folder, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        Directory.CreateDirectory(cache);
        Directory.CreateSymbolicLink(Path.Combine(cache, "files"), elsewhere);
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");

        var refused = e.Wait(package.Setup(TestPackages.HostSetup(host.MainRoot)));

        Assert.Equal(OperationStatus.Failed, refused.Status);
        Assert.Equal($"Package DefaultPackage cannot be set up: The cache folder {Path.Combine(cache, "files")} is a link, not a folder.", refused.Error);

        // Removes only the link; the folder it points to stays and is used again below.
        File.Delete(Path.Combine(cache, "files"));
        string outsideJournal = Path.Combine(elsewhere, "journal");
        File.WriteAllText(outsideJournal, "");
        File.CreateSymbolicLink(Path.Combine(cache, "verified.log"), outsideJournal);
        // The same package object can be set up again after the refused attempt.
        e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot)));
        e.Succeeds(package.UpdateManifest(e.Succeeds(package.RequestVersion(true, 60)).Version, 60));
        var downloader = package.CreateDownloader(10, retries: 0)!;
        downloader.Begin();
        e.Succeeds(downloader);

        // The outside file was empty before, so a single record written through the link would
        // show here.
        Assert.Equal("", File.ReadAllText(outsideJournal));
        Assert.Null(new FileInfo(Path.Combine(cache, "verified.log")).LinkTarget);
        DownloadFaultTests.AssertCacheHolds(built, built.Bundles.Select(b => b.File).ToArray());
    }

    [Theory]
    [InlineData("verified.log")]
    [InlineData("committed.txt")]
    [InlineData("manifest")]
    public async Task A_fifo_in_place_of_a_cache_record_is_removed_unread_and_the_next_update_completes(string record)
    {
        // A cache that opens the FIFO waits on it for ever; the test fails with a time-out instead. The whole run
        // stays on one thread, the engines' main thread.
        await Task.Run(() => UpdateOverFifo(record)).WaitAsync(TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Fills the cache in a first run, swaps one record for a FIFO and runs the same update again.
    /// It is synchronous so that the caller can put it on one thread and limit its time.
    /// </summary>
    private static void UpdateOverFifo(string record)
    {
        using var packages = new TestPackages();
        var built = packages.BuildMain();
        using var host = new LoopbackHost(packages.Folder);
        string dataDir = Path.Combine(packages.Folder, "device");
        string path;
        using (var first = packages.Engine(dataDir))
        {
            var downloader = DownloadFaultTests.Prepare(first, host, stallSeconds: 5).CreateDownloader(10, retries: 0)!;
            downloader.Begin();
            first.Succeeds(downloader);
            string cache = TestPackages.CacheFolder("DefaultPackage");
            // The manifest's file is looked up in its folder, where exactly one is expected after
            // one update; the other records have fixed names.
            path = record == "manifest" ? Directory.GetFiles(Path.Combine(cache, "manifests")).Single() : Path.Combine(cache, record);
        }

        // The first engine is disposed by now, so the record is swapped between runs and not under
        // a live one.
        File.Delete(path);
        SpecialFiles.MakeFifo(path);
        using var e = packages.Engine(dataDir);
        var again = DownloadFaultTests.Prepare(e, host, stallSeconds: 5).CreateDownloader(10, retries: 0)!;
        again.Begin();
        e.Succeeds(again);

        Assert.False(SpecialFiles.IsFifo(path));
        DownloadFaultTests.AssertCacheHolds(built, built.Bundles.Select(b => b.File).ToArray());
    }

    /// <summary>
    /// In the first two cases the cut comes after 2,097,152 bytes, two thirds of 3 MiB, and the
    /// requests are whole, range, whole. With a cut at 0 nothing is kept, so there are two requests
    /// and neither has a range.
    /// </summary>
    [Theory]
    [InlineData(Size * 2 / 3, 206)]
    [InlineData(Size * 2 / 3, 416)]
    [InlineData(0, 206)]
    public void A_range_the_host_misanswers_or_an_empty_partial_is_given_up_and_the_next_try_asks_for_the_whole_file(int cutAfter, int rangeStatus)
    {
        using var packages = new TestPackages();
        var built = packages.BuildMany("DefaultPackage", 1, Size, packages.MainRoot);
        string file = built.Bundles[0].File;
        using var host = HostileHost.CutThenMisranged(packages.Folder, cutAfter, rangeStatus);
        using var e = packages.Engine();
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        e.Succeeds(package.Setup(TestPackages.HostSetup(host.Base + TestPackages.RootPath)));
        e.Succeeds(package.UpdateManifest(e.Succeeds(package.RequestVersion(true, 60)).Version, 60));

        // Two retries give exactly the three tries the longer case needs: the cut one, the
        // misanswered range and the full fetch.
        var downloader = package.CreateDownloader(10, retries: 2)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();
        e.Wait(downloader);

        Assert.True(downloader.Status == OperationStatus.Succeed, string.Join("; ", reports.Errors.Select(r => r.ErrorText)));
        // The manifest and version requests are filtered out, so only the tries for the bundle are
        // compared, in order.
        var ranges = host.Requests.Where(r => r.Target == TestPackages.RootPath + "/" + file).Select(r => r.Range).ToArray();
        // A try cut off before its first byte leaves nothing to go on from.
        Assert.Equal(cutAfter > 0 ? [null, $"bytes={cutAfter}-", null] : new string?[] { null, null }, ranges);
        // Bytes kept from the cut try and then given up must not be counted in addition to the
        // full fetch.
        Assert.Equal(downloader.TotalBytes, reports.Progress[^1].CurrentBytes);
        DownloadFaultTests.AssertCacheHolds(built, [file]);
    }

    [Fact]
    public void The_clean_up_removes_a_kept_partial_whose_hash_the_new_manifest_no_longer_names_under_the_same_file_name()
    {
        using var packages = new TestPackages();
        using var host = new LoopbackHost(packages.Folder);
        string dataDir = Path.Combine(packages.Folder, "device");
        var (built, kept) = DownloadFaultTests.LeaveCutPartial(packages, host, dataDir);
        // The next version names the same file with other content.
        var old = built.Bundles[0];
        // Only the hash differs from the first version; file name and size stay, so a check by
        // name or size would wrongly keep the partial.
        var next = new PackageManifest("DefaultPackage", "v2", [old with { Sha256 = new string('0', 64) }], built.Assets);
        // Signed with the packages' own key, so that the client accepts the new manifest.
        File.WriteAllBytes(Path.Combine(packages.MainRoot, FileNames.ManifestFile("DefaultPackage", "v2")), ManifestSignature.Sign(next.ToJson(), packages.Key));
        // Prepare asks the host for the current version, and this file makes the answer v2.
        File.WriteAllText(Path.Combine(packages.MainRoot, FileNames.VersionFile("DefaultPackage")), "v2");

        using var e = packages.Engine(dataDir);
        var package = DownloadFaultTests.Prepare(e, host, stallSeconds: 5);
        // The clean-up judges by the manifest in force, so v2 must be active before it runs.
        Assert.Equal("v2", package.ActiveVersion);
        e.Succeeds(package.CleanCache(CacheCleanMode.UnusedFiles));

        // The same clean-up mode kept this file in LeaveCutPartial while the manifest still named
        // its hash.
        Assert.False(File.Exists(kept));
    }
}
