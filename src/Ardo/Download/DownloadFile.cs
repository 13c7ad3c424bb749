using Ardo.Format;

namespace Ardo.Download;

/// <summary>One file to fetch: its manifest entry and the name it has on the host and in the cache.</summary>
internal readonly record struct DownloadFile(BundleEntry Bundle, string StoredName);
