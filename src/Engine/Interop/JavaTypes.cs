namespace Engine.Interop;

/// <summary>Descriptors of Java types, as they appear in method signatures.</summary>
public static class JavaTypes
{
    /// <summary>The type descriptor: "I" for int, "Ljava/lang/String;" for String, and so on.</summary>
    public static string Descriptor(this JavaType type) => type switch
    {
        JavaType.Void => "V",
        JavaType.Boolean => "Z",
        JavaType.Int => "I",
        JavaType.Long => "J",
        JavaType.Float => "F",
        JavaType.Double => "D",
        JavaType.String => "Ljava/lang/String;",
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>The method descriptor, "(II)J" style, of the given parameter and result types.</summary>
    public static string Signature(IEnumerable<JavaType> parameters, JavaType result) =>
        "(" + string.Concat(parameters.Select(p => p.Descriptor())) + ")" + result.Descriptor();

    /// <summary>The Java type that stands for a C# type (int, long, string, bool, float, double).</summary>
    public static JavaType Of(Type type)
    {
        if (type == typeof(int))
            return JavaType.Int;
        if (type == typeof(long))
            return JavaType.Long;
        if (type == typeof(string))
            return JavaType.String;
        if (type == typeof(bool))
            return JavaType.Boolean;
        if (type == typeof(float))
            return JavaType.Float;
        if (type == typeof(double))
            return JavaType.Double;
        throw new ArgumentException($"{type.Name} has no Java counterpart.", nameof(type));
    }
}
