namespace Ardo.Building;

/// <summary>Which root of the resource host a content package goes to.</summary>
public enum ContentKind
{
    /// <summary>The main package, once per platform word.</summary>
    Main,

    /// <summary>A video package; its files carry their extensions.</summary>
    Video,

    /// <summary>A common package.</summary>
    Common,
}
