using System.Buffers;
using System.Security.Cryptography;
using Ardo.Storage;
using Microsoft.Win32.SafeHandles;

namespace Ardo.Download;

/// <summary>
/// Hashes and writes the received chunks of one file. For a file larger than one buffer it works with two: while one
/// chunk is hashed and written on the pool (the two at once), the next is received into the other. Given a disk to
/// start writes on, it starts them as the file grows, so the flush at the end has little left to wait for.
/// </summary>
internal sealed class ChunkWriter : IAsyncDisposable
{
    private const long WritebackStep = 8 * 1024 * 1024;

    private readonly SafeFileHandle _handle;
    private readonly IncrementalHash _hash;
    private readonly DiskSync? _writeback;
    private byte[] _receiving;
    private byte[]? _spare;
    private byte[]? _rented;
    private Task _pending = Task.CompletedTask;
    private long _startedUpTo;

    public ChunkWriter(SafeFileHandle handle, IncrementalHash hash, byte[] buffer, bool overlapped, DiskSync? writeback, long offset)
    {
        _handle = handle;
        _hash = hash;
        _receiving = buffer;
        _spare = _rented = overlapped ? ArrayPool<byte>.Shared.Rent(buffer.Length) : null;
        _writeback = writeback;
        _startedUpTo = offset;
    }

    /// <summary>The buffer to receive the next chunk into.</summary>
    public byte[] Buffer => _receiving;

    /// <summary>Hashes and writes the first <paramref name="count"/> bytes of <see cref="Buffer"/> at an offset.</summary>
    public async ValueTask AddAsync(int count, long offset)
    {
        if (_spare == null)
        {
            Write(_receiving, count, offset);
            return;
        }

        // The other buffer is free once its chunk is done; a failed write surfaces here.
        await _pending.ConfigureAwait(false);
        byte[] chunk = _receiving;
        _pending = Task.WhenAll(
            Task.Run(() => _hash.AppendData(chunk, 0, count)),
            Task.Run(() => WriteOnly(chunk, count, offset)));
        (_receiving, _spare) = (_spare, chunk);
    }

    /// <summary>Waits until every chunk is hashed and written; then starts the disk writes of the rest.</summary>
    public async Task FinishAsync(long end)
    {
        await _pending.ConfigureAwait(false);
        if (_writeback != null && end > _startedUpTo)
            _writeback.StartWriteback(_handle, _startedUpTo, end - _startedUpTo);
        _startedUpTo = end;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _pending.ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The try already ends in failure; the buffers are free.
        }

        // The caller returns the buffer it passed in; this returns its own, whichever role each plays now.
        if (_rented != null)
            ArrayPool<byte>.Shared.Return(_rented);
        _rented = _spare = null;
    }

    private void Write(byte[] chunk, int count, long offset)
    {
        _hash.AppendData(chunk, 0, count);
        WriteOnly(chunk, count, offset);
    }

    private void WriteOnly(byte[] chunk, int count, long offset)
    {
        RandomAccess.Write(_handle, new ReadOnlySpan<byte>(chunk, 0, count), offset);
        long end = offset + count;
        if (_writeback != null && end - _startedUpTo >= WritebackStep)
        {
            _writeback.StartWriteback(_handle, _startedUpTo, end - _startedUpTo);
            _startedUpTo = end;
        }
    }
}
