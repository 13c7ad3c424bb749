namespace Ardo.Storage;

/// <summary>How the files of a download are made durable before a record (journal line, complete version) vouches for them.</summary>
internal enum FileDurability
{
    /// <summary>The worker that wrote a file flushes its data before the file enters the cache.</summary>
    EachFile,

    /// <summary>One flush of the whole file system before the records are written.</summary>
    FileSystem,

    /// <summary>Nothing is flushed; data reaches the disk at the kernel's pace (for measurements only).</summary>
    None,
}
