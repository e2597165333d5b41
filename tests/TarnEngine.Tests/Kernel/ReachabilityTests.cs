/*
 * Checks the reachability rule by turning short texts such as "loopback up, ethernet up" into fake
 * network interfaces and passing them to the engine's check.
 */
using System.Net.NetworkInformation;

namespace TarnEngine.Tests.Kernel;

public sealed class ReachabilityTests
{
    /// <summary>
    /// Overrides just type and status; the base class throws for members not overridden, so the
    /// check has to decide from these two.
    /// </summary>
    private sealed class FakeInterface(NetworkInterfaceType type, OperationalStatus status) : NetworkInterface
    {
        public override NetworkInterfaceType NetworkInterfaceType => type;
        public override OperationalStatus OperationalStatus => status;
    }

    public static TheoryData<string, bool> Cases => new()
    {
        { "", false },
        { "loopback up", false },
        { "ethernet down", false },
        { "loopback up, wireless80211 dormant", false },
        { "loopback up, ethernet up", true },
        { "wireless80211 up", true },
        { "tunnel up", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_network_is_reachable_when_an_interface_other_than_loopback_is_up(string interfaces, bool reachable)
    {
        // Each entry is "type status", parsed without regard to case. Empty entries are removed
        // because they would have no second part to parse.
        var list = interfaces.Split(", ", StringSplitOptions.RemoveEmptyEntries).Select(e =>
        {
            var parts = e.Split(' ');
            return (NetworkInterface)new FakeInterface(Enum.Parse<NetworkInterfaceType>(parts[0], true), Enum.Parse<OperationalStatus>(parts[1], true));
        });
        Assert.Equal(reachable, Application.HasInterfaceUp(list));
    }
}
