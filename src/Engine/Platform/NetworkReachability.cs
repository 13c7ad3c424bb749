namespace Engine.Platform;

/// <summary>Whether and how the network can be reached.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}
