namespace Ardo.Setup;

/// <summary>Tells the package manager where a file of a package lives on the resource host.</summary>
public interface IRemoteFileLocator
{
    /// <summary>The address tried first for a file.</summary>
    string MainUrl(string fileName);

    /// <summary>The address tried when the main one failed.</summary>
    string FallbackUrl(string fileName);
}
