using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using Ardo.Storage;
using Microsoft.Win32.SafeHandles;

namespace Ardo.Download;

/// <summary>The outcome of one try at one file.</summary>
internal enum FetchOutcome
{
    Verified,
    Failed,
    /// <summary>Failed in a way another try cannot mend (the disk is full).</summary>
    FailedForGood,
    Cancelled,
}

/// <summary>
/// One try at one file: streams the answer into a temporary file while hashing it, and moves it into the cache only
/// when its size and SHA-256 match the manifest. Whatever happens, no partial file is left behind.
/// </summary>
internal static class FileFetcher
{
    private const int MaxBuffer = 256 * 1024;

    /// <param name="received">Called on the worker with each chunk's length (negative to take back a failed try).</param>
    public static async Task<(FetchOutcome Outcome, string Error)> FetchAsync(
        DownloadTarget target, DownloadFile file, string url, Action<long> received, CancellationToken cancel)
    {
        long size = file.Bundle.Size;
        string temp = target.Cache.NewTempPath(file.StoredName);
        long got = 0;
        bool committed = false;
        SafeFileHandle? handle = null;
        byte[]? buffer = null;
        var stall = TimeSpan.FromSeconds(target.StallSeconds);
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        attempt.CancelAfter(stall);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await ArdoHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, attempt.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return (FetchOutcome.Failed, $"{ArdoHttp.Describe(response)} for {url}");
            if (response.Content.Headers.ContentLength is long announced && announced != size)
                return (FetchOutcome.Failed, Text($"The host announces {announced} bytes, the manifest {size}, for {url}"));

            handle = target.OpenTemp(temp, size);
            await using var body = await response.Content.ReadAsStreamAsync(attempt.Token).ConfigureAwait(false);
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(size, 4096, MaxBuffer));
            while (true)
            {
                int n = await body.ReadAsync(buffer, attempt.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                attempt.CancelAfter(stall);
                if (got + n > size)
                    return (FetchOutcome.Failed, Text($"The host sends more than the {size} bytes of the manifest for {url}"));
                hash.AppendData(buffer, 0, n);
                RandomAccess.Write(handle, new ReadOnlySpan<byte>(buffer, 0, n), got);
                got += n;
                received(n);
            }

            if (got != size)
                return (FetchOutcome.Failed, Text($"The answer ended after {got} of {size} bytes for {url}"));
            string sha = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (sha != file.Bundle.Sha256)
                return (FetchOutcome.Failed, $"SHA-256 mismatch for {url}: got {sha}, manifest {file.Bundle.Sha256}");
            handle.Dispose();
            handle = null;
            target.Cache.Commit(temp, file.StoredName, size, sha);
            committed = true;
            return (FetchOutcome.Verified, string.Empty);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return (FetchOutcome.Cancelled, "Download cancelled.");
        }
        catch (OperationCanceledException)
        {
            return (FetchOutcome.Failed, Text($"No data for {target.StallSeconds} s from {url}"));
        }
        catch (IOException e) when (IsDiskFull(e))
        {
            return (FetchOutcome.FailedForGood, "Disk full: " + e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return (FetchOutcome.Failed, $"{e.Message} ({url})");
        }
        finally
        {
            handle?.Dispose();
            if (buffer != null)
                ArrayPool<byte>.Shared.Return(buffer);
            if (!committed)
            {
                AtomicFile.TryDelete(temp);
                if (got > 0)
                    received(-got);
            }
        }
    }

    /// <summary>ENOSPC on Unix, ERROR_DISK_FULL or ERROR_HANDLE_DISK_FULL on Windows.</summary>
    internal static bool IsDiskFull(IOException e) => (e.HResult & 0xFFFF) is 28 or 112 or 39;

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
