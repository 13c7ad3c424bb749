namespace Ardo.Setup;

/// <summary>The kinds of file source a package reads from.</summary>
public enum FileSourceKind
{
    /// <summary>A local folder holding a package built by the editor simulation.</summary>
    Editor,

    /// <summary>The package built into the app, under streaming assets "ardo/PackageName/".</summary>
    Builtin,

    /// <summary>The download cache in the persistent data folder, filled from remote addresses.</summary>
    Cache,

    /// <summary>The web player's own server (the streaming-assets folder on this player).</summary>
    WebServer,

    /// <summary>The resource host as seen from a web player, with an optional web cache.</summary>
    WebRemote,
}
