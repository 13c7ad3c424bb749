using Engine.Core;

namespace Game.Scripts.Main;

/// <summary>The update screen of the launcher scene.</summary>
public partial class LoadHotUpdate : Engine.Core.Component
{
    /// <summary>Set when the download dialog was closed for a video or common package; left for the downloaded code.</summary>
    public static bool deletePackage;
}
