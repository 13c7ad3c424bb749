using System.Reflection;

namespace CodeRuntime;

/// <summary>Loads downloaded code from assembly bytes.</summary>
public static class CodeLoader
{
    /// <summary>
    /// Loads an assembly image into the process; its references to the app's own assemblies resolve to the loaded
    /// ones. Throws <see cref="BadImageFormatException"/> when the bytes are not a valid assembly image. Main thread.
    /// </summary>
    public static Assembly LoadFromBytes(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Assembly.Load(image);
    }
}
