using Engine.Core;

namespace Game.Scripts.Main;

/// <summary>Marker component of the store-update dialog.</summary>
public class VersionMsgTips : Engine.Core.Component
{
}
