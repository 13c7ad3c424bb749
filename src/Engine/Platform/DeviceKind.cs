namespace Engine.Platform;

/// <summary>Kinds of device.</summary>
public enum DeviceKind
{
    Unknown = 0,
    Handheld = 1,
    Console = 2,
    Desktop = 3,
}
