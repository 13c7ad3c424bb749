using System.Reflection;
using System.Reflection.Emit;

namespace Launcher.Tests.Main;

/// <summary>Small assembly images made in memory, with a name and version of the test's choosing.</summary>
internal static class TestAssemblies
{
    /// <summary>An image of an assembly holding one public class, by default <c>{name}.Marker</c>.</summary>
    public static byte[] Image(string name, Version version, string? typeName = null, Type? baseType = null)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(name) { Version = version }, typeof(object).Assembly);
        var module = builder.DefineDynamicModule(name);
        var type = module.DefineType(typeName ?? name + ".Marker", TypeAttributes.Public | TypeAttributes.Class, baseType);
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
