using System.Reflection;
using System.Reflection.Emit;

namespace Launcher.Tests.Launch;

/// <summary>Small assembly images made in memory, with a name and version of the test's choosing.</summary>
internal static class TestAssemblies
{
    /// <summary>An image of an assembly holding one public class <c>{name}.Marker</c>.</summary>
    public static byte[] Image(string name, Version version)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = version }, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        module.DefineType(name + ".Marker", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
