namespace Ardo.Download;

/// <summary>The disk has no room for a file.</summary>
internal sealed class DiskFullException(string message, Exception inner) : IOException(message, inner);
