using System.Globalization;
using System.Text;
using Ardo.Format;

namespace Ardo.Storage;

/// <summary>
/// The journal of a cache's verified files (<c>verified.log</c>): which file of <c>files/</c> was verified with which
/// size, time and SHA-256. Lines are collected in memory and appended in batches by <see cref="Flush"/>, only once
/// the files they vouch for are durable; a line lost to a crash costs a hash of the file at the next check, never
/// trust in bytes that did not reach the disk. Safe from any thread.
/// </summary>
internal sealed class VerifiedJournal
{
    public const string FileName = "verified.log";

    /// <summary>Lines wait in memory until a flush; past this many a download flushes on its own.</summary>
    public const int PendingLimit = 256;

    private readonly object _lock = new();
    private readonly object _flushLock = new();
    private readonly Dictionary<string, Record> _verified = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();
    private readonly string _path;
    private readonly string _filesDir;

    /// <summary>Reads the journal of the cache at <paramref name="root"/>, whose verified files are in <paramref name="filesDir"/>.</summary>
    public VerifiedJournal(string root, string filesDir)
    {
        _path = Path.Combine(root, FileName);
        _filesDir = filesDir;
        Load();
    }

    /// <summary>How the files are made durable before their lines are written.</summary>
    public FileDurability Durability { get; set; }

    /// <summary>The flushes to the disk.</summary>
    public DiskSync Disk { get; set; } = DiskSync.Real;

    /// <summary>True when the file is recorded as verified with this size, time and hash.</summary>
    public bool Vouches(string storedName, long size, long ticks, string sha256)
    {
        lock (_lock)
            return _verified.TryGetValue(storedName, out var r) && r.Size == size && r.Ticks == ticks && r.Sha256 == sha256;
    }

    /// <summary>
    /// Records the file as verified; its line follows at the next flush. <paramref name="dataFlushed"/> says whether
    /// its writer already flushed its data. Returns the number of lines now waiting.
    /// </summary>
    public int Remember(string storedName, long size, long ticks, string sha256, bool dataFlushed)
    {
        var r = new Record(size, ticks, sha256);
        lock (_lock)
        {
            _verified[storedName] = r;
            _pending.Add(new Pending(storedName, r, dataFlushed || Durability == FileDurability.None));
            return _pending.Count;
        }
    }

    /// <summary>Forgets the file, its waiting line too.</summary>
    public void Forget(string storedName)
    {
        lock (_lock)
        {
            _verified.Remove(storedName);
            _pending.RemoveAll(p => p.Name == storedName);
        }
    }

    /// <summary>
    /// Makes the files recorded since the last flush durable (their data, then their names in <c>files/</c>), then
    /// appends their lines in one write.
    /// </summary>
    public void Flush()
    {
        lock (_flushLock)
        {
            Pending[] batch;
            lock (_lock)
            {
                batch = _pending.ToArray();
                _pending.Clear();
            }

            if (batch.Length == 0)
                return;
            try
            {
                if (Durability == FileDurability.FileSystem && batch.Any(p => !p.DataFlushed))
                {
                    Disk.FlushFileSystem(_filesDir);
                }
                else if (Durability != FileDurability.None)
                {
                    foreach (var p in batch.Where(p => !p.DataFlushed))
                        FlushByPath(Path.Combine(_filesDir, p.Name));
                    Disk.FlushDirectory(_filesDir);
                }

                var text = new StringBuilder();
                foreach (var p in batch)
                    text.Append(Line(p.Name, p.Record));
                File.AppendAllText(_path, text.ToString());
            }
            catch
            {
                lock (_lock)
                    _pending.InsertRange(0, batch);
                throw;
            }
        }
    }

    /// <summary>Flushes, forgets the files no longer in <c>files/</c> and rewrites the journal with the rest.</summary>
    public void Compact()
    {
        lock (_flushLock)
        {
            Flush();
            var text = new StringBuilder();
            lock (_lock)
            {
                foreach (var name in _verified.Keys.ToArray())
                {
                    if (!File.Exists(Path.Combine(_filesDir, name)))
                        _verified.Remove(name);
                }

                // Lines recorded since the flush above wait for the next one.
                var waiting = _pending.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
                foreach (var (name, r) in _verified)
                {
                    if (!waiting.Contains(name))
                        text.Append(Line(name, r));
                }

                AtomicFile.Write(_path, Encoding.UTF8.GetBytes(text.ToString()));
            }
        }
    }

    private void FlushByPath(string path)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            Disk.FlushFile(handle);
        }
        catch (FileNotFoundException)
        {
            // Deleted since it was checked: its line names a file that is not there, which no check trusts.
        }
    }

    private static string Line(string name, Record r) =>
        string.Create(CultureInfo.InvariantCulture, $"{name}\t{r.Size}\t{r.Ticks}\t{r.Sha256}\n");

    private void Load()
    {
        if (CacheTree.ReadPlainFile(_path, CacheTree.RecordLimit) is not { } bytes)
            return;
        using var lines = new StringReader(Encoding.UTF8.GetString(bytes));
        while (lines.ReadLine() is { } line)
        {
            var parts = line.Split('\t');
            // A line torn by a crash does not parse and is skipped.
            if (parts.Length == 4 && FileNames.IsPlain(parts[0])
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long size)
                && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long ticks)
                && parts[3].Length == 64)
                _verified[parts[0]] = new Record(size, ticks, parts[3]);
        }
    }

    private readonly record struct Record(long Size, long Ticks, string Sha256);

    private readonly record struct Pending(string Name, Record Record, bool DataFlushed);
}
