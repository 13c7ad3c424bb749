/*
 * Injects faults into a loopback host, a dripping host or the temp file opener, then runs real
 * downloads against them. A typical test builds packages into a folder the host serves, sets fault
 * rules, lets Prepare bring the package to an active manifest, and attaches a recorder before it
 * begins the downloader. The test engine runs until the operation ends; the asserts then compare
 * reports, requests seen by the host and files on disk. AssertCacheHolds is the common last step,
 * and it also demands an empty temp folder. LeaveCutPartial, Prepare and AssertCacheHolds serve
 * the other download tests too.
 */
using Ardo.Download;
using Ardo.Format;
using Ardo.Loading;
using Ardo.Operations;
using Ardo.Setup;
using Ardo.Sources;
using Ardo.Storage;
using DevHost;
using Engine.Resources;
using TestSupport;

namespace Ardo.Tests.Download;

/// <summary>Faults of the host and the disk: after each, nothing verified is lost and the cache holds only good files.</summary>
public class DownloadFaultTests
{
    /// <summary>
    /// The last value counts all tries, the first one included: 4 means one try and three retries.
    /// Each stalled try lasts until the 0.3 s stall limit set below ends it.
    /// </summary>
    [Theory]
    [InlineData("wrong-bytes", "SHA-256 mismatch", 4)]
    [InlineData("404", "HTTP 404", 4)]
    [InlineData("stall", "No data for", 2)]
    public void A_file_that_fails_every_try_becomes_a_file_error_and_the_others_still_arrive(string fault, string error, int tries)
    {
        using var packages = new TestPackages();
        var built = packages.BuildMain();
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        var bad = built.Bundles[1].File;
        host.Faults.Add(FaultRule.Parse(TestPackages.RootPath + "/" + bad + "=" + fault));
        var package = Prepare(e, host, stallSeconds: 0.3);

        var downloader = package.CreateDownloader(10, retries: tries - 1)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();
        e.Wait(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        // Several tries fail, but only the file as a whole is reported, once, with the text of a
        // try's error.
        var report = Assert.Single(reports.Errors);
        Assert.Equal(("DefaultPackage", bad), (report.PackageName, report.FileName));
        Assert.Contains(error, report.ErrorText);
        Assert.Equal([new DownloadFinishedReport("DefaultPackage", false)], reports.Finished);
        Assert.Equal(tries, host.Requests(bad));
        // The healthy file is kept although the download as a whole failed.
        AssertCacheHolds(built, [built.Bundles[0].File]);
        // A download that lacks a file must not leave the record committed.txt behind.
        Assert.False(File.Exists(Path.Combine(TestPackages.CacheFolder("DefaultPackage"), "committed.txt")));

        host.Faults.Clear();
        var retry = package.CreateDownloader(10, 3)!;
        // A new downloader lists only what the cache lacks, so the file that arrived in the failed
        // run is not fetched again.
        Assert.Equal([bad], retry.FileNames);
        retry.Begin();
        e.Succeeds(retry);
        AssertCacheHolds(built, built.Bundles.Select(b => b.File).ToArray());
    }

    /// <summary>
    /// Each fault here strikes one request only; the same kinds of fault without that limit would
    /// use up the retries.
    /// </summary>
    [Theory]
    [InlineData("drop")]
    [InlineData("stall")]
    [InlineData("wrong-bytes")]
    [InlineData("503")]
    public void A_fault_on_the_first_try_is_mended_by_a_retry(string fault)
    {
        using var packages = new TestPackages();
        var built = packages.BuildMain();
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        var file = built.Bundles[1].File;
        host.Faults.Add(FaultRule.Parse(TestPackages.RootPath + "/" + file + "=" + fault + "@1"));
        var package = Prepare(e, host, stallSeconds: 0.3);

        var downloader = package.CreateDownloader(10, 3)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();
        e.Succeeds(downloader);

        // A failed try that a retry makes good is not reported as an error.
        Assert.Empty(reports.Errors);
        Assert.Equal(2, host.Requests(file));
        // The final progress equals the total exactly: bytes received by the failed try must not
        // be counted on top of those of the good one.
        Assert.Equal(downloader.TotalBytes, reports.Progress[^1].CurrentBytes);
        AssertCacheHolds(built, built.Bundles.Select(b => b.File).ToArray());
        Assert.NotNull(package.OpenAsset<TextAsset>("Assets/Game/Filler"));
    }

    /// <summary>
    /// Without wrong bytes there are two requests: the cut one and one for the remainder. With them
    /// the joined file fails its hash, so a third request fetches everything from the start.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    public void A_large_file_cut_off_in_transfer_resumes_where_it_stopped_unless_the_result_fails_its_check(bool wrongFirstHalf, int requests)
    {
        using var packages = new TestPackages();
        var built = packages.BuildMany("DefaultPackage", 1, 3 * 1024 * 1024, packages.MainRoot);
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        string file = built.Bundles[0].File;
        host.Faults.Add(FaultRule.Drop(TestPackages.RootPath + "/" + file, times: 1));
        // Both rules are limited to one use, so the last of the three tries meets no fault.
        if (wrongFirstHalf)
            host.Faults.Add(FaultRule.WrongBytes(TestPackages.RootPath + "/" + file, times: 1));
        var package = Prepare(e, host, stallSeconds: 5);

        var downloader = package.CreateDownloader(10, 3)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();
        e.Wait(downloader);
        Assert.True(downloader.Status == OperationStatus.Succeed, string.Join("; ", reports.Errors.Select(r => r.ErrorText)));

        var tries = host.Server.Journal.ForPath(TestPackages.RootPath + "/" + file);
        Assert.Equal(requests, tries.Count);
        // Gives null when the request had no Range header, and throws if it had more than one.
        string? Range(int i) => tries[i].Headers.Where(h => h.Key == "Range").Select(h => h.Value).SingleOrDefault();
        Assert.Null(Range(0));
        // The pattern wants an open-ended range whose start is at least 1, so a request such as
        // "bytes=0-" would not pass as a resume.
        Assert.Matches(@"^bytes=[1-9]\d*-$", Range(1));
        // The hash covers the whole file and cannot tell which part is bad, so the kept bytes are
        // dropped with the rest and the next try sends no range.
        if (wrongFirstHalf)
            Assert.Null(Range(2));
        Assert.Empty(reports.Errors);
        Assert.Equal(downloader.TotalBytes, reports.Progress[^1].CurrentBytes);
        // The host sends more than one file's worth of bytes when the check fails, yet no report
        // may show more than the total.
        Assert.True(reports.Progress.All(p => p.CurrentBytes <= p.TotalBytes));
        AssertCacheHolds(built, [file]);
    }

    /// <summary>
    /// The first run, in LeaveCutPartial, leaves the partial file; the counts here cover only the
    /// second run. A sound prefix needs one request for the remainder, a spoiled one needs a second
    /// request for the whole file.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 2)]
    public void A_large_file_cut_off_in_one_run_resumes_in_the_next_unless_the_result_fails_its_check(bool spoilPrefix, int requests)
    {
        using var packages = new TestPackages();
        using var host = new LoopbackHost(packages.Folder);
        string dataDir = Path.Combine(packages.Folder, "device");
        var (built, kept) = LeaveCutPartial(packages, host, dataDir);
        string file = built.Bundles[0].File;
        // The length is read before the second run starts, because that run consumes the partial
        // file.
        long prefix = new FileInfo(kept).Length;
        if (spoilPrefix)
        {
            // Opening with FileMode.Open and writing one byte changes the content but not the
            // length. The next run therefore still asks for the same range, and only the hash of
            // the finished file can reveal the damage.
            using var spoil = new FileStream(kept, FileMode.Open, FileAccess.Write);
            spoil.WriteByte(0x5A);
        }

        using (var e = packages.Engine(dataDir))
        {
            // One retry is just enough for the spoiled case: the resumed try fails its check and
            // the second try fetches the whole file.
            var downloader = Prepare(e, host, stallSeconds: 5).CreateDownloader(10, retries: 1)!;
            var reports = new DownloadRecorder(downloader);
            downloader.Begin();
            e.Succeeds(downloader);

            var tries = host.Server.Journal.ForPath(TestPackages.RootPath + "/" + file);
            Assert.Equal(requests, tries.Count);
            // The resume must start exactly at the kept length; a lower or higher offset would
            // overlap or leave a gap.
            Assert.Equal("bytes=" + prefix.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-", tries[0].Header("Range"));
            if (spoilPrefix)
                Assert.Null(tries[1].Header("Range"));
            Assert.True(reports.Progress.All(p => p.CurrentBytes <= p.TotalBytes));
            Assert.Equal(downloader.TotalBytes, reports.Progress[^1].CurrentBytes);
            AssertCacheHolds(built, [file]);
        }
    }

    /// <summary>
    /// Of six files, three are stalled and three arrive. The cancel is timed to fall when the good
    /// ones are verified and the others are open, so both halves of the promise are tested at once.
    /// </summary>
    [Fact]
    public void Cancel_mid_download_stops_the_transfers_keeps_verified_files_and_leaves_no_partial_file()
    {
        using var packages = new TestPackages();
        var built = packages.BuildMany("DefaultPackage", 6, 200_000, packages.MainRoot);
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        var stalled = built.Bundles.Take(3).Select(b => b.File).ToArray();
        foreach (var f in stalled)
            host.Faults.Add(FaultRule.Stall(TestPackages.RootPath + "/" + f));
        // The limit of 60 s keeps the stall timer from ending the three transfers before the
        // cancel does.
        var package = Prepare(e, host, stallSeconds: 60);

        var downloader = package.CreateDownloader(10, 3)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();
        // Three finished files in the last report mean that the healthy half is done, since the
        // stalled half cannot finish.
        e.RunUntil(() => reports.Progress.Count > 0 && reports.Progress[^1].CurrentFileCount == 3);
        // Three files under temp show that each stalled transfer has opened its partial file;
        // without this wait, the cancel might find nothing to clean up.
        e.RunUntil(() => Directory.GetFiles(Path.Combine(TestPackages.CacheFolder("DefaultPackage"), "temp"), "*", SearchOption.AllDirectories).Length == 3);
        // The count is taken before the cancel so that a report arriving later shows up as a
        // difference.
        int seen = reports.Progress.Count;
        downloader.Cancel();
        e.Wait(downloader);

        Assert.Equal(OperationStatus.Failed, downloader.Status);
        Assert.Contains("cancelled", downloader.Error);
        // A few more frames give a late report from a stopped transfer the chance to appear before
        // the checks that none did.
        e.Frames(5);
        Assert.Empty(reports.Finished);
        Assert.Empty(reports.Errors);
        Assert.Equal(seen, reports.Progress.Count);
        AssertCacheHolds(built, built.Bundles.Skip(3).Select(b => b.File).ToArray());

        host.Faults.Clear();
        var rest = package.CreateDownloader(10, 3)!;
        // Only the three stalled files remain to be fetched. Both sides are sorted because their
        // order is not part of the promise.
        Assert.Equal(stalled.Order(), rest.FileNames.Order());
        rest.Begin();
        e.Succeeds(rest);
        AssertCacheHolds(built, built.Bundles.Select(b => b.File).ToArray());
    }

    /// <summary>
    /// A full disk is no fault of the host, so another request cannot help: the file must fail on
    /// its first try even though retries are left.
    /// </summary>
    [DevFullFact]
    public void A_full_disk_fails_the_file_at_once_as_a_file_error()
    {
        using var packages = new TestPackages();
        var built = packages.BuildMain();
        using var host = new LoopbackHost(packages.Folder);
        using var e = packages.Engine();
        var package = Prepare(e, host, stallSeconds: 5);
        // Every write to /dev/full fails with "no space left on device".
        Assert.IsType<RemoteSources>(package.Sources).OpenTempOverride = (_, _) => File.OpenHandle("/dev/full", FileMode.Open, FileAccess.Write);

        // The override is set after Prepare, so the set-up and the manifest update run without it
        // and only this download meets the full disk. Three retries are allowed so that the single
        // request per file asserted below means something.
        var downloader = package.CreateDownloader(10, 3)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();
        e.Wait(downloader);

        Assert.Equal(2, reports.Errors.Count);
        Assert.All(reports.Errors, r => Assert.StartsWith("Disk full", r.ErrorText));
        Assert.All(built.Bundles, b => Assert.Equal(1, host.Requests(b.File)));
        // Nothing may stay behind, neither a finished file nor a partial one.
        AssertCacheHolds(built, []);
    }

    /// <summary>
    /// At one byte every 20 ms the slow file brings about 10 bytes in a 0.2 s window, while the
    /// floor of 1024 bytes a second asks for about 205. Each try therefore fails on throughput,
    /// although data never stops coming.
    /// </summary>
    [Fact]
    public void A_host_that_drips_below_the_throughput_floor_fails_each_try_within_a_window_and_the_retries_take_over()
    {
        using var packages = new TestPackages();
        var built = packages.BuildMany("DefaultPackage", 2, 2000, packages.MainRoot);
        var slow = built.Bundles[0].File;
        using var host = new LoopbackHost(packages.Folder);
        // One byte every 20 ms: the stall timer never fires, and the whole file would take 40 s.
        using var drip = HostileHost.Drip(File.ReadAllBytes(Path.Combine(packages.MainRoot, slow)), TimeSpan.FromMilliseconds(20));
        using var e = packages.Engine();
        // Only the slow file is taken from the dripping host; the other comes from the loopback
        // host at full speed.
        var package = PrepareWithFloor(e, new SplitRoot(host.MainRoot, drip.Base, slow), bytesPerSecond: 1024, windowSeconds: 0.2);

        var downloader = package.CreateDownloader(10, retries: 1)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();
        // The limit of 10 s is far below the 40 s a full drip would take, so the wait itself fails
        // if the floor does not cut the tries short.
        e.Wait(downloader, seconds: 10);

        var error = Assert.Single(reports.Errors);
        Assert.Equal(slow, error.FileName);
        Assert.StartsWith("Fewer than 1024 bytes a second for 0.2", error.ErrorText);
        // One try and one retry both reached the dripping host.
        Assert.Equal(2, drip.Targets.Count);
        AssertCacheHolds(built, [built.Bundles[1].File]);
    }

    /// <summary>
    /// At 4 ms each file gets 250 bytes a second and the ten together 2500, above the floor of 500,
    /// so all complete in about 1.2 s. At 40 ms the sum is 250, below the floor, and every file
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(4, true)]
    [InlineData(40, false)]
    public void The_throughput_floor_judges_the_whole_link_so_transfers_sharing_a_slow_steady_one_complete(int everyMs, bool completes)
    {
        using var packages = new TestPackages();
        var built = packages.BuildMany("DefaultPackage", 10, 300, packages.MainRoot);
        var files = built.Bundles.Select(b => b.File).ToArray();
        using var host = new LoopbackHost(packages.Folder);
        // Ten files dripped at once: one byte every 4 ms is half the floor for each, and five times the floor in all;
        // one byte every 40 ms stays below the floor in all.
        using var drip = HostileHost.Drip(target => File.ReadAllBytes(Path.Combine(packages.MainRoot, target.TrimStart('/'))), TimeSpan.FromMilliseconds(everyMs));
        using var e = packages.Engine();
        var package = PrepareWithFloor(e, new SplitRoot(host.MainRoot, drip.Base, files), bytesPerSecond: 500, windowSeconds: 0.5);

        // Without retries, a transfer wrongly judged by its own speed would fail the 4 ms case at
        // once.
        var downloader = package.CreateDownloader(10, retries: 0)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();
        e.Wait(downloader, seconds: 20);

        Assert.Equal(completes ? OperationStatus.Succeed : OperationStatus.Failed, downloader.Status);
        Assert.Equal(completes ? 0 : 10, reports.Errors.Count);
        // In the completing case the list is empty and this check passes trivially; the count
        // above is what decides there.
        Assert.All(reports.Errors, r => Assert.StartsWith("Fewer than 500 bytes a second for 0.5", r.ErrorText));
        AssertCacheHolds(built, completes ? files : []);
    }

    // The package set up and its manifest fetched, with a throughput floor and a short retry delay.
    private static AssetPackage PrepareWithFloor(TestEngine e, IRemoteFileLocator remote, double bytesPerSecond, double windowSeconds)
    {
        var cache = FileSource.Cache(remote);
        // The options are set on the cache source before it is handed to Setup.
        cache.SetOption(FileSourceOption.RetryDelaySeconds, 0.01);
        cache.SetOption(FileSourceOption.MinimumBytesPerSecond, bytesPerSecond);
        cache.SetOption(FileSourceOption.ThroughputWindowSeconds, windowSeconds);
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        e.Succeeds(package.Setup(new HostModeSetup { Cache = cache }));
        // The version is requested first because the manifest update needs its name; each Succeeds
        // call runs the engine until that step is done.
        e.Succeeds(package.UpdateManifest(e.Succeeds(package.RequestVersion(true, 60)).Version, 60));
        return package;
    }

    /// <summary>
    /// Sends the named files to one root and all others to another, so a single package can mix a
    /// slow and a fast host.
    /// </summary>
    private sealed class SplitRoot(string root, string slowRoot, params string[] slowFiles) : IRemoteFileLocator
    {
        public string MainUrl(string fileName) => (slowFiles.Contains(fileName) ? slowRoot : root) + "/" + fileName;

        /// <summary>
        /// The fallback is the same address, so a retry meets the same host again and cannot escape
        /// the drip.
        /// </summary>
        public string FallbackUrl(string fileName) => MainUrl(fileName);
    }

    /// <summary>
    /// The package knows only the redirecting address, while the bad bytes come from the host
    /// behind it. The error must name the latter, since that is where the wrong content lies.
    /// </summary>
    [Fact]
    public void Errors_about_bad_bytes_name_the_host_a_redirect_led_to()
    {
        using var packages = new TestPackages();
        var built = packages.BuildMain();
        using var host = new LoopbackHost(packages.Folder);
        using var redirect = HostileHost.Redirect(host.Server.ResourceBase);
        using var e = packages.Engine();
        string manifest = FileNames.ManifestFile("DefaultPackage", built.Version);
        var bad = built.Bundles[1].File;
        // Limited to one use: the first manifest update is rejected and the second succeeds, which
        // the download after it depends on.
        host.Faults.Add(FaultRule.WrongBytes(TestPackages.RootPath + "/" + manifest, times: 1));
        host.Faults.Add(FaultRule.WrongBytes(TestPackages.RootPath + "/" + bad));
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        e.Succeeds(package.Setup(TestPackages.HostSetup(redirect.Base + TestPackages.RootPath)));
        var version = e.Succeeds(package.RequestVersion(true, 60));

        // Wait is used in place of Succeeds because this update is meant to fail.
        var rejected = e.Wait(package.UpdateManifest(version.Version, 60));
        e.Succeeds(package.UpdateManifest(version.Version, 60));
        var downloader = package.CreateDownloader(10, retries: 0)!;
        var reports = new DownloadRecorder(downloader);
        downloader.Begin();
        e.Wait(downloader);

        Assert.Contains($"from {host.MainRoot}/{manifest} is rejected", rejected.Error);
        Assert.StartsWith($"SHA-256 mismatch for {host.MainRoot}/{bad}:", Assert.Single(reports.Errors).ErrorText);
        // Shows that the bundle request did go through the redirect; otherwise the host's own
        // address in the error would prove nothing.
        Assert.Contains(redirect.Targets, t => t == TestPackages.RootPath + "/" + bad);
    }

    /// <summary>
    /// Builds a main package of one 3 MiB file and runs one download whose only try is cut off halfway, then the
    /// clean-up after an update; returns the manifest and the partial file it leaves in the data folder.
    /// </summary>
    internal static (PackageManifest Built, string Kept) LeaveCutPartial(TestPackages packages, LoopbackHost host, string dataDir)
    {
        var built = packages.BuildMany("DefaultPackage", 1, 3 * 1024 * 1024, packages.MainRoot);
        // The single try below uses up this rule, so a later run against the same host is not cut
        // off again.
        host.Faults.Add(FaultRule.Drop(TestPackages.RootPath + "/" + built.Bundles[0].File, times: 1));
        using (var e = packages.Engine(dataDir))
        {
            var package = Prepare(e, host, stallSeconds: 5);
            // With no retries, nothing resumes the file within this run, and the partial stays for
            // the next one.
            var cut = package.CreateDownloader(10, retries: 0)!;
            cut.Begin();
            e.Wait(cut);
            Assert.Equal(OperationStatus.Failed, cut.Status);
            // The clean-up after an update keeps what the manifest in force still needs.
            e.Succeeds(package.CleanCache(CacheCleanMode.UnusedFiles));
        }

        // Clearing the journal lets callers count only the requests of their own run.
        host.Server.Journal.Clear();
        string kept = Assert.Single(Directory.GetFiles(Path.Combine(dataDir, "ardo", "DefaultPackage", "temp"), "*", SearchOption.AllDirectories));
        // The partial must be neither empty nor complete, or there would be nothing to resume.
        Assert.InRange(new FileInfo(kept).Length, 1, built.Bundles[0].Size - 1);
        return (built, kept);
    }

    /// <summary>
    /// Runs start, creation, set-up, version request and manifest update in that order and asserts
    /// that each operation succeeds. Callers pass a short stall limit to make a stall fail, and a
    /// long one to keep it pending.
    /// </summary>
    internal static AssetPackage Prepare(TestEngine e, LoopbackHost host, double stallSeconds)
    {
        PackageManager.Start();
        var package = PackageManager.Create("DefaultPackage");
        e.Succeeds(package.Setup(TestPackages.HostSetup(host.MainRoot, stallSeconds)));
        var version = e.Succeeds(package.RequestVersion(true, 60));
        e.Succeeds(package.UpdateManifest(version.Version, 60));
        return package;
    }

    /// <summary>The cache holds exactly these files, each verifying against the manifest, and no partial download.</summary>
    internal static void AssertCacheHolds(PackageManifest manifest, string[] files)
    {
        string cache = TestPackages.CacheFolder(manifest.PackageName);
        // The search is recursive because partial files lie in subfolders of temp. GetFiles throws
        // if temp itself is missing, so the folder must exist even when empty.
        Assert.Empty(Directory.GetFiles(Path.Combine(cache, "temp"), "*", SearchOption.AllDirectories));
        var present = Directory.GetFiles(Path.Combine(cache, "files")).Select(Path.GetFileName).Order().ToArray();
        // Comparing sorted lists catches extra files as well as missing ones.
        Assert.Equal(files.Order(), present);
        // Names alone prove little, so each file is hashed again from disk. Single throws if a
        // name is not in the manifest exactly once.
        foreach (var f in files)
            Assert.Equal(manifest.Bundles.Single(b => b.File == f).Sha256, FileHash.Of(Path.Combine(cache, "files", f)));
    }
}
