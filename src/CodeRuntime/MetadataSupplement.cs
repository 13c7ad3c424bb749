using System.Reflection;

namespace CodeRuntime;

/// <summary>
/// Metadata supplement for the app's base assemblies. A just-in-time runtime has all the metadata it needs, so the
/// supplement checks that the bytes are a readable assembly image (and, in consistent mode, that they match the
/// assembly the process runs with) and reports a result code.
/// </summary>
public static class MetadataSupplement
{
    /// <summary>The runtime's name for this operation, as its log lines show it.</summary>
    public const string OperationName = nameof(SupplementMetadata);

    /// <summary>Checks one metadata image in a mode and answers a result code; never throws. Any thread.</summary>
    public static SupplementResult SupplementMetadata(byte[]? image, SupplementMode mode)
    {
        if (!Enum.IsDefined(mode))
            return SupplementResult.UnknownMode;
        var read = AssemblyImage.TryRead(image, out var name);
        if (read != SupplementResult.Ok)
            return read;
        if (mode == SupplementMode.Consistent && !IsLoaded(name!))
            return SupplementResult.Mismatch;
        return SupplementResult.Ok;
    }

    private static bool IsLoaded(AssemblyName image)
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            var loaded = assembly.GetName();
            if (string.Equals(loaded.Name, image.Name, StringComparison.OrdinalIgnoreCase) && loaded.Version == image.Version)
                return true;
        }

        return false;
    }
}
