using System.Net.NetworkInformation;

namespace Kelvaro.Platform;

/// <summary>Whether the machine can reach a network at all: some non-loopback interface is up.</summary>
public class NetworkReachability
{
    public static NetworkReachability System { get; } = new();

    /// <summary>A fixed answer, for tests and for running offline on purpose.</summary>
    public static NetworkReachability Fixed(bool reachable) => new FixedReachability(reachable);

    public virtual bool IsReachable()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException e)
        {
            Log.Warn("network: cannot list interfaces: " + e.Message);
            return false;
        }
    }

    private sealed class FixedReachability(bool reachable) : NetworkReachability
    {
        public override bool IsReachable() => reachable;
    }
}
