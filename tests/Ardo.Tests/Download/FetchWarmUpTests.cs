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
        static string[] Scratch() => Directory.GetDirectories(Path.GetTempPath(), "talmerix-fetch-warm-up-*");
        var before = Scratch();

        var run = Task.Run(() => FetchWarmUp.RunAsync(new DownloadTiming()));
        e.RunUntil(() => run.IsCompleted);
        e.Frame();

        Assert.True(run.IsCompletedSuccessfully, run.Exception?.ToString());
        Assert.Equal(before, Scratch());
        Assert.DoesNotContain(e.Entries, x => x.Kind is Engine.Diagnostics.LogKind.Error or Engine.Diagnostics.LogKind.Exception);
    }
}
