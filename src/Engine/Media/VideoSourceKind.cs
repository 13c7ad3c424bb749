namespace Engine.Media;

/// <summary>Where a video player takes its video from.</summary>
public enum VideoSourceKind
{
    Url = 0,
}
