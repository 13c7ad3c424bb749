using System.Buffers;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using Ardo.Storage;
using Engine.Net;
using Microsoft.Win32.SafeHandles;

namespace Ardo.Download;

/// <summary>
/// One try at one file: streams the answer into its temporary file while hashing it, and moves it into the cache only
/// when its size and SHA-256 match the manifest. A large file cut off in transfer is kept for the next try, which
/// asks for the rest; content that failed its check, a cancel and a full disk discard it.
/// </summary>
internal static class FileFetcher
{
    /// <summary>Smallest file whose partial download is kept for a resumed try.</summary>
    public const long ResumeMinimum = 1024 * 1024;

    private const int MaxBuffer = 256 * 1024;


    /// <param name="received">Called on the worker with each chunk's length (negative to take bytes back).</param>
    public static async Task<(FetchOutcome Outcome, string Error)> FetchAsync(
        DownloadTarget target, DownloadFile file, string url, PartialDownload partial, Action<long> received, CancellationToken cancel)
    {
        long size = file.Bundle.Size;
        // Only a plain file is gone on from; a link or folder in its place is removed, never followed.
        long have = partial.OnDisk ? CacheTree.FileLength(partial.Path) : 0;
        if (partial.OnDisk && (have <= 0 || size < ResumeMinimum || have >= size || have != partial.Counted))
        {
            partial.Discard(received);
            have = 0;
        }

        SafeFileHandle? handle = null;
        byte[]? buffer = null;
        // The address that sent the bytes: the one asked, or where its redirects led.
        string source = url;
        var timing = target.Timing;
        var stall = TimeSpan.FromSeconds(timing.StallSeconds);
        using var attempt = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        attempt.CancelAfter(stall);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (have > 0)
                request.Headers.Range = new RangeHeaderValue(have, null);
            using var response = await target.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, attempt.Token).ConfigureAwait(false);
            source = ArdoHttp.SourceOf(response, url);
            // A host that cannot answer the range asked for gets asked for the whole file on the next try.
            if (have > 0 && response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
                return Discarded(partial, received, $"{ArdoHttp.Describe(response)} for {source}");
            if (!response.IsSuccessStatusCode)
                return (FetchOutcome.Failed, $"{ArdoHttp.Describe(response)} for {source}");
            bool resumed = have > 0 && response.StatusCode == HttpStatusCode.PartialContent
                && response.Content.Headers.ContentRange is { From: long from, Length: long total } && from == have && total == size;
            if (have > 0 && !resumed)
            {
                if (response.StatusCode != HttpStatusCode.OK)
                    return Discarded(partial, received, $"{ArdoHttp.Describe(response)} does not fit the range asked for, from {source}");
                partial.Discard(received);
                have = 0;
            }

            if (response.Content.Headers.ContentLength is long announced && announced != size - have)
                return Discarded(partial, received, Text($"The host announces {announced} bytes, the manifest {size - have}, for {source}"));

            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(size, 4096, MaxBuffer));
            handle = resumed ? CacheTree.OpenExisting(partial.Path) : OpenWithRoom(target, partial.Path, size);
            if (resumed)
                HashExisting(handle, partial.Path, have, hash, buffer);
            partial.OnDisk = true;
            await using var body = await response.Content.ReadAsStreamAsync(attempt.Token).ConfigureAwait(false);
            long got = have;
            var floor = new ThroughputFloor(timing, target.Traffic);
            var cache = target.Cache;
            bool durable = cache.Durability != FileDurability.None;
            // The disk writes start as the file arrives (for a small file, once it is whole), so the flush at the end
            // finds most of them done.
            var writeback = durable ? cache.Disk : null;
            await using var writer = new ChunkWriter(handle, hash, buffer, overlapped: size - have > buffer.Length, writeback, have);
            while (true)
            {
                int n = await body.ReadAsync(writer.Buffer, attempt.Token).ConfigureAwait(false);
                if (n == 0)
                    break;
                attempt.CancelAfter(stall);
                if (floor.Received(n) is double slow)
                    return (FetchOutcome.Failed, Text($"Fewer than {timing.MinBytesPerSecond} bytes a second for {slow:0.###} s from {source}"));

                if (got + n > size)
                    return Discarded(partial, received, Text($"The host sends more than the {size} bytes of the manifest for {source}"));
                await writer.AddAsync(n, got).ConfigureAwait(false);
                got += n;
                partial.Counted += n;
                received(n);
            }

