using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace CodeRuntime;

/// <summary>Reads the identity of an assembly image without loading it.</summary>
public static class AssemblyImage
{
    /// <summary>
    /// Reads the image's assembly name; returns the failure code (never throws) when the bytes are not a readable
    /// assembly image.
    /// </summary>
    public static SupplementResult TryRead(byte[]? bytes, out AssemblyName? name)
    {
        name = null;
        if (bytes == null || bytes.Length == 0)
            return SupplementResult.EmptyImage;
        try
        {
            using var pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata)
                return SupplementResult.NoMetadata;
            var reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
                return SupplementResult.NotAnAssembly;
            name = reader.GetAssemblyDefinition().GetAssemblyName();
            // Walking the type table proves the tables themselves are readable, not only the headers.
            foreach (var handle in reader.TypeDefinitions)
                _ = reader.GetString(reader.GetTypeDefinition(handle).Name);
            return SupplementResult.Ok;
        }
        catch (BadImageFormatException)
        {
            return SupplementResult.BadImage;
        }
        catch (InvalidOperationException)
        {
            // PEReader raises this for images whose section or metadata layout lies outside the bytes.
            return SupplementResult.BadImage;
        }
    }
}
