namespace Engine;

/// <summary>How the network can be reached: not at all, through a mobile carrier, or through a local network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrier = 1,
    ViaLocalArea = 2,
}