            await writer.FinishAsync(got).ConfigureAwait(false);
            if (got != size)
                return (FetchOutcome.Failed, Text($"The answer ended after {got} of {size} bytes for {source}"));
            string sha = Convert.ToHexStringLower(hash.GetHashAndReset());
            if (sha != file.Bundle.Sha256)
                return Discarded(partial, received, $"SHA-256 mismatch for {source}: got {sha}, manifest {file.Bundle.Sha256}");
            bool flushed = cache.Durability == FileDurability.EachFile;
            if (flushed)
                cache.Disk.FlushFile(handle);
            long ticks = File.GetLastWriteTimeUtc(handle).Ticks;
            handle.Dispose();
            handle = null;
            cache.Admit(partial.Path, file.StoredName, size, sha, ticks, flushed);
            // The bytes now belong to a verified file and stay counted; the temporary name is gone.
            partial.Counted = 0;
            partial.OnDisk = false;
            return (FetchOutcome.Verified, string.Empty);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            Close(ref handle);
            partial.Discard(received);
            return (FetchOutcome.Cancelled, "Download cancelled.");
        }
        catch (OperationCanceledException)
        {
            return (FetchOutcome.Failed, Text($"No data for {timing.StallSeconds} s from {source}"));
        }
        catch (IOException e) when (FileFetcherErrors.IsDiskFull(e))
        {
            Close(ref handle);
            partial.Discard(received);
            return (FetchOutcome.FailedForGood, "Disk full: " + e.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            return (FetchOutcome.Failed, $"{e.Message} ({source})");
        }
        catch (Exception e)
        {
            // Anything else (a malformed address, a cache folder gone) fails the try and drops what it wrote.
            Close(ref handle);
            partial.Discard(received);
            return (FetchOutcome.Failed, $"{e.GetType().Name}: {e.Message} ({source})");
        }
        finally
        {
            handle?.Dispose();
            if (buffer != null)
                ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // The reserving open fails with an error that names no cause; too little free space for the file is a full disk.
    private static SafeFileHandle OpenWithRoom(DownloadTarget target, string path, long size)
    {
        try
        {
            return target.OpenTemp(path, size);
        }
        catch (IOException e) when (!FileFetcherErrors.IsDiskFull(e) && FileFetcherErrors.FreeBytes(path) is long free && free < size)
        {
            throw new DiskFullException(Text($"{free} bytes free for {size}: {e.Message}"), e);
        }
    }

    private static (FetchOutcome, string) Discarded(PartialDownload partial, Action<long> received, string error)
    {
        partial.Discard(received);
        return (FetchOutcome.Failed, error);
    }

    private static void Close(ref SafeFileHandle? handle)
    {
        handle?.Dispose();
        handle = null;
    }

    // Hashes the prefix through the handle that then writes the rest, so the bytes hashed are the file's own.
    private static void HashExisting(SafeFileHandle handle, string path, long length, IncrementalHash hash, byte[] buffer)
    {
        if (RandomAccess.GetLength(handle) != length)
            throw new IOException($"The partial file {path} changed since it was looked at.");
        long at = 0;
        while (at < length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, length - at)), at);
            if (n == 0)
                throw new IOException($"The partial file {path} is shorter than expected.");
            hash.AppendData(buffer, 0, n);
            at += n;
        }
    }

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
