namespace Engine.Core;

/// <summary>How a scene load treats the scenes already open.</summary>
public enum SceneLoadMode
{
    /// <summary>Closes every open scene first; only objects kept across loads survive.</summary>
    Single = 0,
    /// <summary>Opens the scene beside the others.</summary>
    Additive = 1,
}
