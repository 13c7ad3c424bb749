using Ardo.Download;
using TestSupport;

namespace Ardo.Tests.Download;

/// <summary>The fetch warm-up runs a worker over a file of its own and leaves nothing behind.</summary>
public class FetchWarmUpTests
{
    [Fact]
    public void The_warm_up_ends_without_errors_and_leaves_no_scratch_folder()
    {
        using var e = new TestEngine();
        using var temp = new TempFolder("fetch-warm-up-");
        string scratch = temp.Combine("scratch");

        var run = Task.Run(() => FetchWarmUp.RunAsync(new DownloadTiming(), scratch));
        e.RunUntil(() => run.IsCompleted);
        e.Frame();

        Assert.True(run.IsCompletedSuccessfully, run.Exception?.ToString());
        Assert.False(Directory.Exists(scratch));
        Assert.DoesNotContain(e.Entries, x => x.Kind is Engine.Diagnostics.LogKind.Error or Engine.Diagnostics.LogKind.Exception);
    }
}
