namespace TarnEngine;

/// <summary>How the internet can be reached, as <see cref="Application.internetReachability"/> reports it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}
