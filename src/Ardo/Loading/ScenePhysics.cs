namespace Ardo.Loading;

/// <summary>Whether a scene opened from a package gets a physics scene of its own.</summary>
public enum ScenePhysics
{
    /// <summary>The scene shares the default physics scene.</summary>
    None = 0,

    /// <summary>A 2D physics scene of its own.</summary>
    Physics2D = 1,

    /// <summary>A 3D physics scene of its own.</summary>
    Physics3D = 2,
}
