/*
 * Launches the real executable through LauncherSession and judges each run by its exit code, its
 * printed lines and the requests the serving host recorded. One test needs two runs over the same
 * data folder: the first is cut off and leaves a partial file, which is swapped for a link or a
 * folder before the second. The other needs a single run, because its host both cuts the transfer
 * and misanswers the range request that follows.
 */
using DevHost;
using TestSupport;

namespace EndToEnd.Tests;

/// <summary>
/// The real executable against a main package with a file large enough to resume: what a later run makes of the
/// partial file a cut-off run leaves, and of a host that answers its range request with other bytes.
/// </summary>
[Collection(nameof(PartialDownloadRunTests))] // starts no engine: runs beside the classes that do
public class PartialDownloadRunTests
{
    private const string MainRoot = "/Quorrin/Android/development/";

    private static readonly string[] ToTheUpdate =
    [
        "wait Canvas/TestPanel", "sleep 0.5", "click Canvas/TestPanel/Panel/BtnConfirm",
        "wait Canvas/PrivacyTips/Panel/btn_right", "click Canvas/PrivacyTips/Panel/btn_right",
    ];

    private static readonly string[] HandOver = ["wait Canvas/ContentHome 60", "wait-log \"[HotUpdate] content scene started\""];

    [Theory]
    [InlineData("link to a file elsewhere")]
    [InlineData("folder")]
    public void A_run_after_a_cut_off_one_neither_follows_nor_trips_over_what_replaced_the_partial_file(string replacement)
    {
        using var session = new LauncherSession(o => o.ResourceRoot = PackedContent.WithLargeBundleFolder);
        session.Server.Faults.Add(FaultRule.Drop(MainRoot + "large_*"));
        var cut = session.Run([.. ToTheUpdate, "wait-log \"ReadyToDownload 更新失败 DefaultPackage\" 60", "quit"]);
        Assert.True(cut.ExitCode == 0, cut.Output);

        string temp = Path.Combine(session.DataDir, "ardo", "DefaultPackage", "temp");
        // Exactly one partial file must remain; its path is the one the replacement takes over.
        string kept = Assert.Single(Directory.GetFiles(temp, "large_*", SearchOption.AllDirectories));
        string outside = Path.Combine(session.DataDir, "outside.bin");
        // Half the bundle's size, 1,572,864 of 3,145,728 bytes, and made from another seed, so a
        // run that wrote through the link would change these bytes.
        byte[] outsideBytes = TestBytes.Random(PackedContent.LargeBundleBytes / 2, 5);
        File.WriteAllBytes(outside, outsideBytes);
        File.Delete(kept);
        if (replacement == "folder")
            Directory.CreateDirectory(kept);
        else
            File.CreateSymbolicLink(kept, outside);

        session.Server.Faults.Clear();
        // Forgets the first run's requests, so that the check below counts only those of the
        // second.
        session.Server.Journal.Clear();
        // No consent steps here: the first run accepted the privacy screen in this same data
        // folder.
        var next = session.Run(["wait Canvas/TestPanel", "sleep 0.5", "click Canvas/TestPanel/Panel/BtnConfirm", .. HandOver, "quit"]);

        Assert.True(next.ExitCode == 0, next.Output);
        Assert.Contains("ReadyToDownload 更新完成 DefaultPackage", next.Output);
        var large = session.Server.Journal.Entries.Where(e => e.Path.StartsWith(MainRoot + "large_", StringComparison.Ordinal)).ToArray();
        // One request without a Range header means the whole file was fetched afresh, with nothing
        // resumed.
        Assert.Null(Assert.Single(large).Header("Range"));
        Assert.Equal(outsideBytes, File.ReadAllBytes(outside));
        string cached = Assert.Single(Directory.GetFiles(Path.Combine(session.DataDir, "ardo", "DefaultPackage", "files"), "large_*"));
        Assert.Null(new FileInfo(cached).LinkTarget);
    }

    [Fact]
    public void A_range_answered_with_bytes_from_the_start_is_given_up_and_the_whole_file_fetched_in_the_same_run()
    {
        using var host = HostileHost.CutThenMisranged(PackedContent.WithLargeBundleFolder, cutAfter: 2 * 1024 * 1024, rangeStatus: 206);
        using var session = new LauncherSession();
        // Must come before Run, which copies the settings into the command line.
        session.Settings["DefaultResourceHost"] = host.Base;
        var run = session.Run([.. ToTheUpdate, .. HandOver, "quit"]);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("ReadyToDownload 更新完成 DefaultPackage", run.Output);
        var ranges = host.Requests.Where(r => r.Target.StartsWith(MainRoot + "large_", StringComparison.Ordinal)).Select(r => r.Range).ToArray();
        // The first request is cut after 2 * 1024 * 1024 = 2097152 bytes, the second asks for the
        // rest from that offset, and the third starts over without a range.
        Assert.Equal(new[] { null, "bytes=2097152-", null }, ranges);
    }
}
