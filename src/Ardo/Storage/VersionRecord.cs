using System.Text;
using Ardo.Format;

namespace Ardo.Storage;

/// <summary>
/// The record of a cache's last complete version (<c>committed.txt</c>): the version whose files were last all
/// present and verified. Read and written only as a plain file of the cache.
/// </summary>
internal sealed class VersionRecord(string root)
{
    public const string FileName = "committed.txt";

    private readonly string _path = Path.Combine(root, FileName);

    /// <summary>The recorded version; null when none, or when the record holds no plain version name.</summary>
    public string? Read()
    {
        if (CacheTree.ReadPlainFile(_path, CacheTree.RecordLimit) is not { } bytes)
            return null;
        string v = Encoding.UTF8.GetString(bytes).Trim();
        return FileNames.IsPlain(v) ? v : null;
    }

    /// <summary>Records the version; the caller has made the files it names durable.</summary>
    public void Write(string version)
    {
        if (Read() != version)
            AtomicFile.Write(_path, Encoding.UTF8.GetBytes(version));
    }

    public void Delete() => AtomicFile.TryDelete(_path);
}
