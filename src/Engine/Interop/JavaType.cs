namespace Engine.Interop;

/// <summary>The Java types that cross the interop boundary.</summary>
public enum JavaType
{
    /// <summary>No value: the result type of a method that returns nothing.</summary>
    Void = 0,
    Boolean,
    Int,
    Long,
    Float,
    Double,
    String,
}
