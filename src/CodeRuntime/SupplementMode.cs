namespace CodeRuntime;

/// <summary>How a metadata image relates to the assembly the app was built with.</summary>
public enum SupplementMode
{
    /// <summary>The image is the very assembly the app was built against: same name and version as the loaded one.</summary>
    Consistent = 0,

    /// <summary>The image may hold more than the app was built against; only its readability is required.</summary>
    Superset = 1,
}
