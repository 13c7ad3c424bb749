using System.Globalization;

namespace Engine.Interop;

/// <summary>
/// One value with its Java type, as an argument or a result of an interop call. The C# values convert implicitly:
/// int to int, long to long, string (null included) to String, bool to boolean, float and double likewise.
/// </summary>
public readonly struct JavaValue : IEquatable<JavaValue>
{
    private JavaValue(JavaType type, object? value)
    {
        Type = type;
        Value = value;
    }

    /// <summary>The absent result of a method that returns nothing.</summary>
    public static JavaValue Void => default;

    public JavaType Type { get; }

    /// <summary>The boxed C# value; null only for a null String and for <see cref="Void"/>.</summary>
    public object? Value { get; }

    public static implicit operator JavaValue(int value) => new(JavaType.Int, value);

    public static implicit operator JavaValue(long value) => new(JavaType.Long, value);

    public static implicit operator JavaValue(string? value) => new(JavaType.String, value);

    public static implicit operator JavaValue(bool value) => new(JavaType.Boolean, value);

    public static implicit operator JavaValue(float value) => new(JavaType.Float, value);

    public static implicit operator JavaValue(double value) => new(JavaType.Double, value);

    /// <summary>The value as an int; raises when it is of another type.</summary>
    public int AsInt() => Type == JavaType.Int ? (int)Value! : throw WrongType(JavaType.Int);

    public long AsLong() => Type == JavaType.Long ? (long)Value! : throw WrongType(JavaType.Long);

    /// <summary>The value as a string (null for a Java null); raises when it is not a String.</summary>
    public string? AsString() => Type == JavaType.String ? (string?)Value : throw WrongType(JavaType.String);

    public bool AsBoolean() => Type == JavaType.Boolean ? (bool)Value! : throw WrongType(JavaType.Boolean);

    public bool Equals(JavaValue other) => Type == other.Type && Equals(Value, other.Value);

    public override bool Equals(object? obj) => obj is JavaValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Type, Value);

    public static bool operator ==(JavaValue left, JavaValue right) => left.Equals(right);

    public static bool operator !=(JavaValue left, JavaValue right) => !left.Equals(right);

    /// <summary>Java-like text: numbers in invariant form, strings quoted, "null" for a null String.</summary>
    public override string ToString() => Type switch
    {
        JavaType.Void => "void",
        JavaType.String => Value is string s ? "\"" + s + "\"" : "null",
        JavaType.Boolean => (bool)Value! ? "true" : "false",
        _ => Convert.ToString(Value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    private InvalidCastException WrongType(JavaType wanted) => new($"A Java {Type} value is not a {wanted}.");
}
