using System.Net;
using System.Security.Cryptography;
using Ardo.Format;
using Ardo.Setup;
using Ardo.Storage;
using Engine.Storage;
using Engine.Threading;

namespace Ardo.Download;

/// <summary>
/// Runs a download's worker once, on one file, against an answer made in memory and into a cache of its own in a
/// scratch folder that is deleted afterwards, so the code of the transfers and of the journal is compiled before a
/// download's workers all need it at once. It sends nothing and writes nothing to any package's cache.
/// </summary>
internal static class FetchWarmUp
{
    private const int Size = 16 * 1024;

    private static int _started;

    /// <summary>Starts the warm-up the first time a download is coming; later calls do nothing. Any thread.</summary>
    public static void Start(DownloadTiming timing)
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
            return;
        string folder = Path.Combine(Path.GetTempPath(), "talmerix-fetch-warm-up-" + Guid.NewGuid().ToString("N"));
        Task.Run(() => RunAsync(timing, folder)).Forget();
    }

    /// <summary>One worker's run over a file of its own, in a scratch cache at <paramref name="folder"/>, removed after.</summary>
    internal static async Task RunAsync(DownloadTiming timing, string folder)
    {
        try
        {
            using var http = new HttpClient(new CannedAnswer(), disposeHandler: true);
            // Nothing of the scratch cache needs to reach the disk.
            var cache = new PackageCache(folder) { Durability = FileDurability.None };
            var target = new DownloadTarget(cache, new Nowhere()) { Timing = timing, Http = http };
            var bundle = new BundleEntry("warm-up", string.Empty, Size, Convert.ToHexStringLower(SHA256.HashData(new byte[Size])));
            var downloader = new PackageDownloader("warm-up", [new DownloadFile(bundle, bundle.File)], target, 1, 0, null);
            await downloader.RunWorkerAsync(target).ConfigureAwait(false);
            cache.FlushJournal();
        }
        finally
        {
            FileEntry.TryRemove(folder);
        }
    }

    private sealed class Nowhere : IRemoteFileLocator
    {
        public string MainUrl(string fileName) => "http://127.0.0.1/" + fileName;

        public string FallbackUrl(string fileName) => MainUrl(fileName);
    }

    // Answers after a yield, and its body arrives after one too, as a real transfer's would.
    private sealed class CannedAnswer : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            await Task.Yield();
            return new HttpResponseMessage(HttpStatusCode.OK) { RequestMessage = request, Content = new StreamContent(new YieldingStream(new byte[Size])) };
        }
    }

    private sealed class YieldingStream(byte[] bytes) : MemoryStream(bytes, writable: false)
    {
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await Task.Yield();
            return Read(buffer.Span);
        }
    }
}
