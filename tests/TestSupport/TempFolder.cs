namespace TestSupport;

/// <summary>A new folder under the system's temporary folder, removed with all it holds on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    /// <param name="prefix">The start of the folder's name, so that a left-over folder shows which tests made it.</param>
    public TempFolder(string prefix)
    {
        FullPath = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(FullPath);
    }

    public string FullPath { get; }

    /// <summary>A path below the folder.</summary>
    public string Combine(params string[] parts) => Path.Combine([FullPath, .. parts]);

    public void Dispose()
    {
        // A file some process still holds open must not fail the test that is done with it.
        try
        {
            Directory.Delete(FullPath, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
