using System.Collections.Immutable;
using System.Net;
using Orleans.Runtime;
using Quarn.Server.Cluster;

namespace Quarn.Net.Tests.Cluster;

/// <summary>The room directory's placement, with membership played by the test.</summary>
public sealed class RoomDirectoryTests
{
    private sealed class Membership : IClusterMembershipService
    {
        private readonly Dictionary<SiloAddress, SiloStatus> _status = new();
        private long _version;
        public void Set(SiloAddress silo, SiloStatus status) { _status[silo] = status; _version++; }
        public ClusterMembershipSnapshot CurrentSnapshot => new(
            _status.ToImmutableDictionary(kv => kv.Key, kv => new ClusterMember(kv.Key, kv.Value, kv.Key.ToString())),
            new MembershipVersion(_version));
        public IAsyncEnumerable<ClusterMembershipSnapshot> MembershipUpdates => throw new NotSupportedException();
        public ValueTask Refresh(MembershipVersion minimumVersion = default, CancellationToken cancellationToken = default) => ValueTask.CompletedTask;
        public Task<bool> TryKill(SiloAddress siloAddress) => Task.FromResult(false);
    }

    private static SiloAddress Silo(int n) => SiloAddress.New(new IPEndPoint(IPAddress.Loopback, 11000 + n), n);

    private static ServerReport Report(int n, int seats = 0, int load = 0, long opened = 0, long seated = 0, bool draining = false) => new()
    {
        Silo = Silo(n),
        Host = $"server{n}",
        Draining = draining,
        SeatsPerNewRoom = 7,
        Shards = [new ShardReport { Port = 5000 + n * 10, Load = load, Capacity = 100, RoomsOpened = opened, PlayersSeated = seated, OpenSeats = seats > 0 ? new() { ["v"] = seats } : new() }],
    };

    private static (RoomDirectoryGrain Directory, Membership Members) Directory(int servers)
    {
        var members = new Membership();
        var d = new RoomDirectoryGrain(members);
        for (int n = 0; n < servers; n++) { members.Set(Silo(n), SiloStatus.Active); d.Report(Report(n)); }
        return (d, members);
    }

    // The grain answers at once (no awaits inside), so its tasks are already complete.
    private static Placement? PlaceOrNull(RoomDirectoryGrain d, string version = "v") => d.Place(version).GetAwaiter().GetResult();
    private static Placement Place(RoomDirectoryGrain d, string version = "v") => PlaceOrNull(d, version)!;

    [Fact]
    public void A_rush_between_reports_fills_one_room_before_the_next_opens_on_another_server()
    {
        var (d, _) = Directory(servers: 3);
        var first = Place(d);
        Assert.True(first.NewRoom);
        // Nothing reported yet: the next six still go where the first one's room is on its way.
        for (int i = 0; i < 6; i++)
        {
            var next = Place(d);
            Assert.False(next.NewRoom);
            Assert.Equal((first.Host, first.Port), (next.Host, next.Port));
        }
        var eighth = Place(d);
        Assert.True(eighth.NewRoom);
        Assert.NotEqual(first.Host, eighth.Host);
        // Another version never takes those seats.
        Assert.True(Place(d, "w").NewRoom);
    }

    [Fact]
    public void Reports_settle_the_players_sent_on_and_free_seats_draw_the_next_player()
    {
        var (d, _) = Directory(servers: 2);
        var first = Place(d);
        int n = first.Host == "server0" ? 0 : 1;
        // The room opened with its creator and one joiner already sent: five seats are free.
        Place(d);
        d.Report(Report(n, seats: 5, load: 7, opened: 1, seated: 2));
        for (int i = 0; i < 5; i++) Assert.False(Place(d).NewRoom);
        Assert.True(Place(d).NewRoom);
    }

    [Fact]
    public void A_placement_its_front_did_not_use_stops_counting_once_withdrawn()
    {
        // A joiner placed elsewhere after all: their seat is free again, six joins still fit.
        var (d, _) = Directory(servers: 1);
        Place(d);
        d.Withdraw("v", Place(d));
        for (int i = 0; i < 6; i++) Assert.False(Place(d).NewRoom, $"join {i + 1} finds a seat");
        Assert.True(Place(d).NewRoom);

        // An opener placed elsewhere: their room is not on its way, so nobody is sent to join it.
        (d, _) = Directory(servers: 1);
        d.Withdraw("v", Place(d));
        Assert.True(Place(d).NewRoom);
        // Withdrawing what another version was sent takes nothing from this one.
        d.Withdraw("w", Place(d, "w"));
        Assert.False(Place(d).NewRoom);
    }

    [Theory]
    [InlineData(SiloStatus.Dead)]
    [InlineData(SiloStatus.ShuttingDown)]
    public void A_server_membership_no_longer_has_active_is_sent_nobody_and_cannot_report_itself_back(SiloStatus status)
    {
        var (d, members) = Directory(servers: 2);
        d.Report(Report(0, seats: 6, load: 7, opened: 1, seated: 1));
        Assert.Equal("server0", Place(d).Host);
        members.Set(Silo(0), status);
        d.Report(Report(0, seats: 6, load: 7, opened: 1, seated: 1));
        for (int i = 0; i < 10; i++) Assert.Equal("server1", Place(d).Host);
    }

    [Fact]
    public void A_draining_server_is_sent_nobody_and_with_no_live_server_the_front_decides()
    {
        var (d, members) = Directory(servers: 2);
        d.Report(Report(0, seats: 6, load: 7, opened: 1, seated: 1, draining: true));
        Assert.Equal("server1", Place(d).Host);
        members.Set(Silo(1), SiloStatus.Dead);
        Assert.Null(PlaceOrNull(d));
    }
}
