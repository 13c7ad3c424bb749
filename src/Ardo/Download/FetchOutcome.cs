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
