using System.Net;
using Quarn.Server;

namespace Quarn.Net.Tests;

/// <summary>The per-address admission of a network loop, on a clock driven by hand.</summary>
public class AddressGateTests
{
    private static readonly IPAddress A = IPAddress.Parse("127.0.0.7"), B = IPAddress.Parse("127.0.0.8");

    private static (AddressGate Gate, RoomServerOptions Options) Gate() => (new AddressGate(new RoomServerOptions()), new RoomServerOptions());

    [Fact]
    public void An_address_gets_its_burst_then_its_rate_and_others_are_not_held_back()
    {
        var (gate, o) = Gate();
        for (int i = 0; i < o.ConnectBurstPerAddress; i++) Assert.Equal(GateVerdict.Admit, gate.Request(A, 0));
        Assert.Equal(GateVerdict.Refuse, gate.Request(A, 0));
        Assert.Equal(GateVerdict.RefuseSilently, gate.Request(A, 1)); // told a moment ago
        Assert.Equal(GateVerdict.Admit, gate.Request(B, 1));
    }

    [Fact]
    public void An_address_that_keeps_coming_waits_twice_as_long_each_time()
    {
        var (gate, o) = Gate();
        long now = 0;
        for (int i = 0; i < o.ConnectBurstPerAddress; i++) gate.Request(A, now);
        var waits = new List<long>();
        for (int round = 0; round < 4; round++)
        {
            Assert.NotEqual(GateVerdict.Admit, gate.Request(A, now)); // runs dry: shut out
            long from = now;
            // The bucket refills meanwhile, yet the address stays out until its back-off is over.
            while (gate.Request(A, now += 100) != GateVerdict.Admit) { }
            waits.Add(now - from);
            // A new burst empties it again.
            while (gate.Request(A, now) == GateVerdict.Admit) { }
        }
        Assert.True(waits[1] >= 2 * waits[0] - 100 && waits[2] >= 2 * waits[1] - 100, string.Join(", ", waits));
    }

    [Fact]
    public void An_address_holds_only_a_few_connections_that_have_not_spoken()
    {
        var (gate, o) = Gate();
        long now = 0;
        for (int i = 0; i < o.PendingPerAddress; i++)
        {
            Assert.Equal(GateVerdict.Admit, gate.Request(A, now += 1000));
            gate.Admitted(A);
        }
        Assert.NotEqual(GateVerdict.Admit, gate.Request(A, now += 1000));
        gate.Settled(A); // one of them spoke
        Assert.Equal(GateVerdict.Admit, gate.Request(A, now += 1000));
    }

    [Fact]
    public void Addresses_with_nothing_to_remember_are_forgotten()
    {
        var (gate, _) = Gate();
        for (int i = 0; i < 1000; i++) gate.Request(new IPAddress(new byte[] { 127, 3, (byte)(i / 256), (byte)i }), 0);
        gate.Request(A, 0);
        gate.Admitted(A);
        gate.Prune(120_000);
        Assert.Equal(1, gate.TrackedAddresses); // only the one still pending
    }
}
