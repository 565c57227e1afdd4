namespace Corvane.Engine;

/// <summary>How the device can reach the internet right now.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ViaCarrierDataNetwork = 1,
    ViaLocalAreaNetwork = 2,
}
